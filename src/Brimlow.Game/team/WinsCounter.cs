using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Team;

/// <summary>A score counter that blinks when its value grows past the one it showed last.</summary>
public sealed class WinsCounter : Behaviour
{
    public Label? text;
    private int _last = -1;

    public int Value => _last;

    /// <summary>The counter owns its blink.</summary>
    protected override void Awake()
    {
        if (!AnimationPlayer.On(Node).Has(AnimationClips.Blink)) AnimationClips.AddTo(Node, AnimationClips.Blink);
    }

    /// <summary>Shows <paramref name="n"/>; blinks only when it is more than the value shown last (a first value,
    /// a repeat or a smaller one shows quietly).</summary>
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

    private void Blink() => AnimationPlayer.On(Node).Get(AnimationClips.Blink)?.Restart();
}
