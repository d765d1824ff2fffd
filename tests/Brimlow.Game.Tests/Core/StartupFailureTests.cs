/*
 * Checks what happens when a scene builder throws while a game starts, once for each setting of
 * FailBuildsLoudly. Boot is handed Register, which adds both scenes and gives back the name of the
 * loader. The loader then asks for the broken scene, so the throw comes up while frames run and
 * not inside Boot. NewGame keeps the data and the failure report under one temporary folder, which
 * Dispose removes. The last test goes through GameTestHost instead, whose setup itself fails.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Core;

/// <summary>A screen builder that throws: developer builds and tests stop, players get a failure screen; never a half-built game.</summary>
[Collection(GameCollection.Name)]
public sealed class StartupFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder name of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The sink is static and outlives the test, so it is put back to the silent one here.
        Log.Sink = NullLogSink.Instance;
        // A test may end without the folder ever having been made; other I/O errors still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The loader scene asks for "Broken" on its first frame, the way "_Plug" asks for "_Game".</summary>
    private sealed class LoadBroken : Behaviour
    {
        protected override void Start() => Host.Scenes.LoadScene("Broken");
    }

    private static string Register(EngineHost host, List<Node> built)
    {
        host.Scenes.Register("Loader", s => s.Create("Loader").AddComponent<LoadBroken>());
        host.Scenes.Register("Broken", s =>
        {
            // The node is handed out before the throw, so a test can later ask whether it was
            // destroyed.
            built.Add(s.Create("Canvas"));
            throw new InvalidOperationException("the canvas slot was never filled");
        });
        return "Loader";
    }

    private BrimlowGameBase NewGame(bool loud)
    {
        var game = new BrimlowGameBase(_folder, NullLogSink.Instance, new ManualClock())
        {
            FailBuildsLoudly = loud,
            FailureReportFolder = Path.Combine(_folder, "logs"),
        };
        game.InstallUi(new MonoTextMeasurer(), new MemoryClipboard());
        return game;
    }

    [Fact]
    public void Loud_builds_stop_with_the_scene_and_the_cause_and_keep_nothing_of_it()
    {
        using var game = NewGame(loud: true);
        var built = new List<Node>();
        game.Boot(h => Register(h, built));
        // Boot stays outside the assertion: an exception from there would fail the test.
        var e = Assert.Throws<SceneBuildException>(() => game.Host.RunFrames(2));
        Assert.Equal("Broken", e.SceneName);
        Assert.Contains("the canvas slot was never filled", e.Message);
        Assert.Null(game.Host.Scenes.ActiveScene);
        Assert.True(built.Single().IsDestroyed);
    }

    [Fact]
    public void Player_builds_show_the_failure_screen_and_write_the_report()
    {
        using var game = NewGame(loud: false);
        var built = new List<Node>();
        game.Boot(h => Register(h, built));
        game.Host.RunFrames(3);

        var scene = game.Host.Scenes.ActiveScene!;
        Assert.Equal(StartupFailureScreen.SceneName, scene.Name);
        Assert.True(built.Single().IsDestroyed);
        string shown = scene.Find("Canvas/Message")!.GetComponent<Label>()!.Text;
        Assert.Contains("Brimlow could not start", shown);
        Assert.Contains("the canvas slot was never filled", shown);
        string report = Path.Combine(_folder, "logs", StartupFailureScreen.ReportFileName);
        Assert.Contains(report, shown);
        Assert.Contains("InvalidOperationException", File.ReadAllText(report));
    }

    [Fact]
    public void A_test_game_that_fails_to_start_leaves_no_folder_behind()
    {
        string? folder = null;
        // The constructor never returns a host here, so the callback is the only place to learn
        // the folder.
        Assert.Throws<InvalidOperationException>(() => new GameTestHost(configure: h =>
        {
            folder = h.DataFolder;
            throw new InvalidOperationException("a fake that cannot be made");
        }));
        // Directory.Exists(null) is false, so without this check the next one would pass even if
        // the callback never ran.
        Assert.NotNull(folder);
        Assert.False(Directory.Exists(folder));
    }
}
