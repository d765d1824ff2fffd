namespace Brimlow.Catalogue;

/// <summary>
/// The catalogue asset: every list as authored, with references resolved. Lists are empty in a new
/// catalogue. Besides the eight lists the game indexes, it holds the lists those records refer to
/// (tiers, categories, models, paints), the rarity roll's tier order and reset list, and the weapon
/// categories each equipment slot accepts.
/// </summary>
public sealed partial class DataCatalog
{
    public List<CaseBase> Cases { get; } = new();
    public List<Collection> Collections { get; } = new();
    public List<ItemSkinned> ItemsSkinned { get; } = new();
    public List<XPRank> XPRanks { get; } = new();
    public List<SkillGroup> SkillGroups { get; } = new();
    public List<QuestBase> Quests { get; } = new();
    public List<Reward> QuestRewards { get; } = new();
    public List<BattleMap> BattleMaps { get; } = new();

    public List<Rarity> Rarities { get; } = new();
    public List<ItemType> ItemTypes { get; } = new();
    public List<ItemBaseTyped> Models { get; } = new();
    public List<PaintKit> PaintKits { get; } = new();

    /// <summary>The rarity roll's global order of tiers, rarest first.</summary>
    public List<Rarity> OrderedRarities { get; } = new();

    /// <summary>Tiers whose drop spends the luck charge.</summary>
    public List<Rarity> RarityResetCharge { get; } = new();

    /// <summary>The weapon categories each equipment slot accepts, in slot order.</summary>
    public Dictionary<GangsterSlotType, List<ItemType>> EquipmentSlots { get; } = new();

    /// <summary>The names of the weapon categories a slot accepts (empty for an unknown slot).</summary>
    public List<string> SlotCategoryNames(GangsterSlotType slot) =>
        EquipmentSlots.TryGetValue(slot, out var list) ? list.ConvertAll(t => t.name) : new List<string>();
}
