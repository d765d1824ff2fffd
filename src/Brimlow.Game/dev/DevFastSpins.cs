using System.Globalization;
using Brimlow.Core;

namespace Brimlow.Dev;

/// <summary>Sets the fastspins: a 32-bit integer, clamped to 0 and above; 0 when it does not parse.</summary>
public sealed class DevFastSpins : DevInputField
{
    protected override string Show(Player player) => player.Fastspins.ToString(CultureInfo.InvariantCulture);

    public void SetFastSpins() => Confirm();

    protected override void Apply(Player player, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Warning("Can't parse int from fastspins string <" + text + ">");
            value = 0;
        }
        player.SetFastSpins(Math.Clamp(value, 0, int.MaxValue));
    }
}
