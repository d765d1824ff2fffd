/*
 * Pays a fixed number of fast spins, carried as a float between calculation and payment.
 */
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class RewardFastSpins
{
    public override float CalculateReward(QuestWorld world) => amount;

    public override bool PresentReward(float amount, RewardPayment payment)
    {
        if (payment.Player == null) return payment.Fail("no player to pay " + name);
        // The parameter hides the field here: what is paid is the stored amount.
        payment.Player.AddFastspins((int)MathF.Round(amount, MidpointRounding.ToEven));
        return true;
    }
}
