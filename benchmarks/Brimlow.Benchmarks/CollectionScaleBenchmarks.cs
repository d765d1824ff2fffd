using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Inventory;
using Brimlow.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// What the main thread pays when a background save is asked for (the copy of the eight records), with N owned
/// items and five equipped members. Goals (medians): under 2 ms at 50,000 items, under 8 ms at 200,000.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveSnapshotBenchmarks
{
    [Params(1000, 50000, 200000)]
    public int Items;

    private string _dir = "";
    private EngineHost? _host;
    private StorageService _storage = null!;

    [GlobalSetup]
    public void Setup() => (_dir, _host, _storage) = SaveBenchmarks.StartStorage(Items);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The copy a background save encodes, taken with nothing changed since the last one.</summary>
    [Benchmark]
    public SaveRecords Snapshot() => SaveRecords.SnapshotOf(_storage);

    /// <summary>One item taken into the inventory, then the copy (the item leaves again, untimed work aside).</summary>
    [Benchmark]
    public SaveRecords SnapshotAfterChange()
    {
        var item = new InventoryItem { ProtoName = "skin_new", Quality = 0.5f, Guid = "g-new" };
        _storage.Inventory.AddItem(item);
        var snapshot = SaveRecords.SnapshotOf(_storage);
        _storage.Inventory.Items.RemoveAt(_storage.Inventory.Items.Count - 1);
        return snapshot;
    }
}

/// <summary>
/// The inventory page built with 200,000 owned items (every cell, the counters, the first frame and its draw list),
/// as at start-up (a language change only rewrites the texts on screen). Goal (median): under 50 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InventoryPageBuildBenchmarks
{
    [Params(200000)]
    public int Items;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private InventoryUI _page = null!;
    private InventoryCounters _counters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = InventoryBenchmarks.Boot(out _dataDir);
        var storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        var random = new Random(11);
        storage.Inventory.Items.Clear();
        for (int i = 0; i < Items; i++) storage.Inventory.Items.Add(InventoryChangeBenchmarks.NewItem(skins, random));
        _page = InventoryUI.instance!;
        _counters = InventoryCounters.instance!;
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageInventory);
        BuildPage();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void BuildPage()
    {
        _page.RebuildInventory();
        _counters.Refresh();
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }
}
