/*
 * Wires a button's click to emptying the mix set, on the assigned page or else the shared instance
 * looked up at click time.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>Takes every item off the table.</summary>
public sealed class ButtonClearMixTable : Behaviour
{
    public Button? button;
    public InventoryContracts? contracts;

    protected override void Awake()
    {
        if (button != null) button.OnClick += Clear;
    }

    public void Clear() => (contracts ?? InventoryContracts.instance)?.ClearMixSet();
}
