/*
 * Builds two layers that share one frame at the top of the inventory page: a dim placeholder card
 * with a hint, and the overview panel that covers it. The page builder calls BuildPlaceholder
 * first and Build second, which puts the panel on top. Build creates the picture stage, the text
 * column, the grade tags and the sell button, then hands them to an OverviewPanel component and
 * returns it. Texts and pictures start empty; InventoryUI later passes the selected item, or null,
 * to the panel's SetItem.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The overview panel at the top of the inventory page and the dim card it covers while nothing is selected.</summary>
internal static class InventoryOverviewView
{
    /// <summary>
    /// The frame the overview panel takes while nothing is selected (an empty inventory, a filter that shows nothing):
    /// a dim card with a hint, drawn beneath the panel, so the top of the page never stands empty.
    /// </summary>
    internal static void BuildPlaceholder(Node body)
    {
        // Position and size must match the panel's in Build, or the card would show around its
        // edges. InventoryLandscape finds this node by its name.
        var node = UiKit.Place(body, "OverviewPlaceholder", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, OVERVIEW_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(node, 40, "#141B30", UiTheme.CardBorder, 3);
        // Same rectangle as the panel's stage, so the layout does not jump when the panel appears
        // or goes.
        var stage = UiKit.Place(node, "Stage", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(470, 380), new Vector2(0f, 0.5f));
        UiKit.AddPanel(stage, 30, UiTheme.InsetFill, UiTheme.InsetBorder, 2);
        UiKit.AddImage(UiKit.Place(stage, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170)),
            UiSprites.Icon("tab_cases", 128), UiTheme.TextDim.WithAlpha(0.35f));
        // The label starts empty because LocalizedText supplies the phrase from its key below.
        var hint = UiKit.AddLabel(UiKit.Place(node, "Hint", new Vector2(0f, 0.5f), new Vector2(530, 0), new Vector2(470, 300), new Vector2(0f, 0.5f)),
            "", 36, UiTheme.TextDim, TextAnchor.MiddleLeft);
        hint.Wrap = true;
        LocalizedText.On(hint, "Inventory/OverviewHint");
    }

    internal static OverviewPanel Build(Node body)
    {
        var node = UiKit.Place(body, nameof(OverviewPanel), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, OVERVIEW_HEIGHT), new Vector2(0.5f, 1f));
        var hide = node.AddComponent<UIHideableCanvasGroup>();
        // Nothing is selected at the start, so the panel begins hidden and leaves the placeholder
        // in view.
        hide.visibleOnStart = false;
        UiKit.AddPanel(node, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);

        var stage = UiKit.Place(node, "Stage", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(470, 380), new Vector2(0f, 0.5f));
        UiKit.AddPanel(stage, 30, UiTheme.InsetFill, UiTheme.InsetBorder, 2);
        // Made before the icon so that it lies behind it. The sprite is white, which lets a tint
        // decide the colour.
        var glow = UiKit.AddImage(UiKit.Place(stage, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420)), UiSprites.Glow(UiTheme.White, 256), new Color(1, 1, 1, 0.3f));
        var icon = UiKit.AddImage(UiKit.Place(stage, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(440, 320)), Sprite.Transparent);
        icon.PreserveAspect = true;
        var badgeNode = UiKit.Place(stage, "SpecialGrade", new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(64, 64), new Vector2(0f, 1f));
        var badge = badgeNode.AddComponent<GunSpecialGrade>();
        // Transparent sprite and clear colour together keep the badge unseen until a grade is set.
        ItemCells.SetGradeSprites(badge, UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear));
        var gradeBar = UiKit.AddImage(UiKit.Place(stage, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(420, 10), new Vector2(0.5f, 0f)), UiSprites.Panel(4, UiTheme.White));

        // Left edge of the text column: the stage ends at 24 + 470 = 494, and texts 500 wide end
        // at 1020, inside the panel's 1040.
        const float x = 520f;
        var model = UiKit.AddLabel(UiKit.Place(node, "ModelName", new Vector2(0f, 1f), new Vector2(x, -30), new Vector2(500, 64), new Vector2(0f, 1f)),
            "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // The row covers 30 to 94 from the top and the paint name starts at 96, so a long name
        // shrinks, down to 26, instead of wrapping into it.
        model.AutoSize = true;
        model.Wrap = false;
        model.MinFontSize = 26;
        model.MaxFontSize = 46;
        var paint = UiKit.AddLabel(UiKit.Place(node, "PaintName", new Vector2(0f, 1f), new Vector2(x, -96), new Vector2(500, 52), new Vector2(0f, 1f)),
            "", 38, UiTheme.Text, TextAnchor.MiddleLeft);
        var quality = UiKit.AddLabel(UiKit.Place(node, "Quality", new Vector2(0f, 1f), new Vector2(x, -156), new Vector2(500, 46), new Vector2(0f, 1f)),
            "", 32, UiTheme.TextDim, TextAnchor.MiddleLeft);
        // Both tags take the same place, 212 to 264 from the top, so they would overlap if shown
        // together.
        var statTrak = GradeTag(node, "LabelStatTrak", new Vector2(x, -212), "Grade/StatTrak", "StatTrak", "#FF7A1A");
        var souvenir = GradeTag(node, "LabelSouvenir", new Vector2(x, -212), "Grade/Souvenir", "Souvenir", "#FFD34D");

        // Anchored to the bottom right corner: its left edge falls at 1040 - 28 - 490 = 522,
        // nearly in line with the text column.
        var sellNode = UiKit.Place(node, "ButtonSell", new Vector2(1f, 0f), new Vector2(-28, 28), new Vector2(490, 120), new Vector2(1f, 0f));
        UiKit.AddImage(sellNode, UiSprites.Panel(30, UiTheme.MoneyGreen, UiTheme.MoneyGreenBorder, 4), raycast: true);
        var sell = sellNode.AddComponent<Button>();
        sell.TargetGraphic = sellNode.GetComponent<Image>();
        var sellText = UiKit.AddLabel(UiKit.Stretch(sellNode, "Label", 12, 0, 12, 0), "", 40, Color.FromHex("#0F2A0B"), bold: true);
        sellText.RichText = true;

        // Added once its parts exist. A new part of the panel needs its reference assigned here
        // too.
        var panel = node.AddComponent<OverviewPanel>();
        panel.icon = icon;
        panel.textModelName = model;
        panel.textPaintName = paint;
        panel.textQuality = quality;
        panel.imageGrade = gradeBar;
        panel.gunSpecialGrade = badge;
        panel.labelStatTrak = statTrak;
        panel.labelSouvenir = souvenir;
        panel.textPriceSell = sellText;
        panel.buttonSell = sell;
        panel.hideable = hide;
        var coin = sellNode.AddComponent<SoundSpawner>();
        coin.soundToSpawn = GameSounds.Coin;
        panel.soundSell = coin;
        panel.glow = glow;
        return panel;
    }

    /// <summary>
    /// One colour serves both border and text. The tag is returned inactive, so whoever holds it
    /// must activate it to show it.
    /// </summary>
    private static Node GradeTag(Node parent, string name, Vector2 pos, string key, string fallback, string hex)
    {
        var tag = UiKit.Place(parent, name, new Vector2(0f, 1f), pos, new Vector2(220, 52), new Vector2(0f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(20, "#1A1E2C", hex, 3));
        TranslatedLabel(UiKit.Stretch(tag, "Text"), key, fallback, 30, Color.FromHex(hex), bold: true);
        tag.SetActive(false);
        return tag;
    }
}
