using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.InventoryPages;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.InventoryPages.InventoryFeature;
using static Brimlow.InventoryPages.InventoryViewKit;

namespace Brimlow.InventoryPages;

/// <summary>The cell views of the inventory grid and of the contracts grid and mix table, with the picture part they share.</summary>
internal static class InventoryCellView
{
    /// <summary>One inventory cell view: card, tier frame and glow, picture, names, price pill, grade badge, selection outline.</summary>
    public static Node MakeInventoryCell()
    {
        var n = new Node(nameof(InventoryItemUI));
        var bg = UiKit.AddImage(n, UiSprites.Panel(24, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = MakeItemPicture(n, out var glow, out var frame, priceY: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(170, 40), new Vector2(1f, 1f)),
            "", 28, Color.FromHex(UiTheme.MoneyGreen), TextAnchor.MiddleRight, bold: true);
        price.RichText = true;
        var outline = UiKit.AddImage(UiKit.Stretch(n, "Outline", -7, -7, -7, -7), UiSprites.Outline(30, UiTheme.Accent, 6));
        var cell = n.AddComponent<InventoryItemUI>();
        cell.gunAva = ava;
        cell.textPrice = price;
        cell.frame = frame;
        cell.glow = glow;
        cell.button = button;
        cell.outline = outline;
        return n;
    }

    /// <summary>A contract cell view; compact ones sit on the mix table.</summary>
    public static InventoryContractItem MakeContractCell(bool compact)
    {
        var n = new Node(nameof(InventoryContractItem));
        var group = n.AddComponent<CanvasGroup>();
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = MakeItemPicture(n, out _, out var frame, priceY: !compact);
        Label? price = null;
        if (compact)
        {
            // names do not fit on a table slot: the picture fills it
            ava.textModel!.Node.SetActive(false);
            ava.textPaint!.Node.SetActive(false);
            ava.textModel = null;
            ava.textPaint = null;
            ava.icon!.Node.OffsetMin = new Vector2(10, 16);
            ava.icon.Node.OffsetMax = new Vector2(-10, -10);
        }
        else
        {
            price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(150, 36), new Vector2(1f, 1f)),
                "", 24, Color.FromHex(UiTheme.MoneyGreen), TextAnchor.MiddleRight, bold: true);
            price.RichText = true;
        }
        var cell = n.AddComponent<InventoryContractItem>();
        cell.gunAva = ava;
        cell.group = group;
        cell.textPrice = price;
        cell.frame = frame;
        cell.button = button;
        cell.haptic = n.AddComponent<VibroFeedback>();
        return cell;
    }

    /// <summary>The shared picture part of the inventory and contract cells (stretched over the cell).</summary>
    private static GunAva MakeItemPicture(Node n, out Image glow, out Image frame, bool priceY)
    {
        glow = UiKit.AddImage(UiKit.Stretch(n, "Glow", 6, 6, 6, 6), UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.16f));
        frame = UiKit.AddImage(UiKit.Stretch(n, "Frame"), UiSprites.Outline(24, UiTheme.White, 4));
        var iconNode = UiKit.Stretch(n, "Icon", 16, 96, 16, priceY ? 48 : 30);
        var icon = UiKit.AddImage(iconNode, Sprite.Transparent);
        icon.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(200, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text);
        Widen(model.Node, 16);
        model.AutoSize = true;
        model.Wrap = false;
        model.MinFontSize = 14;
        model.MaxFontSize = 24;
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(200, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text, bold: true);
        Widen(paint.Node, 16);
        paint.AutoSize = true;
        paint.Wrap = false;
        paint.MinFontSize = 14;
        paint.MaxFontSize = 24;
        var bar = UiKit.Place(n, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(200, 8), new Vector2(0.5f, 0f));
        Widen(bar, 30);
        var barImage = UiKit.AddImage(bar, UiSprites.Panel(3, UiTheme.White));
        var badgeNode = UiKit.Place(n, "SpecialGrade", new Vector2(0f, 1f), new Vector2(12, -12), new Vector2(40, 40), new Vector2(0f, 1f));
        var grade = badgeNode.AddComponent<GunSpecialGrade>();
        ItemCells.SetGradeSprites(grade, UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear));

        var ava = n.AddComponent<GunAva>();
        ava.icon = icon;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = barImage;
        ava.gunSpecialGrade = grade;
        return ava;
    }

    /// <summary>Stretches a bottom-anchored node across its parent, inset on both sides.</summary>
    private static void Widen(Node n, float inset)
    {
        n.AnchorMin = new Vector2(0f, n.AnchorMin.Y);
        n.AnchorMax = new Vector2(1f, n.AnchorMax.Y);
        n.SizeDelta = new Vector2(-2 * inset, n.SizeDelta.Y);
    }
}
