using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>One spinner or content-list cell: an item picture.</summary>
public sealed class ItemDroppedUI : Behaviour
{
    public GunAva? gunAva;
    /// <summary>Set for the cells of the crate's content list, which show the item's chance on the next opening
    /// (the spinner's cells show none).</summary>
    public bool showsChance;
    [WireWhen(nameof(showsChance))] public Label? textChance;

    public void Init(ItemSkinned item)
    {
        gunAva?.Init(item, InventoryItem.Types.GradeTag.Usual);
        SetChance("");
    }

    public void SetChance(string text)
    {
        if (textChance == null) return;
        textChance.Text = text;
        textChance.Node.SetActive(text.Length > 0);
    }
}
