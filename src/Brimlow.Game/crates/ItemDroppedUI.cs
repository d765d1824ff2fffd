using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>One spinner or content-list cell: an item picture.</summary>
public sealed class ItemDroppedUI : Behaviour
{
    public GunAva? gunAva;

    public void Init(ItemSkinned item) => gunAva?.Init(item, InventoryItem.Types.GradeTag.Usual);
}
