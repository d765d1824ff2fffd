/*
 * Pays money in proportion to average match income, measured when the quest is made; payment adds
 * that stored amount without recalculating.
 */
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class RewardMoney
{
    public override float CalculateReward(QuestWorld world) => dynamicMultToMatchIncome * world.AvgMatchIncome();

    public override bool PresentReward(float amount, RewardPayment payment)
    {
        if (payment.Player == null) return payment.Fail("no player to pay " + name);
        payment.Player.AddMoney(amount);
        return true;
    }
}
