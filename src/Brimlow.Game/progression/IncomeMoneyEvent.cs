namespace Brimlow.Progression;

/// <summary>Reactions to money coming in or going out.</summary>
public sealed class IncomeMoneyEvent : PlayerRecordListener
{
    public readonly ReactionList OnPositiveIncome = new();
    public readonly ReactionList OnNegativeIncome = new();

    protected override void Subscribe(Player player) =>
        player.OnMoneyGot += amount => (amount > 0f ? OnPositiveIncome : OnNegativeIncome).Invoke();
}
