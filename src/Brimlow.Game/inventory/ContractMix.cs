using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>The outcome of a trade-up: the new item, or why there is none.</summary>
public readonly record struct ContractResult(InventoryItem? Item, string? Problem)
{
    public bool Ok => Item != null;
}

/// <summary>The trade-up rule: which item ten placed items turn into.</summary>
public static class ContractMix
{
    /// <summary>
    /// Each placed item, in placing order, offers the items of the next tier from the first usual collection
    /// (exact class <see cref="CollectionUsual"/>, catalogue order) that holds its record. One offer is picked
    /// uniformly, then one item of it; the result takes the first placed item's grade and the float average of
    /// the placed qualities. No result when a placed item is in no usual collection or no item offers anything.
    /// </summary>
    public static ContractResult Mix(IReadOnlyList<InventoryItem> placed, IEnumerable<Collection> collections, IRandomSource random)
    {
        if (placed.Count == 0) return new ContractResult(null, "no items placed");
        var usual = new List<Collection>();
        foreach (var c in collections)
            if (c.GetType() == typeof(CollectionUsual)) usual.Add(c);

        var candidates = new List<List<ItemSkinned>>();
        for (int i = 0; i < placed.Count; i++)
        {
            var item = placed[i];
            if (!item.TryProto(out var proto)) return new ContractResult(null, "item " + item.ProtoName + " is not in the catalogue");
            Collection? home = null;
            foreach (var c in usual)
            {
                if (c.items.Exists(x => x.name == proto.name))
                {
                    home = c;
                    break;
                }
            }
            if (home == null) return new ContractResult(null, "item " + proto.name + " belongs to no usual collection");
            var next = proto.rarity?.nextRarity;
            var list = next == null ? new List<ItemSkinned>() : home.items.FindAll(x => x.rarity?.name == next.name);
            if (list.Count > 0) candidates.Add(list);
            else Log.Warning("Too little items to morph for source item " + item.ProtoName + " " + item.Guid);
        }
        if (candidates.Count == 0) return new ContractResult(null, "no placed item has an item of the next tier in its collection");

        var pickedList = candidates[random.Range(0, candidates.Count)];
        var picked = pickedList[random.Range(0, pickedList.Count)];

        float sum = 0f;
        for (int i = 0; i < placed.Count; i++) sum += placed[i].Quality;
        float quality = sum / placed.Count;

        var result = picked.GetRandomState();
        result.Grade = placed[0].Grade;
        result.Quality = quality;
        return new ContractResult(result, null);
    }
}
