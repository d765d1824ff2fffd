using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Inventory;
using Brimlow.Team;

namespace Brimlow.Benchmarks;

/// <summary>
/// One inventory change in the whole booted game (every page, counter and marker listening), with N owned items and
/// five hired members wearing an item in each of their seven slots, the first one shown in the info panel. Goals
/// (medians): one change at 200,000 items within 3 times its cost at 1,000 and under 2 ms; a trade-up of ten at
/// 50,000 under 10 ms. Each iteration is one operation and the whole frame after it (what the player waits for
/// before the screen shows the change: every listener, layout and the draw list); the state is put back between
/// iterations, untimed.
/// </summary>
[Config(typeof(SingleOperationConfig))]
[MemoryDiagnoser]
[MedianColumn]
public class InventoryChangeBenchmarks
{
    [Params(1000, 50000, 200000)]
    public int Items;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private StorageService _storage = null!;
    private InventoryContracts _contracts = null!;
    private List<ItemSkinned> _skins = null!;
    private readonly Random _random = new(5);
    private InventoryItem? _taken;
    private InventoryItem? _sold;
    private List<InventoryItem> _placed = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = InventoryBenchmarks.Boot(out _dataDir);
        _storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        _skins = catalogue.ItemsSkinned.Values.ToList();
        FillAndEquip(_storage, _skins, Items, new Random(11));
        _contracts = InventoryContracts.instance!;
        InventoryUI.instance!.RebuildInventory();
        InventoryCounters.instance!.Refresh();
        _contracts.RebuildInventory();
        TeamInventory.instance?.RebuildInventory();
        foreach (var card in TeamMemberUI.LiveIn(_host)) card.RedrawUpgrades();
        GangsterInfo.instance!.ShowGangster(_storage.Team.Members[0]);
        _host.RunFrames(2);
    }

    /// <summary>Fills the inventory with <paramref name="count"/> random items, hires the five members and
    /// equips each slot of each with an owned item of its categories (through the game's own equip path).</summary>
    public static void FillAndEquip(StorageService storage, List<ItemSkinned> skins, int count, Random random)
    {
        var items = storage.Inventory.Items;
        items.Clear();
        for (int i = 0; i < count; i++) items.Add(NewItem(skins, random));
        var catalog = AssetStorage.instance!.Catalog!;
        foreach (var member in storage.Team.Members)
        {
            member.SetHired(true);
            foreach (GangsterSlotType slot in Enum.GetValues<GangsterSlotType>())
            {
                var types = catalog.SlotCategoryNames(slot);
                var fitting = skins.Where(s => s.item_model?.type != null && types.Contains(s.item_model.type.name)).ToList();
                if (fitting.Count == 0) continue;
                var skin = fitting[random.Next(fitting.Count)];
                var item = new InventoryItem { ProtoName = skin.name, Quality = (float)random.NextDouble(), Guid = Guid.NewGuid().ToString("D") };
                member.EquipItem(slot.ToString(), item);
            }
        }
        storage.Team.RaiseTeamChanged();
    }

    public static InventoryItem NewItem(List<ItemSkinned> skins, Random random)
    {
        var skin = skins[random.Next(skins.Count)];
        return new InventoryItem
        {
            ProtoName = skin.name,
            Quality = (float)random.NextDouble(),
            Grade = random.Next(10) == 0 && skin.hasStatTrak ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Usual,
            Guid = Guid.NewGuid().ToString("D"),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(TakeOne))]
    public void BeforeTake()
    {
        if (_taken != null) _storage.Inventory.RemoveItem(_taken);
        _taken = NewItem(_skins, _random);
        _host.RunFrames(1);
    }

    /// <summary>A drop taken into the inventory.</summary>
    [Benchmark]
    public void TakeOne()
    {
        _storage.Inventory.AddItem(_taken!);
        _host.RunFrames(1);
    }

    [IterationSetup(Target = nameof(SellOne))]
    public void BeforeSell()
    {
        if (_sold != null) _storage.Inventory.AddItem(_sold);
        var items = _storage.Inventory.Items;
        _sold = items[_random.Next(items.Count)];
        _host.RunFrames(1);
    }

    /// <summary>One owned item sold from the inventory page (money in, item out).</summary>
    [Benchmark]
    public void SellOne()
    {
        _storage.Player.AddMoney(_sold!.Price());
        _storage.Inventory.RemoveItem(_sold!);
        _host.RunFrames(1);
    }

    [IterationSetup(Target = nameof(TradeUp))]
    public void BeforeTradeUp()
    {
        if (_placed.Count > 0 && _storage.Contracts.BufferItem == null)
            throw new InvalidOperationException("the trade-up was refused: the benchmark timed no trade");
        foreach (var item in _placed) _storage.Inventory.AddItem(item);
        _placed.Clear();
        _storage.Contracts.BufferItem = null;
        _contracts.ClearMixSet();
        // ten listed cells of one tier and grade that really trade up (each in a usual collection that holds
        // items of the next tier), from the middle of the largest such group: at 1,000 items a group picked
        // around the middle cell can hold fewer than ten
        var cells = _contracts.itemsUIOrderByPrice;
        var group = cells.Where(TradesUp).GroupBy(c => (c.Proto.rarity?.name, c.Item.Grade))
            .OrderByDescending(g => g.Count()).First().ToList();
        if (group.Count < _contracts.amountToMix)
            throw new InvalidOperationException("no tier and grade with " + _contracts.amountToMix + " items that trade up");
        int from = Math.Min(group.Count / 2, group.Count - _contracts.amountToMix);
        foreach (var c in group.Skip(from).Take(_contracts.amountToMix))
        {
            _contracts.ChangeItemMixStatus(c);
            _placed.Add(c.Item);
        }
        _host.RunFrames(1);
    }

    private readonly Dictionary<ItemSkinned, bool> _tradesUp = new(ReferenceEqualityComparer.Instance);

    /// <summary>As the trade-up rule has it: the record's first usual collection holds an item of the next tier.</summary>
    private bool TradesUp(ContractCell cell)
    {
        var proto = cell.Proto;
        if (_tradesUp.TryGetValue(proto, out bool known)) return known;
        var next = proto.rarity?.nextRarity;
        var home = next == null ? null : AssetStorage.instance!.Collections.Values.FirstOrDefault(c =>
            c.GetType() == typeof(CollectionUsual) && c.items.Exists(x => x.name == proto.name));
        bool trades = home != null && home.items.Exists(x => x.rarity?.name == next!.name);
        _tradesUp[proto] = trades;
        return trades;
    }

    /// <summary>A trade-up: ten placed items leave the inventory, the result waits in the buffer.</summary>
    [Benchmark]
    public bool TradeUp()
    {
        bool traded = _contracts.Mix();
        _host.RunFrames(1);
        return traded;
    }
}

/// <summary>One operation per iteration (the state is put back between them), 15 iterations after 3 warm-ups.</summary>
public sealed class SingleOperationConfig : ManualConfig
{
    public SingleOperationConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(3).WithIterationCount(15).WithLaunchCount(1));
    }
}
