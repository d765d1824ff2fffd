using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>One button set of the bar, shown while the bar's selected option is its own.</summary>
public sealed class FilterSubpanel : Behaviour
{
    public FilterOption filterOption;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        var f = filter ?? InventoryFilter.instance;
        if (f == null) return;
        f.OnFilterTypeChanged += Apply;
        Apply(f.SelectedFilterOption);
    }

    private void Apply(FilterOption option)
    {
        var g = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        bool on = option == filterOption;
        g.Alpha = on ? 1f : 0f;
        g.Interactable = on;
        g.BlocksRaycasts = on;
    }
}
