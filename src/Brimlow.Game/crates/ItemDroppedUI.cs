using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>One spinner or content-list cell: an item picture.</summary>
public sealed class ItemDroppedUI : Behaviour
{
    public GunAva? gunAva;
    /// <summary>The item's chance on the next opening, in the crate's content list (the spinner's cells leave it empty).</summary>
    [Optional] public Label? textChance;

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
