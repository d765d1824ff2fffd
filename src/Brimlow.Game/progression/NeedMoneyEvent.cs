namespace Brimlow.Progression;

/// <summary>The hint shown when the money is short.</summary>
public sealed class NeedMoneyEvent : PlayerRecordListener
{
    public readonly ReactionList OnNeed = new();
    protected override void Subscribe(Player player) => player.OnNeedMoney += OnNeed.Invoke;
}
