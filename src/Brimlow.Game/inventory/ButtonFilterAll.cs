/*
 * Turns a press into the filter's show-all request; the button lights from the filter's
 * OnFilterAll report, not from the press, and starts out selected before any report.
 */
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>Shows every item.</summary>
public sealed class ButtonFilterAll : Behaviour
{
    public FilterButton? button;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        if (button?.button != null) button.button.OnClick += Press;
        var f = filter ?? InventoryFilter.instance;
        if (f != null) f.OnFilterAll += all => button?.SetSelected(all);
        button?.SetSelected(true);
    }

    public void Press() => (filter ?? InventoryFilter.instance)?.FilterAll();
}
