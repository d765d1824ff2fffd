namespace Brimlow.Catalogue;

/// <summary>
/// A quest reward record of the catalogue (not the save record <c>Brimlow.Schemas.Reward</c> that names it).
/// Amounts and payment live in the quest subsystem.
/// </summary>
public partial class Reward : CatalogueRecord { }

public partial class RewardMoney : Reward
{
    public float dynamicMultToMatchIncome;
}

public partial class RewardFastSpins : Reward
{
    public int amount;
}

public partial class RewardGunOfRarity : Reward
{
    public Rarity rewardRarity = null!;
}

public partial class RewardCertainGun : Reward
{
    public ItemSkinned rewardGun = null!;
}
