using System.Collections;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Catalogue;

/// <summary>
/// The item catalogue service: loads the data catalog asynchronously by its address when it
/// starts, checks it, and indexes it by record name in catalogue order. A catalogue that cannot be
/// read or fails its checks stops loading: <see cref="IsLoaded"/> stays false,
/// <see cref="OnPreloadComplete"/> is never raised, and <see cref="LoadError"/> says what is wrong.
/// </summary>
public class AssetStorage : BaseSingletonBehaviour<AssetStorage>, ICatalogueReadiness
{
    public const string CATALOG_ADDRESS = "catalogue/DataCatalog.json";
    public const string MEASURE_NAME = "Load data catalog";

    /// <summary>The address of the data catalog (scene data; tests point it elsewhere).</summary>
    public string catalogAddress = CATALOG_ADDRESS;

    /// <summary>Whether starting the service loads the catalogue (tests that index one directly switch it off).</summary>
    public bool loadOnStart = true;

    private bool _isLoaded;
    private DataCatalog? _catalog;
    private OrderedMap<ItemSkinned> _itemsSkinned = OrderedMap<ItemSkinned>.Empty;
    private OrderedMap<XPRank> _xpRanks = OrderedMap<XPRank>.Empty;
    private OrderedMap<SkillGroup> _skillGroups = OrderedMap<SkillGroup>.Empty;
    private OrderedMap<CaseBase> _casesBase = OrderedMap<CaseBase>.Empty;
    private OrderedMap<Collection> _collections = OrderedMap<Collection>.Empty;
    private OrderedMap<QuestBase> _questsBase = OrderedMap<QuestBase>.Empty;
    private OrderedMap<Reward> _rewards = OrderedMap<Reward>.Empty;
    private OrderedMap<BattleMap> _battleMaps = OrderedMap<BattleMap>.Empty;
    private OrderedMap<Rarity> _rarities = OrderedMap<Rarity>.Empty;
    private OrderedMap<ItemType> _itemTypes = OrderedMap<ItemType>.Empty;

    /// <summary>Raised once the catalogue is loaded and indexed. Later listeners are not called: test <see cref="IsLoaded"/> first.</summary>
    public event Action? OnPreloadComplete;

    public bool IsLoaded => _isLoaded;

    /// <summary>One line saying why the catalogue did not load (for the splash screen); null while loading or once loaded.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The loaded catalogue with its extra lists (tiers, categories, paints, the roll's order, slots).</summary>
    public DataCatalog? Catalog => _catalog;

    public OrderedMap<ItemSkinned> ItemsSkinned => _itemsSkinned;
    public OrderedMap<XPRank> XpRanks => _xpRanks;
    public OrderedMap<SkillGroup> SkillGroups => _skillGroups;
    public OrderedMap<CaseBase> CasesBase => _casesBase;
    public OrderedMap<Collection> Collections => _collections;
    public OrderedMap<QuestBase> QuestsBase => _questsBase;
    public OrderedMap<Reward> Rewards => _rewards;
    public OrderedMap<BattleMap> BattleMaps => _battleMaps;
    public OrderedMap<Rarity> Rarities => _rarities;
    public OrderedMap<ItemType> ItemTypes => _itemTypes;

    protected override void Start()
    {
        if (loadOnStart) StartRoutine(ReadAllAssets());
    }

    private IEnumerator ReadAllAssets()
    {
        _isLoaded = false;
        LoadError = null;
        TimeMeasurer.Start(MEASURE_NAME);
        CatalogueAssets.EnsureRegistered(Host);
        var handle = Host.Assets.Load(catalogAddress);
        // A catalogue read ahead (while the scene was built) can be done already: it is still announced only
        // after this step, once every object of the scene has started and subscribed to the storage-ready step.
        yield return null;
        yield return Wait.Until(() => handle.IsDone);
        TimeMeasurer.Stop(MEASURE_NAME);

        if (!handle.Succeeded)
        {
            Fail("Item catalogue could not be loaded from " + catalogAddress + ": " + (handle.Error?.Message ?? "nothing there"));
            yield break;
        }
        DataCatalog? catalog = handle.Result switch
        {
            DataCatalog c => c,
            CatalogueReadResult r => Report(r),
            _ => null,
        };
        if (catalog == null)
        {
            if (LoadError == null) Fail("Item catalogue at " + catalogAddress + " is not a data catalog");
            yield break;
        }
        if (!Index(catalog)) yield break;
        TimeMeasurer.Stop(MEASURE_NAME);
        _isLoaded = true;
        OnPreloadComplete?.Invoke();
        if (Host.Services.Get<PicturePrefetch>() is { } prefetch) StartRoutine(prefetch.Run(Host, this));
    }

    private DataCatalog? Report(CatalogueReadResult result)
    {
        foreach (var p in result.Problems)
        {
            if (p.Fatal) Log.Err("Catalogue: " + p);
            else Log.Warning("Catalogue: " + p);
        }
        if (!result.Ok) Fail(result.Summary ?? "Item catalogue is broken");
        return result.Catalog;
    }

    /// <summary>Builds the maps in the order the game reads them; a repeated name stops loading.</summary>
    internal bool Index(DataCatalog catalog)
    {
        var items = new OrderedMap<ItemSkinned>(catalog.ItemsSkinned.Count);
        var ranks = new OrderedMap<XPRank>(catalog.XPRanks.Count);
        var skills = new OrderedMap<SkillGroup>(catalog.SkillGroups.Count);
        var cases = new OrderedMap<CaseBase>(catalog.Cases.Count);
        var collections = new OrderedMap<Collection>(catalog.Collections.Count);
        var quests = new OrderedMap<QuestBase>(catalog.Quests.Count);
        var rewards = new OrderedMap<Reward>(catalog.QuestRewards.Count);
        var maps = new OrderedMap<BattleMap>(catalog.BattleMaps.Count);
        var rarities = new OrderedMap<Rarity>(catalog.Rarities.Count);
        var types = new OrderedMap<ItemType>(catalog.ItemTypes.Count);
        if (!Fill(items, catalog.ItemsSkinned, "ItemsSkinned") || !Fill(ranks, catalog.XPRanks, "XPRanks")
            || !Fill(skills, catalog.SkillGroups, "SkillGroups") || !Fill(cases, catalog.Cases, "Cases")
            || !Fill(collections, catalog.Collections, "Collections") || !Fill(quests, catalog.Quests, "Quests")
            || !Fill(rewards, catalog.QuestRewards, "QuestRewards") || !Fill(maps, catalog.BattleMaps, "BattleMaps")
            || !Fill(rarities, catalog.Rarities, "Rarities") || !Fill(types, catalog.ItemTypes, "ItemTypes"))
            return false;
        _catalog = catalog;
        _itemsSkinned = items;
        _xpRanks = ranks;
        _skillGroups = skills;
        _casesBase = cases;
        _collections = collections;
        _questsBase = quests;
        _rewards = rewards;
        _battleMaps = maps;
        _rarities = rarities;
        _itemTypes = types;
        return true;
    }

    private bool Fill<T>(OrderedMap<T> map, List<T> list, string listName) where T : CatalogueRecord
    {
        foreach (var r in list)
        {
            if (map.TryAdd(r.name, r)) continue;
            Fail("Item catalogue is broken: two records of " + listName + " are named '" + r.name + "'");
            return false;
        }
        return true;
    }

    private void Fail(string line)
    {
        LoadError = line;
        Log.Err(line);
    }

    /// <summary>Indexes a catalogue at once, without loading (tests and tools).</summary>
    internal bool LoadNow(DataCatalog catalog)
    {
        _isLoaded = false;
        if (!Index(catalog)) return false;
        _isLoaded = true;
        OnPreloadComplete?.Invoke();
        return true;
    }
}
