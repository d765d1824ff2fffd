/*
 * Passes a start request on to the idle match state, if one is set.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The normal start button.</summary>
public sealed class ButtonFindMatch : Behaviour
{
    public MatchStateIdle? idle;
    public Button? button;

    public void StartSearchingMatch() => idle?.StartMatch();
}
