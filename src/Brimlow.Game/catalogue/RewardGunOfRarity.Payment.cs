using Brimlow.Core;
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class RewardGunOfRarity
{
    public override float CalculateReward(QuestWorld world) => 1f;

    /// <summary>Every item of the reward's tier worth at least <see cref="Config.MIN_PRICE_REWARD_GUN"/>, in catalogue order.</summary>
    public List<ItemSkinned> Candidates(IEnumerable<ItemSkinned> items) =>
        items.Where(i => i?.rarity != null && rewardRarity != null
            && string.Equals(i.rarity.name, rewardRarity.name, StringComparison.Ordinal)
            && i.basePrice >= Config.MIN_PRICE_REWARD_GUN).ToList();

    /// <summary>Picks an item, stores it as the waiting reward item and spins the quests page's spinner onto it.
    /// Refused while another reward item waits (it would be lost) or when the tier has no item to give.</summary>
    public override bool PresentReward(float amount, RewardPayment payment)
    {
        if (payment.Quests == null) return payment.Fail("no quests record for " + name);
        if (payment.Quests.BufferItem != null) return payment.Fail("a reward item is still waiting; " + name + " is not paid now");
        var candidates = Candidates(payment.Items);
        if (candidates.Count == 0) return payment.Fail("no item of tier " + rewardRarity?.name + " for " + name);
        var picked = candidates[payment.Random.Range(0, candidates.Count)];
        payment.Quests.BufferItem = picked.GetRandomState();
        if (Core.StorageService.instance is { } storage)
            DropHistory.Record(storage.Statistics, DropSource.Reward, picked, payment.Quests.BufferItem, 0f, storage.Market.ProbabilityCharge);
        if (payment.StartSpin != null) payment.StartSpin(candidates, picked);
        else Log.Warning("No quests spinner: the reward item " + picked.name + " waits for the next start");
        return true;
    }
}
