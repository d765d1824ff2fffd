using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Team;

/// <summary>One entry of the item picker: the item picture and price, a mark when it beats the slot's item, and
/// on the slot's own item a take-off button.</summary>
public sealed class TeamInventoryItem : UISelectable
{
    public GunAva? gunAva;
    public Label? textPrice;
    public Node? betterAltMarker;
    public Node? outline;
    public Node? equippedTag;
    public Button? button;
    public Button? buttonUnequip;

    internal TeamInventory.Row? Row;
    internal int ListIndex = -1;
    internal int OfferedIndex = -1;

    public InventoryItem? Item { get; private set; }
    public string TypeName { get; private set; } = "";
    public float Price { get; private set; }
    public bool Equipped { get; private set; }

    private static IEnumerable<TeamInventoryItem> Shown => TeamInventory.instance?.Entries ?? Array.Empty<TeamInventoryItem>();

    public void Init(InventoryItem item) => Init(item, item.Price(), item.TryProto(out var p) ? p.item_model?.type?.name ?? "" : "");

    public void Init(InventoryItem item, float price, string typeName)
    {
        Item = item;
        Price = price;
        TypeName = typeName;
        if (item.TryProto(out var proto)) gunAva?.Init(proto, item.Grade);
        if (textPrice != null) textPrice.Text = Price.FormatCurrency(true, true);
        SetSelected(false);
        betterAltMarker?.SetActive(false);
    }

    /// <summary>A language change: the names are written again; the picture, price, marks and selection stay.</summary>
    public void Retranslate() => gunAva?.RetranslateNames();

    public override void SetSelected(bool isSelected) => outline?.SetActive(isSelected);

    public void SetEquipped(bool equipped)
    {
        Equipped = equipped;
        equippedTag?.SetActive(equipped);
        buttonUnequip?.Node.SetActive(equipped);
        SetSelected(equipped);
    }

    /// <summary>The mark shows on every entry when the slot is empty (-1), else on the entries that sort ahead of (are dearer than) its item.</summary>
    public void SetBetterAlternative(int selectedIndex) =>
        betterAltMarker?.SetActive(selectedIndex < 0 || ListIndex >= 0 && ListIndex < selectedIndex);

    public void SetBetterAlternative(TeamInventoryItem? selected) => SetBetterAlternative(selected?.ListIndex ?? -1);

    public void SelectPress()
    {
        int mine = ListIndex;
        foreach (var e in Shown.ToArray())
        {
            e.SetSelected(ReferenceEquals(e, this));
            e.betterAltMarker?.SetActive(e.ListIndex >= 0 && e.ListIndex < mine);
        }
        TeamInventory.instance?.SelectItem(Item);
    }

    public void Unequip()
    {
        SetSelected(false);
        buttonUnequip?.Node.SetActive(false);
        foreach (var e in Shown.ToArray()) e.betterAltMarker?.SetActive(false);
        TeamInventory.instance?.SelectItem(null);
    }
}
