using Brimlow.Core;
using Brimlow.Quests;

namespace Brimlow.Catalogue;

/// <summary>
/// What a reward record pays: its amount is worked out once when the quest is made (<see cref="CalculateReward(QuestWorld)"/>)
/// and paid when the player collects the quest (<see cref="PresentReward(float)"/>).
/// </summary>
public partial class Reward
{
    public float CalculateReward() => CalculateReward(QuestWorld.Live());

    public virtual float CalculateReward(QuestWorld world)
    {
        Log.Err("Reward " + name + " of kind " + GetType().Name + " has no amount");
        return 0f;
    }

    /// <summary>Pays the reward in the running game. False (logged) when nothing could be paid; the quest then stays.</summary>
    public bool PresentReward(float amount) => PresentReward(amount, RewardPayment.Live());

    public virtual bool PresentReward(float amount, RewardPayment payment)
    {
        Log.Err("Reward " + name + " of kind " + GetType().Name + " cannot be paid");
        return false;
    }
}
