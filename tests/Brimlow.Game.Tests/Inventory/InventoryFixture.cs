using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.InventoryPages;
using Grade = Brimlow.InventoryItem.Types.GradeTag;

namespace Brimlow.Game.Tests.InventoryPages;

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
/// A small catalogue (three tiers in a trade-up chain, four item types, collections) and a scene with the
/// storage, the catalogue service, the filter bar, the overview, the counters, the inventory page and the
/// contracts page, without their drawing. The pages are filled from <see cref="Owned"/> by <see cref="Start"/>.
/// </summary>
internal sealed class InventoryFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineHost Host;
    public readonly MemoryLogSink Log = new();

    public static readonly Rarity Mythical = new() { name = "mythical", color = Color.FromHex("#8847FF") };
    public static readonly Rarity Rare = new() { name = "rare", color = Color.FromHex("#4B69FF"), nextRarity = Mythical };
    public static readonly Rarity Common = new() { name = "common", color = Color.FromHex("#B0C3D9"), nextRarity = Rare };

    public static readonly ItemType Rifle = new() { name = "rifle" };
    public static readonly ItemType Pistol = new() { name = "pistol" };
    public static readonly ItemType Knife = new() { name = "knife" };
    public static readonly ItemType Gloves = new() { name = "gloves" };

    public readonly DataCatalog Catalog = new();

    public StorageService Storage = null!;
    public AssetStorage Catalogue = null!;
    public InventoryFilter Filter = null!;
    public OverviewPanel Overview = null!;
    public InventoryCounters Counters = null!;
    public InventoryUI Page = null!;
    public InventoryContracts Contracts = null!;
    public Node EmptyLabel = null!;
    public Node ContractsEmptyLabel = null!;
    public ButtonFilterGunType RifleButton = null!;
    public ButtonFilterRarity RareButton = null!;
    public GunAmountCounterLabel RifleAmount = null!;
    public GunPriceCounterLabel RiflePrice = null!;

    public readonly List<InventoryItem> Owned = new();

    public InventoryFixture(IRandomSource? random = null)
    {
        GameTestHost.ResetStatics();
        Host = new EngineHost(Clock, random ?? new SystemRandomSource(5));
        Brimlow.Core.Log.Sink = Log;
        Brimlow.Core.Log.Level = DebugLevel.Info;
        GameRuntime.Attach(Host);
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
            var ctx = new Brimlow.Scene.SceneSlots(scene);
            Storage = ctx.AddService<StorageService>();
            Catalogue = ctx.AddService<AssetStorage>();
            Catalogue.loadOnStart = false;
            Filter = ctx.AddService<InventoryFilter>();
            Overview = ctx.AddService<OverviewPanel>();
            Counters = ctx.AddService<InventoryCounters>();

            var bar = scene.Create("FilterBar");
            RifleButton = bar.CreateChild("ButtonFilterGunType").AddComponent<ButtonFilterGunType>();
            RifleButton.bindItemTypes = [Rifle];
            RifleButton.filter = Filter;
            RifleButton.button = RifleButton.Node.AddComponent<FilterButton>();
            RareButton = bar.CreateChild("ButtonFilterRarity").AddComponent<ButtonFilterRarity>();
            RareButton.bindRarity = Rare;
            RareButton.filter = Filter;
            RareButton.button = RareButton.Node.AddComponent<FilterButton>();
            RifleAmount = RifleButton.Node.AddComponent<GunAmountCounterLabel>();
            RifleAmount.filterFetchable = RifleButton;
            RiflePrice = RifleButton.Node.AddComponent<GunPriceCounterLabel>();
            RiflePrice.filterFetchable = RifleButton;
            Counters.amountLabels.Add(RifleAmount);
            Counters.priceLabels.Add(RiflePrice);

            EmptyLabel = scene.Create("TextEmpty");
            var pageNode = scene.Create(nameof(InventoryUI));
            Page = pageNode.AddComponent<InventoryUI>();
            Page.filter = Filter;
            Page.overviewPanel = Overview;
            Page.textEmpty = EmptyLabel;

            ContractsEmptyLabel = scene.Create("ContractsTextEmpty");
            Contracts = scene.Create(nameof(InventoryContracts)).AddComponent<InventoryContracts>();
            Contracts.textEmpty = ContractsEmptyLabel;
        });
        Host.Scenes.LoadSceneNow("inventory-test");
        Assert.True(Catalogue.LoadNow(Catalog));
        foreach (var item in Owned) Storage.Inventory.Items.Add(item);
        Host.RunFrames(1);
        Page.InitInventory();
        Counters.Init();
        Contracts.InitContractsInventory();
        return this;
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
