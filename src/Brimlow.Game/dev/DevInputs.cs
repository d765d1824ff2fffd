using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>
/// A developer input of one player value. At the storage-ready step of start-up (and whenever the panel opens) it
/// shows the current value without raising the field's change notification; on confirmation it parses the text,
/// clamps it and applies it through the <see cref="Player"/> operations, then shows the value now held. A text
/// that does not parse logs a warning and applies the fallback value.
/// </summary>
public abstract class DevInputField : Behaviour
{
    public InputField? inputField;

    private RouitineInitiator? _initiator;

    protected override void Start()
    {
        _initiator = RouitineInitiator.instance;
        if (_initiator != null) _initiator.OnStorageInitFinished += InitValue;
    }

    protected override void OnDestroy()
    {
        if (_initiator != null) _initiator.OnStorageInitFinished -= InitValue;
        _initiator = null;
    }

    /// <summary>Writes the current value into the field.</summary>
    public void InitValue()
    {
        var player = StorageService.instance?.Player;
        if (player == null || inputField == null) return;
        inputField.SetTextWithoutNotify(Show(player));
    }

    protected abstract string Show(Player player);

    protected abstract void Apply(Player player, string text);

    protected void Confirm()
    {
        var player = StorageService.instance?.Player;
        if (player == null || inputField == null)
        {
            Log.Warning(GetType().Name + ": no player record or field. Skip");
            return;
        }
        Apply(player, inputField.Text);
        InitValue();
    }
}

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
