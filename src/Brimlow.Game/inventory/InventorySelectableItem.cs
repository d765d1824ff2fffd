using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>A cell that can be drawn selected: an outline image, off when the cell is made.</summary>
public abstract class InventorySelectableItem : Behaviour
{
    public Image? outline;

    protected override void Awake() => SelectInUI(false);

    public bool IsSelectedInUI { get; private set; }

    public void SelectInUI(bool select)
    {
        IsSelectedInUI = select;
        if (outline != null) outline.Enabled = select;
    }

    public abstract void SelectPress();
}
