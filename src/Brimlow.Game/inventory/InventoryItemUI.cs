using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>The view of one inventory cell on screen: item picture, price and tier-coloured frame.</summary>
public sealed class InventoryItemUI : InventorySelectableItem
{
    public GunAva? gunAva;
    public Label? textPrice;
    public Image? frame;
    public Image? glow;
    public Button? button;
    /// <summary>Set by the inventory when it fills the cell.</summary>
    [Optional] public InventoryUI? owner;

    public InventoryItemCell? Cell { get; private set; }

    /// <summary>The price of the shown item.</summary>
    public float Price => Cell?.Price ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        if (button != null) button.OnClick += SelectPress;
    }

    public void Bind(InventoryItemCell cell)
    {
        Cell = cell;
        var proto = cell.Proto;
        if (proto != null) gunAva?.Init(proto, cell.Item.Grade);
        var tier = proto?.rarity?.color ?? Color.White;
        if (frame != null) frame.Color = tier;
        if (glow != null) glow.Color = tier.WithAlpha(0.16f);
        if (textPrice != null) textPrice.Text = cell.Price.FormatCurrency(true, true);
        SelectInUI(cell.IsSelected);
    }

    public void Unbind() => Cell = null;

    public override void SelectPress()
    {
        if (Cell != null) (owner ?? InventoryUI.instance)?.SetSelectedItem(Cell);
    }

    /// <summary>Turns every shown cell's outline off and empties the overview.</summary>
    public static void DeselectAll() => InventoryUI.instance?.DeselectAll();

    /// <summary>The views currently on screen.</summary>
    public static IReadOnlyList<InventoryItemUI> listOfLoadedInvItems =>
        (IReadOnlyList<InventoryItemUI>?)InventoryUI.instance?.LoadedViews ?? Array.Empty<InventoryItemUI>();
}
