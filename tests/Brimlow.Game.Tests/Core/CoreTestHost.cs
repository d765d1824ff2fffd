using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Core;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

/// <summary>A log sink that also notes the frame each line was written in.</summary>
internal sealed class FrameLogSink : ILogSink
{
    private readonly List<(LogKind Kind, string Line, long Frame)> _lines = new();
    public EngineHost? Host { get; set; }

    public void Write(LogKind kind, string line)
    {
        lock (_lines) _lines.Add((kind, line, Host?.FrameCount ?? -1));
    }

    public IReadOnlyList<(LogKind Kind, string Line, long Frame)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public int Count(LogKind kind, string text) => Lines.Count(l => l.Kind == kind && l.Line.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>A catalogue stand-in the test completes by hand.</summary>
internal sealed class FakeCatalogue : Behaviour, ICatalogueReadiness
{
    public bool IsLoaded { get; private set; }
    public event Action? OnPreloadComplete;

    public void Complete()
    {
        IsLoaded = true;
        OnPreloadComplete?.Invoke();
    }
}

/// <summary>
/// A headless host with a "_Game" scene holding the save core as the core feature builds it (plus whatever a test
/// adds) and the core feature's "_Plug" scene, a temp data folder, and the static slots and save lock reset before and after.
/// </summary>
internal sealed class CoreTestHost : IDisposable
{
    public readonly string DataDir;
    public readonly EngineHost Host;
    public readonly ManualClock Clock = new();
    public readonly FrameLogSink Log = new();

    /// <summary>Extra objects the "_Game" scene gets (run at every build of the scene).</summary>
    public Action<Brimlow.Scene.SceneSlots>? BuildExtra;

    /// <summary>Adds a <see cref="FakeCatalogue"/> that the test completes.</summary>
    public bool WithCatalogue;

    public FakeCatalogue? Catalogue { get; private set; }
    public int GameBuilds { get; private set; }

    public CoreTestHost()
    {
        ResetStatics();
        DataDir = Path.Combine(Path.GetTempPath(), "brimlow-core-" + Guid.NewGuid().ToString("N"));
        GamePaths.Use(DataDir);
        Host = new EngineHost(Clock);
        Log.Host = Host;
        Brimlow.Core.Log.Sink = Log;
        Brimlow.Core.Log.Level = DebugLevel.Info;
        TimeMeasurer.Active = true;
        GameRuntime.Attach(Host);

        Host.Scenes.Register("_Game", scene =>
        {
            GameBuilds++;
            var ctx = new Brimlow.Scene.SceneSlots(scene);
            new CoreFeature().Build(ctx);
            if (WithCatalogue) Catalogue = ctx.AddService<FakeCatalogue>();
            BuildExtra?.Invoke(ctx);
        });
        Host.Scenes.Register("_Plug", CoreFeature.BuildPlug);
    }

    public string SaveDir => GamePaths.SaveFolder;

    public string FileOf(string saveFileName) => Config.GAME_FILE_PATH + saveFileName;

    public static StorageService Storage => StorageService.instance ?? throw new InvalidOperationException("no storage");

    /// <summary>Loads "_Game" and runs frames until start-up has finished.</summary>
    public void Boot()
    {
        Host.Scenes.LoadSceneNow("_Game");
        Host.RunFrames(1);
        if (WithCatalogue) Catalogue!.Complete();
        Assert.True(Host.RunUntil(() => RouitineInitiator.instance?.AllInitFinished == true, 100), "start-up did not finish");
    }

    public static void ResetStatics()
    {
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        PersistDataSerializer.ResetForTests();
        StorageService.ResetInstanceForTests();
        PersistSaveSystem.ResetInstanceForTests();
        RouitineInitiator.ResetInstanceForTests();
    }

    public void Dispose()
    {
        ResetStatics();
        GameRuntime.Detach(Host);
        Brimlow.Core.Log.Sink = NullLogSink.Instance;
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
