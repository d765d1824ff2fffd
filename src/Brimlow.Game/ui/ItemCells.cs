using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The item pictures that several screens share: the loot cell and the special grade badge.</summary>
public static class ItemCells
{
    /// <summary>The loot cell's top row (chance, badges) and the top of its names, in units from the cell's edges.</summary>
    private const float TOP_ROW = 50f, NAMES_TOP = 90f;

    /// <summary>An item cell: card, picture, tier bar, names and grade badge.</summary>
    public static ItemDroppedUI Loot(float w, float h, float tierTintAlpha = 0.34f)
    {
        var n = new Node("ItemDroppedUI");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h), new Vector2(0, 1));
        UiKit.AddImage(n, UiSprites.Panel(20, UiTheme.CardFill, UiTheme.CardBorder, 2));
        var tint = AddTierTint(n);
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -h * 0.36f), new Vector2(w * 1.1f, h * 0.8f), new Vector2(0.5f, 0.5f));
        var glowImage = UiKit.AddImage(glow, UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.12f));
        // the picture fills the band between the top row (chance, grade badge, tier badge) and the names, so it never
        // covers them; a wide gun keeps its size in the lower box
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -TOP_ROW), new Vector2(w - 20, h - TOP_ROW - NAMES_TOP), new Vector2(0.5f, 1f));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(w - 16, 36), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text);
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(w - 16, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text, bold: true);
        // Long names (two lines of a Russian paint) shrink to stay inside their rows, clear of the tier bar below.
        FitName(model);
        FitName(paint);
        var bar = UiKit.Place(n, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(w - 24, 12), new Vector2(0.5f, 0f));
        var barImage = UiKit.AddImage(bar, UiSprites.Panel(3, UiTheme.White));
        var grade = ItemCells.AddSpecialGrade(n, new Vector2(10, -10), 46);
        // the tier's colour at full strength round the card, so the tier reads at a glance for every eye
        var frame = UiKit.AddImage(UiKit.Stretch(n, "Frame"), UiSprites.Outline(20, UiTheme.White, 4), Color.Clear);

        var ava = n.AddComponent<GunAva>();
        ava.icon = iconImage;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = barImage;
        ava.gunSpecialGrade = grade;
        ava.tierTint = tint;
        ava.tierTintAlpha = tierTintAlpha;
        ava.tierPips = AddTierPips(n, new Vector2(-10, -10), 38);
        ava.pipHeight = 38;
        var cell = n.AddComponent<ItemDroppedUI>();
        cell.gunAva = ava;
        n.AddComponent<TierGlow>().Bind(ava, glowImage, frame);
        return cell;
    }

    private static void FitName(Label label)
    {
        label.AutoSize = true;
        label.MinFontSize = 13;
        label.MaxFontSize = label.FontSize;
    }

    /// <summary>The tier tint of a cell: stretched over it, under the picture, coloured by <see cref="GunAva"/>.</summary>
    public static Image AddTierTint(Node cell, float inset = 2)
    {
        var tint = UiKit.AddImage(UiKit.Stretch(cell, "TierTint", inset, inset, inset, inset), UiSprites.TierTint(), Color.Clear);
        return tint;
    }

    /// <summary>The tier badge in the cell's top-right corner (position from there); <see cref="GunAva"/> sizes and tints it.</summary>
    public static Image AddTierPips(Node cell, Vector2 position, float height)
    {
        var node = UiKit.Place(cell, "TierPips", new Vector2(1f, 1f), position, new Vector2(height, height), new Vector2(1f, 1f));
        return UiKit.AddImage(node, Sprite.Transparent, Color.Clear);
    }

    /// <summary>
    /// The special grade badge of an item picture, a square of the given size at the parent's top-left corner
    /// (position from there): clear until the picture shows an item with a grade.
    /// </summary>
    public static GunSpecialGrade AddSpecialGrade(Node parent, Vector2 position, float size)
    {
        var badgeNode = UiKit.Place(parent, "SpecialGrade", new Vector2(0f, 1f), position, new Vector2(size, size));
        var badgeImage = UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear);
        var grade = badgeNode.AddComponent<GunSpecialGrade>();
        SetGradeSprites(grade, badgeImage);
        return grade;
    }

    public static void SetGradeSprites(GunSpecialGrade grade, Image image)
    {
        grade.iconSpecialGrade = image;
        grade.spriteStatTrak = UiSprites.Badge(UiTheme.AccentDeep, "tally", "#2A1204");
        grade.spriteSouvenir = UiSprites.Badge(UiTheme.UnusualGold, "star", "#3A2A04");
        grade.spriteInvisible = Sprite.Transparent;
    }
}
