using System.Diagnostics;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Core;

// The records share their names with folders of the game (inventory, team, quests).
using Inventory = Brimlow.Inventory;
using Quests = Brimlow.Quests;
using Team = Brimlow.Team;

/// <summary>
/// A real process that saves in a loop is killed at random moments; every save file left behind must decode
/// and be whole. The loop runs in a child test host started with <see cref="LoopDirVariable"/> set.
/// </summary>
public sealed class KilledSaveTests
{
    private const string LoopDirVariable = "BRIMLOW_SAVE_LOOP_DIR";
    private const int ITEMS = 3000;
    private const string STARTED = "loop-started";

    [Fact]
    public void Save_loop_child()
    {
        var dir = Environment.GetEnvironmentVariable(LoopDirVariable);
        if (string.IsNullOrEmpty(dir)) return; // only does something inside the child process

        CoreTestHost.ResetStatics();
        GamePaths.Use(dir);
        Log.Level = DebugLevel.None;
        var host = new EngineHost(new ManualClock());
        host.Scenes.Register("loop", s => s.Create(nameof(StorageService)).AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("loop");
        var storage = StorageService.instance!;
        for (int i = 0; i < ITEMS; i++)
            storage.Inventory.Items.Add(new InventoryItem { ProtoName = "skin" + i, Quality = i / (float)ITEMS, Guid = Guid.NewGuid().ToString() });
        storage.IsInited = true;
        PersistDataSerializer.Save();
        File.WriteAllText(Path.Combine(dir, STARTED + ".tmp"), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(Path.Combine(dir, STARTED + ".tmp"), Path.Combine(dir, STARTED));
        for (int n = 0; ; n++)
        {
            storage.Player.Money = n;
            storage.Inventory.Items[n % ITEMS].Quality = n;
            PersistDataSerializer.Save();
        }
    }

    [Fact]
    public void Killing_a_saving_process_never_leaves_a_cut_file()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LoopDirVariable))) return;
        var dll = typeof(KilledSaveTests).Assembly.Location;
        var rnd = new Random(11);
        for (int round = 0; round < 5; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "brimlow-kill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var psi = new ProcessStartInfo("dotnet")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (var a in new[] { "vstest", dll, "--TestCaseFilter:FullyQualifiedName~" + nameof(KilledSaveTests) + "." + nameof(Save_loop_child) })
                    psi.ArgumentList.Add(a);
                psi.Environment[LoopDirVariable] = dir;
                using var child = Process.Start(psi)!;
                child.OutputDataReceived += (_, _) => { };
                child.ErrorDataReceived += (_, _) => { };
                child.BeginOutputReadLine();
                child.BeginErrorReadLine();
                try
                {
                    var deadline = DateTime.UtcNow.AddSeconds(90);
                    while (!File.Exists(Path.Combine(dir, STARTED)))
                    {
                        Assert.False(child.HasExited, "the save loop ended early");
                        Assert.True(DateTime.UtcNow < deadline, "the save loop did not start");
                        Thread.Sleep(20);
                    }
                    // The loop runs in the test host the runner started; kill that one in the middle of its saves.
                    using var saver = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(dir, STARTED)), System.Globalization.CultureInfo.InvariantCulture));
                    Thread.Sleep(rnd.Next(30, 400));
                    saver.Kill();
                    Assert.True(saver.WaitForExit(10_000));
                }
                finally
                {
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit(10_000);
                }

                GamePaths.Use(dir);
                var save = GamePaths.SaveFolder;
                Assert.Equal(ITEMS, Brimlow.Inventory.Parser.ParseFrom(File.ReadAllBytes(save + Config.GAME_FILE_SAVE_INVENTORY)).Items.Count);
                var team = Brimlow.Team.Parser.ParseFrom(File.ReadAllBytes(save + Config.GAME_FILE_SAVE_TEAM));
                Assert.Equal(5, team.Members.Count);
                Assert.NotNull(team.Stats);
                Assert.NotNull(Statistics.Parser.ParseFrom(File.ReadAllBytes(save + Config.GAME_FILE_SAVE_STATISTICS)).FirstStart);
                foreach (var f in new[] { Config.GAME_FILE_SAVE_PLAYER, Config.GAME_FILE_SAVE_MARKET, Config.GAME_FILE_SAVE_CONTRACTS, Config.GAME_FILE_SAVE_SETTINGS, Config.GAME_FILE_SAVE_QUESTS })
                    Assert.True(File.Exists(save + f), f);
                var settings = GameSettings.Parser.ParseFrom(File.ReadAllBytes(save + Config.GAME_FILE_SAVE_SETTINGS));
                Assert.True(settings.SoundEnabled && settings.VibroEnabled);
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }
}
