/*
 * Keeps the fastspins label in step with the player record and runs the earned or spent reactions
 * by the sign of each change, with 0 counted as spent.
 */
using System.Globalization;
using Brimlow.Engine.UI;

namespace Brimlow.Progression;

/// <summary>The fastspins label of the top panel and its reactions.</summary>
public sealed class FastSpinsUI : PlayerRecordListener
{
    public Label? textFastspins;
    public readonly ReactionList OnFastspinsEarned = new();
    public readonly ReactionList OnFastspinsSpent = new();

    protected override void Subscribe(Player player)
    {
        player.OnFastSpinsChanged += Redraw;
        // Draws the starting count, since the event reports only later changes.
        Redraw(player.Fastspins);
        player.OnFastSpinsGot += amount => (amount <= 0 ? OnFastspinsSpent : OnFastspinsEarned).Invoke();
    }

    private void Redraw(int fastspins)
    {
        if (textFastspins != null) textFastspins.Text = fastspins.ToString(CultureInfo.InvariantCulture);
    }
}
