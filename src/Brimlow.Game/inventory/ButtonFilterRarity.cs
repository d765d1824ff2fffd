/*
 * Asks the filter for one tier on press, and lights up when the filter reports a tier of the same
 * name; a report of null turns it off.
 */
using Brimlow.Catalogue;

namespace Brimlow.Inventory;

/// <summary>Narrows the list to one tier.</summary>
public sealed class ButtonFilterRarity : ButtonFilterFetchable
{
    public Rarity bindRarity = null!;

    public override bool Matches(ItemSkinned proto) => proto.rarity?.name == bindRarity.name;

    protected override void Awake()
    {
        base.Awake();
        var f = Filter;
        if (f != null) f.OnFilterRarity += r => button?.SetSelected(r != null && r.name == bindRarity.name);
    }

    public override void Press() => Filter?.FilterByRarity(bindRarity);
}
