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
