/*
 * Passes a press on to the filter, which does the switching, and redraws the icon when the filter
 * reports its new option.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>Switches the bar between the type buttons and the tier buttons.</summary>
public sealed class ButtonSwitchFilterType : Behaviour
{
    public Button? button;
    public Image? iconSelectedFilter;
    public Sprite? spriteFilterByRarity;
    public Sprite? spriteFilterByItemType;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        if (button != null) button.OnClick += Press;
        var f = filter ?? InventoryFilter.instance;
        if (f != null)
        {
            f.OnFilterTypeChanged += Apply;
            // The handler hears only later changes, so the current option is applied once here to
            // give the icon its first sprite.
            Apply(f.SelectedFilterOption);
        }
    }

    private void Apply(FilterOption option)
    {
        if (iconSelectedFilter != null) iconSelectedFilter.Sprite = option == FilterOption.Rarity ? spriteFilterByRarity : spriteFilterByItemType;
    }

    public void Press() => (filter ?? InventoryFilter.instance)?.SwitchFilterType();
}
