/*
 * Builds the blank child nodes of an item cell, laid out by fixed offsets from the edges of the
 * given node. Build stores most parts in a GunAva it adds to that node, while glow and frame go
 * back to the caller through out parameters. Widen makes the bottom strips follow the cell's
 * width.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The picture part the inventory and contract cells share.</summary>
internal static class ItemPictureView
{
    /// <summary>The shared picture part of the inventory and contract cells (stretched over the cell).</summary>
    internal static GunAva Build(Node n, out Image glow, out Image frame, bool priceY)
    {
        var tint = ItemCells.AddTierTint(n);
        glow = UiKit.AddImage(UiKit.Stretch(n, "Glow", 6, 6, 6, 6), UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.16f));
        frame = UiKit.AddImage(UiKit.Stretch(n, "Frame"), UiSprites.Outline(24, UiTheme.White, 4));
        // the picture stays clear of the tier badge in the top-right corner (under the price when there is one)
        float badgeRoom = 10 + 38 + 6;
        // With a price the badge spans 54 to 92 below the top, level with the picture, so side
        // insets of 54 keep them apart; without one it ends at 48 and the top inset clears it.
        var iconNode = priceY ? UiKit.Stretch(n, "Icon", badgeRoom, 96, badgeRoom, 54) : UiKit.Stretch(n, "Icon", 16, 96, 16, badgeRoom);
        var icon = UiKit.AddImage(iconNode, Sprite.Transparent);
        icon.PreserveAspect = true;
        // The strips stack from the bottom edge: bar 8 to 16, paint 22 to 56, model 56 to 90, all
        // below the picture's inset of 96.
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
        ava.tierTint = tint;
        ava.tierPips = ItemCells.AddTierPips(n, new Vector2(-10, priceY ? -54 : -10), 38);
        // Must match the size given to AddTierPips and the 38 in badgeRoom.
        ava.pipHeight = 38;
        return ava;
    }

    /// <summary>Stretches a bottom-anchored node across its parent, inset on both sides.</summary>
    private static void Widen(Node n, float inset)
    {
        n.AnchorMin = new Vector2(0f, n.AnchorMin.Y);
        n.AnchorMax = new Vector2(1f, n.AnchorMax.Y);
        // With anchors on both edges this is added to the parent's width: inset 16 gives the width
        // minus 32, centred because callers pass pivot X 0.5 and offset X 0.
        n.SizeDelta = new Vector2(-2 * inset, n.SizeDelta.Y);
    }
}
