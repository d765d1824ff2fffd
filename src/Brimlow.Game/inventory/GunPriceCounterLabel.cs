using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>The total price of the owned items its filter button would show, without decimals.</summary>
public sealed class GunPriceCounterLabel : Behaviour
{
    public IconLabel? iconLabel;
    public ButtonFilterFetchable? filterFetchable;

    public float Total { get; private set; }

    public void Show(float total)
    {
        Total = total;
        iconLabel?.SetTextLabel(total.FormatCurrency(false, true));
    }
}
