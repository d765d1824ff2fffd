/*
 * Hides the idle panel before handing over to the playing panel; if no result can be generated,
 * the playing panel shows it again, so hiding must come first.
 */
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Team;

/// <summary>The idle match panel with the two start buttons.</summary>
public sealed class MatchStateIdle : BaseSingletonBehaviour<MatchStateIdle>
{
    public MatchStatePlaying? playing;

    public void SetVisible(bool visible) => Node.SetActive(visible);

    public void StartMatch()
    {
        SetVisible(false);
        playing?.StartMatchFight();
    }

    public void StartInstantMatch()
    {
        SetVisible(false);
        playing?.StartFastMatchFighting();
    }
}
