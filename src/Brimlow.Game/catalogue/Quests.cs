/*
 * Data side of the quest templates: the shared fields, and one subclass per kind so that
 * generation can be overridden by class. Kinds that add no field here still differ by type.
 */
namespace Brimlow.Catalogue;

/// <summary>The slot group a quest fills.</summary>
public enum QuestDifficulty
{
    /// <summary>
    /// The numbers matter: gun quests use them as positions in a crate's tiers sorted from most to
    /// least common, so renumbering or reordering changes which rarity is asked for.
    /// </summary>
    Easy = 0,
    Medium = 1,
    Epic = 2,
    Legendary = 3,
}

/// <summary>A quest template; its kind is its class. Generation and progress live in the quest subsystem.</summary>
public partial class QuestBase : CatalogueRecord
{
    public float amountToGo;
    public QuestDifficulty difficulty;
    public string refIcon = string.Empty;
    public LocalizedString locName;
    public LocalizedString locDesc;
    public List<Reward> availableRewards = new();
}

public partial class QuestClick : QuestBase { }
public partial class QuestCraftContracts : QuestBase { }
public partial class QuestDropGun : QuestBase { }
public partial class QuestLevelUp : QuestBase { }
public partial class QuestMatchesDraw : QuestBase { }
public partial class QuestMatchesLose : QuestBase { }
public partial class QuestMatchesPlay : QuestBase { }
public partial class QuestMatchesWin : QuestBase { }
public partial class QuestOpenAnyCases : QuestBase { }
public partial class QuestOpenCertainCase : QuestBase { }

public partial class QuestEarnMoney : QuestBase
{
    public float dynamicMultToMatchIncome;
}

public partial class QuestSpendMoney : QuestBase
{
    public float dynamicMultToMatchIncome;
}
