namespace Brimlow.Progression;

/// <summary>The hint shown when there are no fastspins.</summary>
public sealed class NeedFastspinsEvent : PlayerRecordListener
{
    public readonly ReactionList OnNeed = new();
    protected override void Subscribe(Player player) => player.OnNeedFastspins += OnNeed.Invoke;
}
