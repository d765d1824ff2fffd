using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Inventory;
using Brimlow.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// A click on the contracts page (shown) of the whole booted game with N owned items, timed with the whole frame
/// after it: the first placement (it also narrows the list to the cell's tier and grade), a later placement of a
/// cell of the same tier and grade, and taking a placed cell back. Goals (medians): under 8 ms for the first
/// placement and under 4 ms for the others at 200,000 items, and flat from 1,000 to 200,000. The table is put
/// back between iterations, untimed.
/// </summary>
[Config(typeof(SingleOperationConfig))]
[MemoryDiagnoser]
[MedianColumn]
public class ContractPlaceBenchmarks
{
    [Params(1000, 50000, 200000)]
    public int Items;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private InventoryContracts _contracts = null!;
    private ContractCell _first = null!;
    private ContractCell _second = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = InventoryBenchmarks.Boot(out _dataDir);
        var storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        InventoryChangeBenchmarks.FillAndEquip(storage, skins, Items, new Random(11));
        InventoryUI.instance!.RebuildInventory();
        InventoryCounters.instance!.Refresh();
        _contracts = InventoryContracts.instance!;
        _contracts.RebuildInventory();
        var navigator = PageNavigator.instance!;
        navigator.GoToContracts();
        _host.RunFrames(3);
        // two cells of one tier and grade from the middle of the list: the largest such group
        var group = _contracts.itemsUIOrderByPrice.GroupBy(c => (c.Proto.rarity?.name, c.Item.Grade))
            .OrderByDescending(g => g.Count()).First().ToList();
        _first = group[group.Count / 2];
        _second = group[group.Count / 2 + 1];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private void Table(params ContractCell[] placed)
    {
        _contracts.ClearMixSet();
        _contracts.TellRarityChanged(null);
        foreach (var c in placed) _contracts.ChangeItemMixStatus(c);
        _host.RunFrames(1);
    }

    [IterationSetup(Target = nameof(FirstPlacement))]
    public void EmptyTable() => Table();

    /// <summary>The first cell onto the empty table.</summary>
    [Benchmark]
    public bool FirstPlacement()
    {
        bool placed = _contracts.HandlePress(_first);
        _host.RunFrames(1);
        return placed;
    }

    [IterationSetup(Target = nameof(NextPlacement))]
    public void OnePlaced() => Table(_first);

    /// <summary>A second cell of the table's tier and grade.</summary>
    [Benchmark]
    public bool NextPlacement()
    {
        bool placed = _contracts.HandlePress(_second);
        _host.RunFrames(1);
        return placed;
    }

    [IterationSetup(Target = nameof(TakeBack))]
    public void TwoPlaced() => Table(_first, _second);

    /// <summary>A placed cell taken back off the table.</summary>
    [Benchmark]
    public bool TakeBack()
    {
        bool removed = _contracts.HandlePress(_second);
        _host.RunFrames(1);
        return removed;
    }
}
