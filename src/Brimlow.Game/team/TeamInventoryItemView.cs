/*
 * Builds the node tree of one picker card and returns its TeamInventoryItem with the parts already
 * assigned. The background, picture, labels and marks come first; a GunAva then takes the picture
 * parts, and the entry component takes that GunAva with the price, marks and buttons.
 * TeamInventoryView passes Build to the picker as its entry template, and the model, paint and
 * price labels are blank until Init runs on the result. Clicks go back to the entry through the
 * two OnClick handlers.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamFeature;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>One entry of the item picker.</summary>
internal static class TeamInventoryItemView
{
    internal static TeamInventoryItem Build()
    {
        const float w = PICKER_ENTRY_W, h = PICKER_ENTRY_H;
        var n = new Node(nameof(TeamInventoryItem));
        n.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w, h), new Vector2(0, 0.5f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var tint = ItemCells.AddTierTint(n);
        // Centred 95 units below the top edge and 190 high, the glow covers exactly the top 190
        // units; at 1.1 times the width it reaches past both sides by 5% of the card.
        var glow = UiKit.AddImage(UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(w * 1.1f, 190), new Vector2(0.5f, 0.5f)), UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.12f));
        // the picture sits under the top row (grade badge, tier badge, better-item marker) and over the names:
        // a wide gun loses nothing in the shorter box, and nothing in the row is covered
        var icon = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(w - 24, 102), new Vector2(0.5f, 1f)), Sprite.Transparent);
        // The box runs from 60 to 162 units below the top edge, 4 short of the model label at 166;
        // keeping the aspect fits the picture in it undistorted.
        icon.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 1f), new Vector2(0, -166), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text);
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text, bold: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(w - 14, 40), new Vector2(0.5f, 1f)), "", 30, MoneyGreen, bold: true);
        price.RichText = true;
        var bar = UiKit.AddImage(UiKit.Place(n, "Grade", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(w - 28, 8), new Vector2(0.5f, 1f)), UiSprites.Panel(3, UiTheme.White));
        var special = ItemCells.AddSpecialGrade(n, new Vector2(10, -24), 36);

        var marker = AddPlusMarker(n, "BetterAlt", new Vector2(1f, 1f), new Vector2(-10, -22), 42, 26);

        var tag = UiKit.Place(n, "EquippedTag", new Vector2(0.5f, 1f), new Vector2(0, 16), new Vector2(170, 40), new Vector2(0.5f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(16, UiTheme.Accent, UiTheme.AccentDeep, 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 22, Color.FromHex(UiTheme.TextOnAccent), bold: true), "TeamInventory/Equipped", upper: true);

        var unequipNode = UiKit.Place(n, "ButtonUnequip", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(w - 24, 56), new Vector2(0.5f, 0f));
        var unequip = UiKit.AddButton(unequipNode, "", 26, "#FF6B6B", "#C23B3B");
        // Loc needs the label that AddButton makes under the name "Label", so this lookup depends
        // on that child name.
        Loc(unequipNode.Find("Label")!.GetComponent<Label>()!, "TeamInventory/Unequip", upper: true);

        // Negative margins put the selection frame 6 units outside the card on each side.
        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Outline(28, UiTheme.Accent, 5));

        var ava = n.AddComponent<GunAva>();
        ava.icon = icon;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = bar;
        ava.gunSpecialGrade = special;
        ava.tierTint = tint;
        ava.tierPips = ItemCells.AddTierPips(n, new Vector2(-58, -18), 36);
        // Same 36 as the size given to AddTierPips just above; change the two together.
        ava.pipHeight = 36;
        n.AddComponent<TierGlow>().Bind(ava, glow);

        // ListIndex stays -1 here; until it is set, SetBetterAlternative marks the entry only when
        // the slot is empty.
        var entry = n.AddComponent<TeamInventoryItem>();
        entry.gunAva = ava;
        entry.textPrice = price;
        entry.betterAltMarker = marker;
        entry.outline = outline;
        entry.equippedTag = tag;
        entry.button = button;
        entry.buttonUnequip = unequip;
        // A card press both selects the item and vibrates; the take-off button gets only Unequip
        // here.
        button.OnClick += entry.SelectPress;
        unequip.OnClick += entry.Unequip;
        var haptic = n.AddComponent<VibroFeedback>();
        button.OnClick += haptic.Vibrate;
        return entry;
    }
}
