using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Catalogue;

public partial class ItemSkinned
{
    private float _expectedPrice;

    /// <summary>
    /// A new owned item of this skin: a random wear value (0 for a bare "default" knife), a grade
    /// (one draw: at most 0.1 gives the special grade the skin allows, StatTrak before Souvenir),
    /// and a new identity.
    /// </summary>
    public InventoryItem GetRandomState()
    {
        DrawRandomState(GameRuntime.Random, out float quality, out var grade);
        return new InventoryItem
        {
            ProtoName = name,
            Grade = grade,
            Quality = quality,
            Guid = System.Guid.NewGuid().ToString("D"),
        };
    }

    /// <summary>
    /// The wear value and grade of a new owned item of this skin, drawn as <see cref="GetRandomState"/> draws them (the
    /// same draws in the same order), without making the item. Reads nothing but the read-only record, so any thread
    /// may call it with its own random source.
    /// </summary>
    public void DrawRandomState(IRandomSource random, out float quality, out InventoryItem.Types.GradeTag grade)
    {
        quality = random.Value;
        if (InventoryItemExt.IsDefaultKnife(this)) quality = 0f;
        grade = InventoryItem.Types.GradeTag.Usual;
        if (hasSouvenir || hasStatTrak)
        {
            float r = random.Value;
            if (r <= InventoryItemExt._statTrakDropProb)
                grade = hasStatTrak ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Souvenir;
        }
    }

    /// <summary>
    /// The average price of one new owned item of this skin (the bare-knife rule is left out).
    /// Cached once it is not 0.
    /// </summary>
    public float ExpectedPrice
    {
        get
        {
            if (_expectedPrice != 0f) return _expectedPrice;
            float p = hasStatTrak || hasSouvenir ? InventoryItemExt._statTrakDropProb : 0f;
            float m = InventoryItemExt.GradeMultiplier(this);
            var table = InventoryItemExt.PriceTable(this);
            float g = 1f + p * (m - 1f);
            float sum = 0f;
            foreach (var q in InventoryItemExt.QualityClasses)
                sum += g * table[q] * InventoryItemExt._qualityDropWeights[q];
            float value = sum * basePrice;
            _expectedPrice = value;
            return value;
        }
    }

    /// <summary>"Model | Paint" in the current language, painted in the tier's colour.</summary>
    public string GetFullColoredName() =>
        (item_model.item_name.GetCurrentTranslation() + " | " + paintKit.description_tag.GetCurrentTranslation()).Paint(rarity.color);
}
