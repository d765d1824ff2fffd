using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;
using LastMatch = Brimlow.Team.Types.LastMatch;

namespace Brimlow.TeamPlay;

/// <summary>The normal start button.</summary>
public sealed class ButtonFindMatch : Behaviour
{
    public MatchStateIdle? idle;
    public Button? button;

    public void StartSearchingMatch() => idle?.StartMatch();
}
