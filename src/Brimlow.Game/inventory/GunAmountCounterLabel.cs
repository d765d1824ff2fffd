using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>The number of owned items its filter button would show.</summary>
public sealed class GunAmountCounterLabel : Behaviour
{
    public IconLabel? iconLabel;
    public ButtonFilterFetchable? filterFetchable;

    public int Amount { get; private set; }

    public void Show(int amount)
    {
        Amount = amount;
        iconLabel?.SetTextLabel(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
