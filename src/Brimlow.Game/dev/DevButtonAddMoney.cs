using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>Adds 100 money through the player's usual money operation, and shows the new balance in the money field.</summary>
public sealed class DevButtonAddMoney : Behaviour
{
    public const float AMOUNT = 100f;

    public Label? textStatus;
    /// <summary>The panel's money field, shown again after the change.</summary>
    public DevMoney? moneyField;

    public void AddMoney()
    {
        var player = StorageService.instance?.Player;
        if (player == null)
        {
            Report("No player record to add money to");
            return;
        }
        player.AddMoney(AMOUNT);
        moneyField?.InitValue();
        Report("Added $" + AMOUNT.ToString("N2", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        if (textStatus != null) textStatus.Text = text;
    }
}
