using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Progression;

/// <summary>The rank badge of the top panel: the rank picture and number, the rank title, the experience bar and text.</summary>
internal static class RankBadgeView
{
    /// <summary>
    /// The badge, title, bar and experience text end at x 560 of the panel, so the round video button the ads part
    /// puts between them and the money plates (x 576-664) has a row of its own.
    /// </summary>
    public static void Build(Node top)
    {
        var rank = UiKit.Place(top, "XPRankUI", new Vector2(0f, 1f), new Vector2(40, -26), new Vector2(520, 160), new Vector2(0f, 1f));
        var iconNode = UiKit.Place(rank, "Icon", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(0f, 0.5f));
        var icon = UiKit.AddImage(iconNode, Sprite.Transparent);
        icon.PreserveAspect = true;
        var numberNode = UiKit.Place(iconNode, "RankNumber", new Vector2(1f, 0f), new Vector2(6, -4), new Vector2(64, 50), new Vector2(1f, 0f));
        UiKit.AddImage(numberNode, UiSprites.Panel(18, UiTheme.PlateFill, UiTheme.Accent, 2));
        var number = UiKit.AddLabel(UiKit.Stretch(numberNode, "Text"), "1", 30, UiTheme.AccentColor, bold: true);
        var title = UiKit.AddLabel(UiKit.Place(rank, "Title", new Vector2(0f, 1f), new Vector2(170, -8), new Vector2(350, 60), new Vector2(0f, 1f)),
            "", 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // long titles ("Legende von Brimlow") shrink to the room beside the badge instead of running past it
        title.AutoSize = true;
        title.MinFontSize = 24;
        title.MaxFontSize = 40;
        var barNode = UiKit.Place(rank, "ProgressBar", new Vector2(0f, 0f), new Vector2(170, 50), new Vector2(350, 30), new Vector2(0f, 0f));
        UiKit.AddImage(barNode, UiSprites.Panel(14, UiTheme.PlateFill, UiTheme.PanelBorder, 2));
        var fillNode = UiKit.Stretch(barNode, "Fill", 4, 4, 4, 4);
        var fill = UiKit.AddImage(fillNode, UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        var exp = UiKit.AddLabel(UiKit.Place(rank, "Exp", new Vector2(0f, 0f), new Vector2(170, 4), new Vector2(350, 44), new Vector2(0f, 0f)),
            "", 28, UiTheme.TextDim, TextAnchor.MiddleLeft);

        var ui = rank.AddComponent<XPRankUI>();
        ui.iconRank = icon;
        ui.textRankNumber = number;
        ui.textRank = title;
        ui.progressBar = bar;
        ui.textExp = exp;
    }
}
