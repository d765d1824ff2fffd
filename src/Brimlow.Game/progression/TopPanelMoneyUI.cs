/*
 * Shows the player's money in a label, drawn once on subscribing and then on each change event,
 * and runs one of two reaction lists for every amount reported.
 */
using Brimlow.Catalogue;
using Brimlow.Engine.UI;

namespace Brimlow.Progression;

/// <summary>The money label of the top panel and its earned and spent reactions.</summary>
public sealed class TopPanelMoneyUI : PlayerRecordListener
{
    public Label? textMoney;
    public Label? textCurrency;
    public readonly ReactionList OnMoneyEarned = new();
    public readonly ReactionList OnMoneySpent = new();

    protected override void Subscribe(Player player)
    {
        player.OnMoneyChanged += Redraw;
        Redraw(player.Money);
        // Only amounts above 0 count as earned; 0 goes to the spent list.
        player.OnMoneyGot += amount => (amount > 0f ? OnMoneyEarned : OnMoneySpent).Invoke();
        if (textCurrency != null) textCurrency.Text = "$";
    }

    private void Redraw(float money)
    {
        if (textMoney != null) textMoney.Text = MoneyFormatterExt.FormatCurrency(money, true, false);
    }
}
