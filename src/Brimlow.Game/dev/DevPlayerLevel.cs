using System.Globalization;
using Brimlow.Core;

namespace Brimlow.Dev;

/// <summary>Sets the rank: a 32-bit integer, clamped to 1 to <see cref="Config.RANK_MAX"/>; 1 when it does not parse.</summary>
public sealed class DevPlayerLevel : DevInputField
{
    protected override string Show(Player player) => player.GetRank().ToString(CultureInfo.InvariantCulture);

    public void SetLevel() => Confirm();

    protected override void Apply(Player player, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Warning("Can't parse int from level string <" + text + ">");
            value = 0;
        }
        player.SetLevel(Math.Clamp(value, 1, Config.RANK_MAX));
    }
}
