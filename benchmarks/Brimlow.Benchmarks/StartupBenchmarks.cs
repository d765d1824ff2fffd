using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;

namespace Brimlow.Benchmarks;

/// <summary>
/// Start-up of the whole game scene, headless: the catalogue read on its worker, the eight records read from a
/// save folder with no items or with 50,000, and the storage-ready step run to its end (the interface-ready
/// event). Frames run back to back on a real-time clock (no frame pacing, no drawing), so the figure is the work
/// done, not the frame pacing of a window (tools/startup-time.sh times the real window). The longest single frame of each run (the splash does not
/// move during it) is printed at the end as the median over the runs; goal: under 50 ms at 200,000 items.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupBenchmarks
{
    [Params(0, 50_000, 200_000)]
    public int Items;

    private string _dataDir = "";
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.Level = DebugLevel.None;
        _dataDir = Path.Combine(Path.GetTempPath(), "brimlow-bench-" + Guid.NewGuid().ToString("N"));
        WriteSave(_dataDir, Items);
    }

    private readonly List<double> _longest = new();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longest.Count > 0)
        {
            _longest.Sort();
            Console.WriteLine($"// {Items} items: longest start-up frame, median of {_longest.Count} runs: {_longest[_longest.Count / 2]:0.0} ms (max {_longest[^1]:0.0} ms)");
        }
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [IterationCleanup]
    public void Unload()
    {
        if (_host == null) return;
        _host.Scenes.LoadSceneNow(EmptyScene); // the game scene goes (and its services with it)
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(30));
        GameRuntime.Detach(_host);
        _host = null;
    }

    [Benchmark(Description = "catalogue and records to the end of the storage-ready step")]
    public long ToInterfaceReady()
    {
        _host = StartGame(_dataDir, out long frames, out double longest);
        _longest.Add(longest);
        return frames;
    }

    private const string EmptyScene = "bench-empty";

    /// <summary>Boots "_Game" in a save folder and runs frames until the interface-ready event.</summary>
    public static EngineHost StartGame(string dataDir, out long frames) => StartGame(dataDir, out frames, out _);

    /// <summary>The same, with the longest frame until the interface-ready event, in milliseconds. The host keeps
    /// real time, as the window's does, so the storage-ready step spreads its subscribers over frames by its budget
    /// (on a manual clock time stands still within a frame and they would all run in one).</summary>
    public static EngineHost StartGame(string dataDir, out long frames, out double longestFrameMs)
    {
        longestFrameMs = 0;
        GamePaths.Use(dataDir);
        var host = new EngineHost(new StopwatchClock()) { ScreenWidth = 1080, ScreenHeight = 1920 };
        UiSystem.Install(host, new MonoTextMeasurer());
        GameRuntime.Attach(host);
        GameScene.Register(host);
        host.Scenes.Register(EmptyScene, _ => { });
        host.Scenes.LoadSceneNow(GameScene.GameSceneName);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (RouitineInitiator.instance is not { AllInitFinished: true })
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the game did not start up");
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Tick();
            longestFrameMs = Math.Max(longestFrameMs, System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        frames = host.FrameCount;
        return host;
    }

    /// <summary>Writes a save folder whose inventory holds <paramref name="items"/> items of the shipped catalogue
    /// (also used by `dotnet run -- make-save DIR N` to give the real window a large collection).</summary>
    public static void WriteSave(string dataDir, int items, bool forContract = false)
    {
        Directory.CreateDirectory(dataDir);
        GamePaths.Use(dataDir);
        var index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        var read = CatalogueReader.ReadFromIndex(index);
        var catalogue = new AssetStorage();
        if (read.Catalog == null || !catalogue.Index(read.Catalog)) throw new InvalidOperationException("the shipped catalogue does not load");
        var skins = catalogue.ItemsSkinned.Values.ToList();
        if (forContract)
            skins = [catalogue.Collections.Values.Where(c => c.GetType() == typeof(CollectionUsual))
                .SelectMany(c => c.items.Where(i => i.hasContracts && i.rarity.nextRarity != null && c.items.Any(n => n.rarity.name == i.rarity.nextRarity!.name)))
                .First()];

        var host = new EngineHost(new ManualClock());
        host.Scenes.Register("bench-save", s => s.Create(nameof(StorageService)).AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("bench-save");
        var storage = StorageService.instance!;
        SaveRecords.NewGame().ApplyTo(storage);
        var random = new Random(11);
        for (int i = 0; i < items; i++)
        {
            var skin = skins[random.Next(skins.Count)];
            storage.Inventory.Items.Add(new InventoryItem
            {
                ProtoName = skin.name,
                Quality = (float)random.NextDouble(),
                Grade = !forContract && random.Next(10) == 0 ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Usual,
                Guid = Guid.NewGuid().ToString("D"),
            });
        }
        if (forContract) storage.Player.SetMoney(500f);
        storage.IsInited = true;
        PersistDataSerializer.Save();
        host.Scenes.LoadSceneNow("bench-save"); // drops the service before the next host starts
    }
}
