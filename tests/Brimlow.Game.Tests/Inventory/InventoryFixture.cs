using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Brimlow.UI;
using Grade = Brimlow.Schemas.InventoryItem.Types.GradeTag;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>Integers scripted in order (then the low end); floats from a fixed value.</summary>
internal sealed class PickRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    public float FloatValue = 0.5f;
    public readonly List<(int Min, int Max)> IntCalls = new();

    public PickRandom(params int[] picks)
    {
        foreach (var p in picks) _ints.Enqueue(p);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        return _ints.Count > 0 ? _ints.Dequeue() : minInclusive;
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;

    public float Value => FloatValue;
}

/// <summary>
/// A small catalogue (three tiers in a trade-up chain, four item types, collections) and a scene of the shell and
/// the inventory feature, built by their own builders (the filter bar with its counters, the overview, the
/// inventory page and the contracts page), with the storage and catalogue services but no save system and no
/// start-up sequence. <see cref="Start"/> loads the catalogue, puts <see cref="Owned"/> in the inventory and runs
/// the storage-ready step the start-up sequence would run.
/// </summary>
internal sealed class InventoryFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineHost Host;
    public readonly MemoryLogSink Log = new();
    /// <summary>What behaviours and routines threw (the engine logged and went on).</summary>
    public readonly List<string> Exceptions = new();

    public static readonly Rarity Mythical = new() { name = "mythical", color = Color.FromHex("#8847FF") };
    public static readonly Rarity Rare = new() { name = "rare", color = Color.FromHex("#4B69FF"), nextRarity = Mythical };
    public static readonly Rarity Common = new() { name = "common", color = Color.FromHex("#B0C3D9"), nextRarity = Rare };

    public static readonly ItemType Rifle = new() { name = "rifle" };
    public static readonly ItemType Pistol = new() { name = "pistol" };
    public static readonly ItemType Knife = new() { name = "knife" };
    public static readonly ItemType Gloves = new() { name = "gloves" };

    public readonly DataCatalog Catalog = new();

    public Brimlow.Scene.SceneSlots Slots = null!;
    public StorageService Storage = null!;
    public AssetStorage Catalogue = null!;
    public InventoryFilter Filter = null!;
    public OverviewPanel Overview = null!;
    public InventoryCounters Counters = null!;
    public InventoryUI Page = null!;
    public InventoryContracts Contracts = null!;
    public Node EmptyLabel = null!;
    public Node ContractsEmptyLabel = null!;
    /// <summary>The filter bar's type button that groups the rifles, its counters, and the button of the rare tier.</summary>
    public ButtonFilterGunType RifleButton = null!;
    public ButtonFilterRarity RareButton = null!;
    public GunAmountCounterLabel RifleAmount = null!;
    public GunPriceCounterLabel RiflePrice = null!;

    public readonly List<InventoryItem> Owned = new();

    public InventoryFixture(IRandomSource? random = null)
    {
        GameTestHost.ResetStatics();
        Host = new EngineHost(Clock, random ?? new SystemRandomSource(5));
        Host.ExceptionReported += (e, where) => Exceptions.Add(where + ": " + e);
        Brimlow.Core.Log.Sink = Log;
        Brimlow.Core.Log.Level = DebugLevel.Info;
        GameRuntime.Attach(Host);
        UiSystem.Install(Host, new MonoTextMeasurer(), new MemoryClipboard());
        // the English tables without a language preference: the labels the builders make read them
        Localization.Current = Localization.Load(Localization.ContentFolder, preferencePath: null);
        Catalog.Rarities.AddRange([Common, Rare, Mythical]);
        Catalog.ItemTypes.AddRange([Rifle, Pistol, Knife, Gloves]);
    }

    public static T Skin<T>(string name, ItemType type, Rarity tier, float basePrice, bool contracts = true) where T : ItemSkinned, new() =>
        new()
        {
            name = name, rarity = tier, basePrice = basePrice, hasContracts = contracts, hasStatTrak = true,
            item_model = new ItemBaseTyped { name = name + "-model", item_name = "Model/" + name, type = type },
            paintKit = new PaintKit { name = name + "-paint", description_tag = "Paint/" + name, rarity = tier },
        };

    public static ItemSkinned Gun(string name, Rarity tier, float basePrice, ItemType? type = null, bool contracts = true) =>
        Skin<SkinnedGun>(name, type ?? Rifle, tier, basePrice, contracts);

    public ItemSkinned Add(ItemSkinned skin)
    {
        Catalog.ItemsSkinned.Add(skin);
        return skin;
    }

    public Collection Collection<T>(string name, params ItemSkinned[] items) where T : Collection, new()
    {
        var c = new T { name = name, items = items.ToList() };
        Catalog.Collections.Add(c);
        return c;
    }

    public static InventoryItem Item(ItemSkinned skin, float quality = 0.1f, Grade grade = Grade.Usual, string? guid = null) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = grade, Guid = guid ?? Guid.NewGuid().ToString("D") };

    public InventoryItem Own(ItemSkinned skin, float quality = 0.1f, Grade grade = Grade.Usual, string? guid = null)
    {
        var item = Item(skin, quality, grade, guid);
        Owned.Add(item);
        return item;
    }

    /// <summary>Builds the scene, indexes the catalogue, puts <see cref="Owned"/> in the inventory and fills both pages.</summary>
    public InventoryFixture Start()
    {
        Host.Scenes.Register("inventory-test", scene =>
        {
            Slots = new Brimlow.Scene.SceneSlots(scene);
            Storage = Slots.AddService<StorageService>();
            Catalogue = Slots.AddService<AssetStorage>();
            Catalogue.loadOnStart = false; // the fixture's own records, not the shipped catalogue
            new ShellFeature().Build(Slots);
            new InventoryFeature().Build(Slots);
            // no start-up sequence runs here, so there is no splash to wait for it
            Slots.Canvas.GetComponentInChildren<SplashV2>(includeInactive: true)!.Node.Destroy();
        });
        Host.Scenes.LoadSceneNow("inventory-test");
        // loaded before the first frame, so the filter buttons are made from these records when the bar starts
        Assert.True(Catalogue.LoadNow(Catalog));
        foreach (var item in Owned) Storage.Inventory.Items.Add(item);
        Host.RunFrames(1);
        Assert.Empty(Exceptions);
        Assert.DoesNotContain(Log.Lines, l => l.Kind == LogKind.Error);

        var inventoryPage = Slots.Page(Brimlow.Scene.PageId.Inventory).Node;
        Page = One<InventoryUI>(inventoryPage);
        Filter = One<InventoryFilter>(inventoryPage);
        Counters = One<InventoryCounters>(inventoryPage);
        Overview = One<OverviewPanel>(inventoryPage);
        Contracts = One<InventoryContracts>(Slots.Page(Brimlow.Scene.PageId.Contracts).Node);
        Assert.Same(Filter, Page.filter);
        Assert.Same(Overview, Page.overviewPanel);
        EmptyLabel = Page.textEmpty!;
        ContractsEmptyLabel = Contracts.textEmpty!;
        RifleButton = One<ButtonFilterGunType>(inventoryPage, b => b.bindItemTypes.Any(t => t.name == Rifle.name));
        RareButton = One<ButtonFilterRarity>(inventoryPage, b => b.bindRarity?.name == Rare.name);
        RifleAmount = One<GunAmountCounterLabel>(inventoryPage, l => l.filterFetchable == RifleButton);
        RiflePrice = One<GunPriceCounterLabel>(inventoryPage, l => l.filterFetchable == RifleButton);

        // the storage-ready step of the start-up sequence
        Page.InitInventory();
        Counters.Init();
        Contracts.InitContractsInventory();
        return this;
    }

    /// <summary>The one behaviour of a kind under a node that matches; fails naming the kind when there is none or more.</summary>
    private static T One<T>(Node root, Func<T, bool>? match = null) where T : class
    {
        var found = root.GetComponentsInChildren<T>(includeInactive: true).Where(b => match?.Invoke(b) ?? true).ToList();
        Assert.True(found.Count == 1, $"expected one {typeof(T).Name} under {root.Name}, found {found.Count}");
        return found[0];
    }

    /// <summary>The items of the visible inventory cells, in display order.</summary>
    public List<InventoryItem> Visible() => Page.VisibleCells.Select(c => c.Item).ToList();

    public List<InventoryItem> Listed() => Contracts.ListedCells.Select(c => c.Item).ToList();

    public ContractCell CellOf(InventoryItem item) => Contracts.itemsUIBindsDict[item];

    public int Count(LogKind kind, string text) => Log.Lines.Count(l => l.Kind == kind && l.Line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        GameRuntime.Detach(Host);
        GameTestHost.ResetStatics();
        Brimlow.Core.Log.Sink = NullLogSink.Instance;
        Brimlow.Core.Log.Level = Config.DEBUG_LEVEL;
    }
}
