using System.Globalization;
using Brimlow.Core;

namespace Brimlow.Dev;

/// <summary>
/// Sets the money: a float, clamped to 0 to the largest finite float; 0 when it does not parse. The field shows
/// the money with two decimals and group separators ("1,234.50"), and reads that form back.
/// </summary>
public sealed class DevMoney : DevInputField
{
    protected override string Show(Player player) => player.Money.ToString("N2", CultureInfo.InvariantCulture);

    public void SetMoney() => Confirm();

    protected override void Apply(Player player, string text)
    {
        // Group separators are allowed, so the text the field shows parses back to the same amount. "NaN" is no amount.
        if (!float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) || float.IsNaN(value))
        {
            Log.Warning("Can't parse float from money string <" + text + ">");
            value = 0f;
        }
        player.SetMoney(Math.Clamp(value, 0f, float.MaxValue));
    }
}
