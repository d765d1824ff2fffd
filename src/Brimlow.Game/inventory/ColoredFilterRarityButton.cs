using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>Gives a graphic its tier's colour when created.</summary>
public sealed class ColoredFilterRarityButton : Behaviour
{
    public Rarity? targetRarity;
    public Graphic? targetGraphic;

    protected override void Awake()
    {
        if (targetRarity != null && targetGraphic != null) targetGraphic.Color = targetRarity.color;
    }
}
