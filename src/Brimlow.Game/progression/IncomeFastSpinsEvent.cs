/*
 * Sorts each fastspins change into one of two reaction lists once storage is ready; 0 goes to the
 * negative one.
 */
namespace Brimlow.Progression;

/// <summary>Reactions to fastspins coming in or going out.</summary>
public sealed class IncomeFastSpinsEvent : PlayerRecordListener
{
    public readonly ReactionList OnPositiveIncome = new();
    public readonly ReactionList OnNegativeIncome = new();

    protected override void Subscribe(Player player) =>
        player.OnFastSpinsGot += amount => (amount <= 0 ? OnNegativeIncome : OnPositiveIncome).Invoke();
}
