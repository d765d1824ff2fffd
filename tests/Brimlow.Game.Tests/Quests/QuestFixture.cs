/*
 * Builds a small catalogue and player state for quest tests in memory, without starting the game.
 * The constructor makes the crates and one template for each pairing of kind and difficulty; Set
 * then hands a QuestSet the caller's record, these templates and the World method. A test can
 * adjust Income, Rank, Random or the lists before it asks for a set or a world, and TemplateOf
 * leads from a generated quest back to its template.
 */
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Game.Tests.Crates;
using Brimlow.Quests;

namespace Brimlow.Game.Tests.Quests;

/// <summary>Quest templates of seven kinds for each difficulty, three rewards, and crates with four, two and no open tiers.</summary>
internal sealed class QuestFixture
{
    public readonly Rarity Common = CrateFixture.Tier("common", 16f);
    public readonly Rarity Rare = CrateFixture.Tier("rare", 8f);
    public readonly Rarity Mythical = CrateFixture.Tier("mythical", 4f);
    public readonly Rarity Legendary = CrateFixture.Tier("legendary", 2f);

    public readonly RewardMoney Money = new() { name = "money_x3", dynamicMultToMatchIncome = 3f };
    public readonly RewardFastSpins Spins = new() { name = "spins_5", amount = 5 };
    public readonly RewardGunOfRarity Gun;

    public readonly CaseBase Full;
    public readonly CaseBase Small;
    public readonly CaseBase Locked;
    public readonly CaseBase Hidden;
    public readonly List<CaseBase> Cases;
    public readonly List<QuestBase> Templates = new();

    public float Income = 40f;
    public int Rank = 1;
    /// <summary>
    /// The fixed seed makes a run repeatable. Worlds made by one fixture share this source, so
    /// draws in one move the sequence on for the next.
    /// </summary>
    public IRandomSource Random = new SystemRandomSource(7);

    public static readonly Type[] Kinds =
    [
        typeof(QuestOpenAnyCases), typeof(QuestOpenCertainCase), typeof(QuestDropGun), typeof(QuestEarnMoney),
        typeof(QuestSpendMoney), typeof(QuestCraftContracts), typeof(QuestMatchesPlay),
    ];

    public QuestFixture()
    {
        // This reward is made here and not beside its field, because a field initialiser cannot
        // refer to Mythical, another instance field.
        Gun = new RewardGunOfRarity { name = "gun_mythical", rewardRarity = Mythical };
        // the full crate lists the tiers rarest first: the order by weight must not follow the list
        Full = CrateFixture.Crate("full", false,
            CrateFixture.Gun("f_leg", Legendary, 90f), CrateFixture.Gun("f_myth", Mythical, 40f), CrateFixture.Gun("f_rare", Rare, 5f),
            CrateFixture.Gun("f_com1", Common, 1f), CrateFixture.Gun("f_com2", Common, 1f));
        Small = CrateFixture.Crate("small", false, CrateFixture.Gun("s_com", Common, 1f), CrateFixture.Gun("s_rare", Rare, 3f));
        Locked = CrateFixture.Crate("locked", false, CrateFixture.Gun("l_com", Common, 1f));
        // The default Rank is 1, so this crate stays closed until a test raises Rank to 5.
        Locked.opensAtRank = new XPRank { name = "level5", index = 5 };
        Hidden = CrateFixture.Crate("hidden", false, CrateFixture.Gun("h_com", Common, 1f));
        Hidden.hidden = true;
        Cases = [Full, Small, Locked, Hidden];
        foreach (var d in Enum.GetValues<QuestDifficulty>())
            foreach (var k in Kinds)
                Templates.Add(Template(k, d, 5f));
    }

    /// <summary>
    /// Makes a template without adding it to Templates. The kind must derive from QuestBase and
    /// have a public constructor without parameters, or this line of creation throws. With no
    /// rewards passed, the template offers the three shared ones.
    /// </summary>
    public QuestBase Template(Type kind, QuestDifficulty difficulty, float amountToGo, params Brimlow.Catalogue.Reward[] rewards)
    {
        var t = (QuestBase)Activator.CreateInstance(kind)!;
        // The name joins kind and difficulty, as in "QuestDropGun_Easy". TemplateOf searches by
        // it, so a second template of the same pair would be hidden behind the first.
        t.name = kind.Name + "_" + difficulty;
        t.difficulty = difficulty;
        t.amountToGo = amountToGo;
        t.locName = "Quest/" + kind.Name;
        t.locDesc = "Quest/" + kind.Name + "/Desc";
        t.availableRewards = rewards.Length > 0 ? rewards.ToList() : [Money, Spins, Gun];
        if (t is QuestEarnMoney em) em.dynamicMultToMatchIncome = 2f;
        if (t is QuestSpendMoney sm) sm.dynamicMultToMatchIncome = 2f;
        return t;
    }

    /// <summary>
    /// Rank and Random are read when the world is made, but Income sits behind a lambda, so a later
    /// change to it reaches a world that already exists.
    /// </summary>
    public QuestWorld World() => new() { Cases = Cases, PlayerRank = Rank, AvgMatchIncome = () => Income, Random = Random };

    public QuestSet Set(Brimlow.Schemas.Quests record) => new(() => record, () => Templates, World);

    /// <summary>
    /// Throws when no template has the quest's name, which makes a quest from elsewhere fail
    /// loudly.
    /// </summary>
    public QuestBase TemplateOf(Quest q) => Templates.First(t => t.name == q.ProtoName);
}
