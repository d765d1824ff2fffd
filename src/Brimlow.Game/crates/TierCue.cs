using Brimlow.Catalogue;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>
/// How a tier shows apart from its colour: its step up from the most common tier of the rarity roll's order as
/// pips (common one, uncommon two, ...), and a star for the top tier.
/// </summary>
public static class TierCue
{
    /// <summary>1 for the most common tier of the roll's order, one more per step rarer; 0 for a tier not in it.</summary>
    public static int Step(Rarity tier)
    {
        var ordered = AssetStorage.instance?.Catalog?.OrderedRarities;
        if (ordered == null) return 0;
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i] != null && string.Equals(ordered[i].name, tier.name, StringComparison.Ordinal)) return ordered.Count - i;
        return 0;
    }

    /// <summary>Whether the tier is the top of the roll's order (it gets a star in place of pips).</summary>
    public static bool IsTop(Rarity tier)
    {
        var ordered = AssetStorage.instance?.Catalog?.OrderedRarities;
        return ordered is { Count: > 0 } && string.Equals(ordered[0]?.name, tier.name, StringComparison.Ordinal);
    }

    /// <summary>Whether a drop gets the big show: mythical or rarer, and every knife and pair of gloves.</summary>
    public static bool IsTopDrop(ItemSkinned item)
    {
        string type = item.item_model?.type?.name ?? "";
        if (type is "knife" or "gloves") return true;
        var mythical = AssetStorage.instance?.Catalog?.Rarities.FirstOrDefault(r => r.name == "mythical");
        int step = Step(item.rarity);
        return mythical != null ? step >= Step(mythical) && step > 0 : item.rarity.dropWeight <= 125f;
    }

    /// <summary>
    /// The tier badge of an item cell, readable at cell size without its colour: a disc in the tier colour with the
    /// tier's step as a digit (1 for the most common tier, one more per step rarer) in dark or white, whichever reads
    /// on it, or a star for the top tier. The image is a square of <paramref name="height"/>; the digit is a label on a
    /// child node "Step", made on first use.
    /// </summary>
    public static void ApplyBadge(Image badge, Rarity tier, float height)
    {
        var node = badge.Node;
        node.SizeDelta = new System.Numerics.Vector2(height, height);
        var stepNode = node.Find("Step");
        Label digit;
        if (stepNode?.GetComponent<Label>() is { } existing) digit = existing;
        else
        {
            stepNode = UiKit.Stretch(node, "Step");
            digit = UiKit.AddLabel(stepNode, "", height * 0.74f, Color.White, bold: true);
        }
        digit.FontSize = height * 0.74f;
        if (IsTop(tier))
        {
            badge.Sprite = UiSprites.Icon("star", 64);
            node.SizeDelta = new System.Numerics.Vector2(height * 1.15f, height * 1.15f);
            badge.Color = tier.color;
            stepNode!.SetActive(false);
            return;
        }
        badge.Sprite = UiSprites.Disc();
        var disc = BadgeShade(tier.color);
        badge.Color = disc;
        stepNode!.SetActive(true);
        digit.Text = Math.Max(1, Step(tier)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        digit.Color = TextOn(disc);
    }

    /// <summary>
    /// The tier colour for a disc that carries a digit: the colour itself when dark or white text reads on it at
    /// 4.5:1, else the nearest darker shade of it on which white does.
    /// </summary>
    public static Color BadgeShade(Color c)
    {
        if (Best(c) >= 4.5f) return c;
        for (float v = 0.97f; v > 0.3f; v -= 0.03f)
        {
            var shade = Brimlow.Crates.DropLootPopup.GetValuedColor(c, v);
            if (Contrast(Color.White, shade) >= 4.5f) return shade;
        }
        return Brimlow.Crates.DropLootPopup.GetValuedColor(c, 0.3f);
    }

    private static float Best(Color c) => MathF.Max(Contrast(Color.White, c), Contrast(Color.FromHex("#10131C"), c));

    /// <summary>
    /// A shade of a colour for text on a background: the colour itself when it reads at <paramref name="ratio"/>
    /// (4.5:1 by default), else the nearest lighter shade (mixed towards white) that does; for a light background,
    /// the nearest darker one.
    /// </summary>
    public static Color ReadableOn(Color text, Color background, float ratio = 4.5f)
    {
        if (Contrast(text, background) >= ratio) return text;
        bool lighten = Luminance(background) < 0.18f;
        var towards = lighten ? Color.White : Color.Black;
        for (float t = 0.04f; t <= 1f; t += 0.04f)
        {
            var shade = Color.Lerp(text, towards, t);
            if (Contrast(shade, background) >= ratio) return shade.WithAlpha(text.A);
        }
        return towards.WithAlpha(text.A);
    }

    /// <summary>The contrast ratio of two colours (1 to 21).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>Dark text on a light colour, white on a dark one (whichever has the higher contrast).</summary>
    public static Color TextOn(Color c) =>
        Contrast(Color.FromHex("#10131C"), c) > Contrast(Color.White, c) ? Color.FromHex("#10131C") : Color.White;

    /// <summary>Shows the tier's pips (or star) on an image of the given height, tinted in the tier colour; the width follows.</summary>
    public static void Apply(Image pips, Rarity tier, float height)
    {
        int step = Step(tier);
        if (IsTop(tier))
        {
            pips.Sprite = UiSprites.Icon("star", 64);
            pips.Node.SizeDelta = new System.Numerics.Vector2(height * 1.6f, height * 1.6f);
        }
        else
        {
            int n = Math.Max(1, step);
            pips.Sprite = UiSprites.Pips(n);
            pips.Node.SizeDelta = new System.Numerics.Vector2(height * (n * 22 - 6) / 16f, height);
        }
        pips.Color = tier.color;
    }
}
