using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.TeamPlay;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.TeamPlay.TeamFeature;
using static Brimlow.TeamPlay.TeamViewKit;

namespace Brimlow.TeamPlay;

/// <summary>The item picker over the match area: a horizontal list of the items that fit the selected slot, and the template of an entry.</summary>
internal static class TeamInventoryView
{
    public static void Build(Node body, GangsterInfo info, Page? page)
    {
        var root = UiKit.Stretch(body, nameof(TeamInventory), 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 5;
        root.AddComponent<GraphicRaycaster>();

        var panel = UiKit.Stretch(root, "Panel");
        panel.AddComponent<CanvasGroup>();
        UiKit.AddImage(panel, UiSprites.Panel(40, "#121A30FA", UiTheme.Accent, 3), raycast: true);
        AnimationClips.AddTo(panel, AnimationClips.Appear);
        var title = TeamLabel(panel, "Title", new Vector2(0f, 1f), new Vector2(32, -22), new Vector2(800, 70), 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var closeNode = UiKit.Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-20, -18), new Vector2(84, 84), new Vector2(1f, 1f));
        var closeBg = UiKit.AddImage(closeNode, UiSprites.Circle("#222D4D", 96), raycast: true);
        UiKit.AddImage(UiKit.Place(closeNode, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("close", 64), UiTheme.Text);
        var close = closeNode.AddComponent<Button>();
        close.TargetGraphic = closeBg;

        var area = UiKit.Stretch(panel, "Viewport", 16, 100, 16, 110);
        UiKit.AddImage(area, UiSprites.Panel(26, "#0A0F1E", "#26304F", 2));
        var scroll = ScrollView.Create(area, "ScrollItems", vertical: false, horizontal: true);
        scroll.Node.FillParent();
        var hidden = root.CreateChild("Hidden");
        hidden.SetActive(false);
        var empty = UiKit.Place(area, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140));
        UiKit.AddImage(UiKit.Place(empty, "Icon", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 1f)), UiSprites.Icon("tab_cases", 96), UiTheme.TextDim.WithAlpha(0.6f));
        Loc(UiKit.AddLabel(UiKit.Place(empty, "Text", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 50), new Vector2(0.5f, 0f)), "", 32, UiTheme.TextDim), "TeamInventory/Empty");
        TeamLabel(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(980, 50), 28, UiTheme.TextDim, key: "TeamInventory/Hint");

        var picker = root.AddComponent<TeamInventory>();
        picker.panel = panel;
        picker.hiddenHolder = hidden;
        picker.content = scroll.Content;
        picker.scroll = scroll;
        picker.textEmpty = empty;
        picker.textTitle = title;
        picker.buttonClose = close;
        close.OnClick += picker.Hide;
        picker.entryWidth = PICKER_ENTRY_W;
        picker.info = info;
        picker.page = page;
        picker.entryTemplate = MakePickerEntry;
    }

    private static TeamInventoryItem MakePickerEntry()
    {
        const float w = PICKER_ENTRY_W, h = PICKER_ENTRY_H;
        var n = new Node(nameof(TeamInventoryItem));
        n.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w, h), new Vector2(0, 0.5f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var glow = UiKit.AddImage(UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(w * 1.1f, 190), new Vector2(0.5f, 0.5f)), UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.12f));
        var icon = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(w - 24, 140), new Vector2(0.5f, 1f)), Sprite.Transparent);
        icon.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 1f), new Vector2(0, -166), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text);
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text, bold: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(w - 14, 40), new Vector2(0.5f, 1f)), "", 30, Color.FromHex(UiTheme.MoneyGreen), bold: true);
        price.RichText = true;
        var bar = UiKit.AddImage(UiKit.Place(n, "Grade", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(w - 28, 8), new Vector2(0.5f, 1f)), UiSprites.Panel(3, UiTheme.White));
        var special = ItemCells.AddSpecialGrade(n, new Vector2(10, -24), 36);

        var marker = AddPlusMarker(n, "BetterAlt", new Vector2(1f, 1f), new Vector2(-10, -22), 42, 26);

        var tag = UiKit.Place(n, "EquippedTag", new Vector2(0.5f, 1f), new Vector2(0, 16), new Vector2(170, 40), new Vector2(0.5f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(16, UiTheme.Accent, UiTheme.AccentDeep, 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 22, Color.FromHex(UiTheme.TextOnAccent), bold: true), "TeamInventory/Equipped", upper: true);

        var unequipNode = UiKit.Place(n, "ButtonUnequip", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(w - 24, 56), new Vector2(0.5f, 0f));
        var unequip = UiKit.AddButton(unequipNode, "", 26, "#FF6B6B", "#C23B3B");
        Loc(unequipNode.Find("Label")!.GetComponent<Label>()!, "TeamInventory/Unequip", upper: true);

        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Outline(28, UiTheme.Accent, 5));

        var ava = n.AddComponent<GunAva>();
        ava.icon = icon;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = bar;
        ava.gunSpecialGrade = special;
        n.AddComponent<TierGlow>().Bind(ava, glow);

        var entry = n.AddComponent<TeamInventoryItem>();
        entry.gunAva = ava;
        entry.textPrice = price;
        entry.betterAltMarker = marker;
        entry.outline = outline;
        entry.equippedTag = tag;
        entry.button = button;
        entry.buttonUnequip = unequip;
        button.OnClick += entry.SelectPress;
        unequip.OnClick += entry.Unequip;
        var haptic = n.AddComponent<VibroFeedback>();
        button.OnClick += haptic.Vibrate;
        return entry;
    }
}
