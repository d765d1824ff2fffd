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

/// <summary>A score counter that blinks when its value goes up.</summary>
public sealed class WinsCounter : Behaviour
{
    public Label? text;
    private int _last = -1;

    public int Value => _last;

    public void Redraw(int n)
    {
        if (n > _last && _last >= 0) Blink();
        Show(n);
    }

    public void RedrawAnimated(int n)
    {
        Blink();
        Show(n);
    }

    private void Show(int n)
    {
        _last = n;
        if (text != null) text.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    private void Blink() => AnimationPlayer.On(Node).Get(AnimationClips.Punch)?.Restart();
}
