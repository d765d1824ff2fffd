using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The screen's background: a dark gradient with a cool light at the top and a warm one low down.</summary>
internal static class BackgroundView
{
    public static void Build(Node canvas)
    {
        var bg = UiKit.Stretch(canvas, "Background");
        UiKit.AddImage(bg, UiSprites.Gradient(UiTheme.BackgroundTop, UiTheme.BackgroundBottom));
        // a soft light behind the top of the screen and a warmer one low down
        var glow = UiKit.Place(bg, "GlowTop", new Vector2(0.5f, 1f), new Vector2(0, 260), new Vector2(1500, 1100), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow("#4C6CFF"), new Color(1, 1, 1, 0.28f));
        var warm = UiKit.Place(bg, "GlowBottom", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(1300, 900), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(warm, UiSprites.Glow("#FF8A2A"), new Color(1, 1, 1, 0.10f));
    }
}
