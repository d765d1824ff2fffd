using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Inventory;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// The whole game scene, headless, with 5,000 owned items on the inventory page (shown). Goals (medians):
/// building the page (every cell, the counters, the first frame and its draw list) under 300 ms; a filter switch
/// (narrow to a tier, then back to all, each with its frame) under 16 ms; a frame while the list scrolls under 4 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InventoryBenchmarks
{
    public const int ITEMS = 5000;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private InventoryUI _page = null!;
    private InventoryContracts _contracts = null!;
    private InventoryFilter _filter = null!;
    private InventoryCounters _counters = null!;
    private Rarity _tier = null!;
    private Node _content = null!;
    private float _maxScroll;
    private float _scroll;
    private float _step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        _host = Boot(out _dataDir);
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        var skins = catalogue.ItemsSkinned.Values.ToList();
        var random = new Random(11);
        storage.Inventory.Items.Clear();
        for (int i = 0; i < ITEMS; i++)
        {
            var skin = skins[random.Next(skins.Count)];
            storage.Inventory.Items.Add(new InventoryItem
            {
                ProtoName = skin.name,
                Quality = (float)random.NextDouble(),
                Grade = random.Next(10) == 0 ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Usual,
                Guid = Guid.NewGuid().ToString("D"),
            });
        }
        _page = InventoryUI.instance!;
        _contracts = InventoryContracts.instance!;
        _filter = InventoryFilter.instance!;
        _counters = InventoryCounters.instance!;
        _tier = catalogue.Rarities.Values.First();
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageInventory);
        BuildPage();
        _content = _page.containerItems!.Content!;
        _maxScroll = Math.Max(1f, _page.containerItems.ContentHeight - _page.containerItems.scroll!.Viewport.Size.Y);
        for (int i = 0; i < 10; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Boots "_Game" on a manual clock and waits for start-up (the catalogue loads on a worker thread).</summary>
    public static EngineHost Boot(out string dataDir)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "brimlow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        GamePaths.Use(dataDir);
        Log.Level = DebugLevel.None;
        var host = new EngineHost(new ManualClock()) { ScreenWidth = 1080, ScreenHeight = 1920 };
        UiSystem.Install(host, new MonoTextMeasurer());
        GameRuntime.Attach(host);
        GameScene.Register(host);
        host.Scenes.LoadSceneNow(GameScene.GameSceneName);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (RouitineInitiator.instance is not { AllInitFinished: true })
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the game did not start up");
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        host.RunFrames(120); // the splash goes
        return host;
    }

    private void Frame()
    {
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }

    /// <summary>Every cell of the inventory page made again, the counters recounted, and the first frame drawn.</summary>
    [Benchmark]
    public void BuildPage()
    {
        _page.RebuildInventory();
        _counters.Refresh();
        Frame();
    }

    /// <summary>The contracts page's list made again (5,000 items sorted in) and drawn.</summary>
    [Benchmark]
    public void BuildContractsPage()
    {
        _contracts.RebuildInventory();
        Frame();
    }

    /// <summary>Narrow to one tier and back to all, each with its frame: two filter switches.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void FilterSwitch()
    {
        _filter.FilterByRarity(_tier);
        Frame();
        _filter.FilterAll();
        Frame();
    }

    /// <summary>One frame while the list scrolls (the content moves 37 units a frame, back and forth).</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        _scroll += _step;
        if (_scroll > _maxScroll || _scroll < 0)
        {
            _step = -_step;
            _scroll += 2 * _step;
        }
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, _scroll);
        Frame();
    }
}
