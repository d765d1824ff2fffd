using System.Diagnostics.CodeAnalysis;
using Brimlow.Core;

namespace Brimlow.Catalogue;

/// <summary>Lowest and highest possible price of a weapon category, and how many wear-and-grade states it has.</summary>
public sealed class GunCatPriceRange
{
    public float min;
    public float max;
    public int variantsCount;

    public GunCatPriceRange(float min, float max, int variantsCount)
    {
        this.min = min;
        this.max = max;
        this.variantsCount = variantsCount;
    }
}

/// <summary>
/// The rules of owned items: catalogue record, wear class, price, and the price ranges of weapon
/// categories bound to equipment slots. All arithmetic is single precision.
/// </summary>
public static class InventoryItemExt
{
    private static readonly SkinnedItemQuality[] s_classes =
    {
        SkinnedItemQuality.FactoryNew, SkinnedItemQuality.MinimalWear, SkinnedItemQuality.FieldTested,
        SkinnedItemQuality.WellWorn, SkinnedItemQuality.BattleScarred,
    };

    internal static readonly Dictionary<SkinnedItemQuality, float> _qualityDropWeights = new()
    {
        [SkinnedItemQuality.FactoryNew] = 0.2f,
        [SkinnedItemQuality.MinimalWear] = 0.2f,
        [SkinnedItemQuality.FieldTested] = 0.2f,
        [SkinnedItemQuality.WellWorn] = 0.2f,
        [SkinnedItemQuality.BattleScarred] = 0.2f,
    };

    internal static readonly Dictionary<SkinnedItemQuality, float> _priceModsDict = new()
    {
        [SkinnedItemQuality.FactoryNew] = 1.0f,
        [SkinnedItemQuality.MinimalWear] = 0.8f,
        [SkinnedItemQuality.FieldTested] = 0.7f,
        [SkinnedItemQuality.WellWorn] = 0.6f,
        [SkinnedItemQuality.BattleScarred] = 0.5f,
    };

    /// <summary>Knives and gloves. Battle-Scarred (0.75) is worth more than Well-Worn (0.7) here.</summary>
    internal static readonly Dictionary<SkinnedItemQuality, float> _priceModsUncommonDict = new()
    {
        [SkinnedItemQuality.FactoryNew] = 1.0f,
        [SkinnedItemQuality.MinimalWear] = 0.9f,
        [SkinnedItemQuality.FieldTested] = 0.8f,
        [SkinnedItemQuality.WellWorn] = 0.7f,
        [SkinnedItemQuality.BattleScarred] = 0.75f,
    };

    // The tables above by class number, for the paths that run once per owned item (a page of 200,000 items
    // prices each of them): the same figures, the thresholds summed in the same order as QualityOf always did.
    private static readonly float[] s_thresholds = CumulativeWeights();
    private static readonly float[] s_priceMods = ByClass(_priceModsDict);
    private static readonly float[] s_priceModsUncommon = ByClass(_priceModsUncommonDict);

    internal const float _statTrakMult = 5f;
    internal const float _statTrakUncommonMult = 2f;
    internal const float _statTrakDropProb = 0.1f;

    internal static readonly Dictionary<string, GunCatPriceRange> _gunCatPriceRanges = new(StringComparer.Ordinal);
    internal static readonly Dictionary<GangsterSlotType, List<string>> _slotTypesBinds = new();

    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The wear classes in order, best first.</summary>
    public static IReadOnlyList<SkinnedItemQuality> QualityClasses => s_classes;

    /// <summary>The catalogue record named by <c>item.protoName</c>; a missing name is an error of the caller (throws).</summary>
    public static ItemSkinned Proto(this InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var storage = AssetStorage.instance ?? throw new InvalidOperationException("the item catalogue is not loaded");
        return storage.ItemsSkinned[item.ProtoName];
    }

    /// <summary>The catalogue record of an owned item, false (and logged once) when its name is not in the catalogue.</summary>
    public static bool TryProto(this InventoryItem? item, [NotNullWhen(true)] out ItemSkinned? proto)
    {
        proto = null;
        if (item == null) return false;
        var storage = AssetStorage.instance;
        if (storage != null)
        {
            // A page of 200,000 items asks for every record at each build: the record found last time is kept on
            // the item, good while the catalogue map (replaced whole by a new load) and the name are the same.
            var map = storage.ItemsSkinned;
            string name = item.ProtoName;
            var link = item.LinkedProto;
            if (link != null && ReferenceEquals(link.Map, map) && ReferenceEquals(link.Name, name))
            {
                proto = link.Proto;
                return true;
            }
            if (map.TryGetValue(name, out proto))
            {
                item.LinkedProto = new ProtoLink(map, name, proto);
                return true;
            }
        }
        ReportMissing(item.ProtoName);
        return false;
    }

    /// <summary>The wear class: cumulative thresholds 0.2, 0.4, 0.6, 0.8; a value on a threshold takes the better class.</summary>
    public static SkinnedItemQuality ItemQuality(this InventoryItem item) => QualityOf(item.Quality);

    /// <summary>The wear class of a quality value.</summary>
    public static SkinnedItemQuality QualityOf(float quality)
    {
        var thresholds = s_thresholds;
        for (int i = 0; i < thresholds.Length; i++)
            if (quality <= thresholds[i]) return s_classes[i];
        return SkinnedItemQuality.BattleScarred;
    }

    private static float[] CumulativeWeights()
    {
        var limits = new float[s_classes.Length - 1];
        float limit = 0f;
        for (int i = 0; i < limits.Length; i++)
        {
            limit += _qualityDropWeights[s_classes[i]];
            limits[i] = limit;
        }
        return limits;
    }

    private static float[] ByClass(Dictionary<SkinnedItemQuality, float> table)
    {
        var mods = new float[s_classes.Length];
        foreach (var q in s_classes) mods[(int)q] = table[q];
        return mods;
    }

    /// <summary>Whether the record uses the knife-and-gloves price table (exact class match).</summary>
    public static bool UsesUncommonTable(ItemSkinned record)
    {
        var t = record.GetType();
        return t == typeof(SkinnedKnife) || t == typeof(SkinnedGloves);
    }

    internal static Dictionary<SkinnedItemQuality, float> PriceTable(ItemSkinned record) =>
        UsesUncommonTable(record) ? _priceModsUncommonDict : _priceModsDict;

    internal static float GradeMultiplier(ItemSkinned record) =>
        UsesUncommonTable(record) ? _statTrakUncommonMult : _statTrakMult;

    internal static bool IsDefaultKnife(ItemSkinned record) =>
        record.GetType() == typeof(SkinnedKnife) && record.paintKit?.name == PaintKit.DEFAULT_NAME;

    /// <summary>What the item is worth now; 0 (and logged once) for an item whose record is not in the catalogue.</summary>
    public static float Price(this InventoryItem item)
    {
        if (!item.TryProto(out var record)) return 0f;
        return PriceOf(record, item.ItemQuality(), item.Grade);
    }

    /// <summary>The price of a record in a given wear class and grade.</summary>
    public static float PriceOf(ItemSkinned record, SkinnedItemQuality quality, InventoryItem.Types.GradeTag grade)
    {
        bool uncommon = UsesUncommonTable(record);
        float factor = (uint)quality < (uint)s_priceMods.Length
            ? (uncommon ? s_priceModsUncommon : s_priceMods)[(int)quality]
            : PriceTable(record)[quality]; // not a wear class: the table says so (throws)
        float price = record.basePrice * factor;
        if (grade != InventoryItem.Types.GradeTag.Usual) price = (uncommon ? _statTrakUncommonMult : _statTrakMult) * price;
        return price;
    }

    /// <summary>
    /// Measures the price range over every catalogue item of the given categories and binds them to
    /// the slot. A category or slot that is already registered is an error: logged, nothing changes.
    /// </summary>
    public static void RegisterGunRatingCategory(List<string> itemTypes, GangsterSlotType slotType)
    {
        ArgumentNullException.ThrowIfNull(itemTypes);
        if (_slotTypesBinds.ContainsKey(slotType))
        {
            Log.Err("Slot type " + slotType + " is already registered");
            return;
        }
        foreach (var t in itemTypes)
            if (_gunCatPriceRanges.ContainsKey(t))
            {
                Log.Err("Weapon category " + t + " is already registered (slot " + slotType + ")");
                return;
            }
        var names = new HashSet<string>(itemTypes, StringComparer.Ordinal);
        float min = float.MaxValue, max = 0f;
        int variants = 0;
        var storage = AssetStorage.instance;
        if (storage != null)
        {
            foreach (var record in storage.ItemsSkinned.Values)
            {
                if (record.item_model?.type == null || !names.Contains(record.item_model.type.name)) continue;
                bool special = record.hasSouvenir || record.hasStatTrak;
                var table = PriceTable(record);
                float mult = GradeMultiplier(record);
                bool bare = IsDefaultKnife(record);
                float lowest = bare ? record.basePrice * table[SkinnedItemQuality.FactoryNew] : record.basePrice * table[SkinnedItemQuality.BattleScarred];
                float highest = record.basePrice * table[SkinnedItemQuality.FactoryNew] * (special ? mult : 1f);
                int states = (bare ? 1 : 5) * (special ? 2 : 1);
                min = MathF.Min(min, lowest);
                max = MathF.Max(max, highest);
                variants += states;
            }
        }
        else
        {
            Log.Err("Registering slot " + slotType + " before the item catalogue is loaded");
        }
        var range = new GunCatPriceRange(min, max, variants);
        foreach (var t in itemTypes) _gunCatPriceRanges[t] = range;
        _slotTypesBinds[slotType] = itemTypes;
    }

    /// <summary>The price range registered for a weapon category, or null.</summary>
    public static GunCatPriceRange? PriceRangeOf(string itemType) =>
        _gunCatPriceRanges.TryGetValue(itemType, out var r) ? r : null;

    /// <summary>The weapon categories bound to a slot, or null when the slot did not register.</summary>
    public static IReadOnlyList<string>? CategoriesOf(GangsterSlotType slotType) =>
        _slotTypesBinds.TryGetValue(slotType, out var l) ? l : null;

    /// <summary>Where the item's price lies in its category's range, clamped to [0, 1]; 0 when the range is flat or unknown.</summary>
    public static float GetLinearRating(this InventoryItem item)
    {
        if (!item.TryProto(out var record)) return 0f;
        string type = record.item_model?.type?.name ?? string.Empty;
        if (!_gunCatPriceRanges.TryGetValue(type, out var range))
        {
            Log.Err("No slot registered the weapon category " + type);
            return 0f;
        }
        if (range.min == range.max) return 0f;
        float rating = (item.Price() - range.min) / (range.max - range.min);
        return Math.Clamp(rating, 0f, 1f);
    }

    /// <summary>Whether the inventory holds an item of the slot's categories dearer than the equipped one (or than 0).</summary>
    public static bool HasBetterAlts(GangsterSlotType slotType, InventoryItem? equippedItem)
    {
        var inventory = StorageService.instance?.Inventory;
        if (inventory == null) return false;
        if (!_slotTypesBinds.TryGetValue(slotType, out var types))
        {
            Log.Err("Slot type " + slotType + " did not register its weapon categories");
            return false;
        }
        float target = equippedItem != null ? equippedItem.Price() : 0f;
        return inventory.Index.AnyDearerThan(types, target);
    }

    /// <summary><see cref="HasBetterAlts(GangsterSlotType, InventoryItem?)"/> over a given list of unequipped items.</summary>
    public static bool HasBetterAlts(GangsterSlotType slotType, InventoryItem? equippedItem, IEnumerable<InventoryItem> unequipped)
    {
        if (!_slotTypesBinds.TryGetValue(slotType, out var types))
        {
            Log.Err("Slot type " + slotType + " did not register its weapon categories");
            return false;
        }
        float target = equippedItem != null ? equippedItem.Price() : 0f;
        foreach (var item in unequipped)
        {
            if (!item.TryProto(out var record)) continue;
            string type = record.item_model?.type?.name ?? string.Empty;
            if (!types.Contains(type)) continue;
            if (PriceOf(record, item.ItemQuality(), item.Grade) > target) return true;
        }
        return false;
    }

    /// <summary>Forgets every slot registration and category range (the slots are being torn down).</summary>
    public static void ResetCachedData()
    {
        _gunCatPriceRanges.Clear();
        _slotTypesBinds.Clear();
    }

    private static void ReportMissing(string name)
    {
        bool first;
        lock (s_reportedMissing) first = s_reportedMissing.Add(name ?? string.Empty);
        if (first) Log.Err("Item " + name + " is not in the item catalogue");
    }
}

/// <summary>Orders owned items by price, then wear value, then identity; pages sort descending with it.</summary>
public sealed class InvItemComparer : IComparer<InventoryItem>
{
    public static readonly InvItemComparer Instance = new();

    public int Compare(InventoryItem? x, InventoryItem? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        float px = x.Price(), py = y.Price();
        if (px > py) return 1;
        if (px < py) return -1;
        if (x.Quality > y.Quality) return 1;
        if (x.Quality < y.Quality) return -1;
        return Math.Sign(string.CompareOrdinal(x.Guid, y.Guid));
    }
}
