using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The strip at the top of the screen: its panel and shine (the features put rank, money and buttons on it).</summary>
internal static class TopPanelView
{
    public static Node Build(Node canvas)
    {
        var top = canvas.CreateChild("TopPanel");
        top.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, ShellFeature.TOP_PANEL_HEIGHT), new Vector2(0.5f, 1f));
        var bg = UiKit.Stretch(top, "Background", 20, 14, 20, 18);
        UiKit.AddPanel(bg, 36, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var shine = UiKit.Place(bg, "Shine", new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(900, 4), new Vector2(0.5f, 1f));
        UiKit.AddImage(shine, UiSprites.Panel(2, UiTheme.White), new Color(1, 1, 1, 0.06f));
        return top;
    }
}
