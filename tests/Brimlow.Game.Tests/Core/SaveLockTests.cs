/*
 * Checks that one save runs at a time, that a background save keeps to the records and folder it
 * started with, and that loading waits for it. A Gate parks the saving thread in the static
 * BeforeReplace hook; the test then acts while the save is known to be unfinished, and disposing
 * the Gate lets it go on. Most waits carry a time limit, so a deadlock fails a test instead of
 * hanging it. Records have to be loaded by Boot before a save does anything, which the last test
 * shows from the other side.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Core;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

/// <summary>The save lock, the background save's copy of the records, and loading while a save runs.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveLockTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private readonly CoreTestHost _t = new();

    public void Dispose()
    {
        // The many-threads test sets this hook without a Gate, so it is taken down here.
        PersistDataSerializer.BeforeReplace = null;
        _t.Dispose();
    }

    /// <summary>Makes the next background save stop before its first rename until released.</summary>
    private sealed class Gate : IDisposable
    {
        /// <summary>
        /// Reached is set by the saving thread, Release by the test. Both stay set once set, which
        /// lets the hook's later calls for the remaining files of the same save pass straight
        /// through.
        /// </summary>
        public readonly ManualResetEventSlim Reached = new();
        public readonly ManualResetEventSlim Release = new();

        public Gate() => PersistDataSerializer.BeforeReplace = (_, _) =>
        {
            Reached.Set();
            Assert.True(Release.Wait(Long));
        };

        public void Dispose()
        {
            Release.Set();
            PersistDataSerializer.BeforeReplace = null;
        }
    }

    /// <summary>
    /// Parks a background save, then tries a second save by focus loss and a third by a direct
    /// call. Both must be refused with a warning and not queued: after the release, only the first
    /// save's eight files have been logged.
    /// </summary>
    [Fact]
    public async Task A_save_while_another_runs_is_skipped_and_never_writes_with_it()
    {
        _t.Boot();
        Task first;
        using (var gate = new Gate())
        {
            first = _t.Host.Scenes.ActiveScene!.Root.GetComponentInChildren<PersistSaveSystem>()!.Save();
            Assert.True(gate.Reached.Wait(Long));
            Assert.True(PersistDataSerializer.IsSaving);

            _t.Host.SetFocus(false); // a second trigger while the first save is writing
            Assert.Equal(1, _t.Log.Count(LogKind.Warning, "Already saving app data in another thread. Skip"));
            PersistDataSerializer.Save(); // the synchronous path is refused too
            Assert.Equal(2, _t.Log.Count(LogKind.Warning, "Already saving app data in another thread. Skip"));
        }
        await first.WaitAsync(Long);
        Assert.False(PersistDataSerializer.IsSaving);
        Assert.Equal(8, _t.Log.Count(LogKind.Info, "was saved to"));

        // Focus was already lost above, so it has to come back before it can be lost again. The
        // second save adds eight more log lines, making 16.
        _t.Host.SetFocus(true);
        _t.Host.SetFocus(false); // the next trigger saves again
        PersistDataSerializer.WaitForRunningSave(Long);
        Assert.Equal(16, _t.Log.Count(LogKind.Info, "was saved to"));
    }

    /// <summary>
    /// Eight threads make 40 attempts each, 320 in all. The barrier starts every round together,
    /// and a round begins only when all threads are done with the one before.
    /// </summary>
    [Fact]
    public void Saves_started_together_on_many_threads_never_overlap()
    {
        _t.Boot();
        int writers = 0, maxWriters = 0, saves = 0;
        // Counts the threads inside the hook at the same moment; the spin widens the window in
        // which an overlap would show. Inventory comes up once per save, so its calls count the
        // saves.
        PersistDataSerializer.BeforeReplace = (_, path) =>
        {
            int now = Interlocked.Increment(ref writers);
            InterlockedMax(ref maxWriters, now);
            if (path.EndsWith(Config.GAME_FILE_SAVE_INVENTORY, StringComparison.Ordinal)) Interlocked.Increment(ref saves);
            Thread.SpinWait(2000);
            Interlocked.Decrement(ref writers);
        };
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                start.SignalAndWait(Long);
                PersistDataSerializer.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(Long * 3)));

        Assert.Equal(1, maxWriters);
        // At least one thread gets through per round, hence 40; all 320 can if they happen to run
        // one after another. Each attempt either saves or warns: 100 saves would mean 220
        // warnings.
        Assert.InRange(saves, 40, 320);
        Assert.Equal(320 - saves, _t.Log.Count(LogKind.Warning, "Already saving app data in another thread. Skip"));
        Assert.Equal(CoreTestHost.Storage.Team, PersistDataSerializer.ReadAll().Team);
    }

    /// <summary>
    /// Raises target to value without a lock. With target 1 and value 2 the exchange returns 1 and
    /// the loop ends; if another thread has put 3 there meanwhile, the exchange fails and the next
    /// read of 3 stops the loop.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public async Task The_background_save_writes_the_records_as_they_were_when_it_was_asked_for()
    {
        _t.Boot();
        var s = CoreTestHost.Storage;
        for (int i = 0; i < 50; i++) s.Inventory.AddItem(new InventoryItem { ProtoName = "p", Guid = "g" + i });
        s.Player.Money = 100f;
        // A clone, because the live inventory is changed below while the save is held.
        var expectedInventory = s.Inventory.Clone();

        Task save;
        using (var gate = new Gate())
        {
            save = PersistSaveSystem.instance!.Save();
            Assert.True(gate.Reached.Wait(Long));
            // The game goes on while the worker writes.
            s.Player.Money = 1f;
            s.Inventory.RemoveItem(s.Inventory.Items[0]);
            s.Inventory.AddItem(new InventoryItem { ProtoName = "later", Guid = "later" });
            s.Team.Members[3].Hired = true;
        }
        await save.WaitAsync(Long);

        var read = PersistDataSerializer.ReadAll();
        Assert.Equal(100f, read.Player.Money);
        Assert.Equal(expectedInventory, read.Inventory);
        Assert.False(read.Team.Members[3].Hired);
    }

    /// <summary>
    /// The save folder is switched while the save is parked. All eight files must still land in the
    /// first folder, and the other one must not even be created.
    /// </summary>
    [Fact]
    public async Task A_background_save_finishes_in_the_folder_it_started_in()
    {
        _t.Boot();
        var first = _t.SaveDir;
        var other = Path.Combine(_t.DataDir, "other");
        Task save;
        using (var gate = new Gate())
        {
            save = PersistSaveSystem.instance!.Save();
            Assert.True(gate.Reached.Wait(Long));
            GamePaths.Use(other); // e.g. the next test's folder
        }
        await save.WaitAsync(Long);
        Assert.Equal(8, Directory.GetFiles(first, "*.dat").Length);
        Assert.False(Directory.Exists(other));
    }

    /// <summary>
    /// The disk says 5, memory says 99, and the save of the 99 is parked. A load that did not wait
    /// would read the 5 back.
    /// </summary>
    [Fact]
    public async Task Load_waits_for_a_save_that_is_still_writing()
    {
        _t.Boot();
        var s = CoreTestHost.Storage;
        s.Player.Money = 5f;
        PersistDataSerializer.Save();
        s.Player.Money = 99f;

        using var gate = new Gate();
        var save = PersistSaveSystem.instance!.Save();
        Assert.True(gate.Reached.Wait(Long)); // stopped before the inventory (first) rename; player.dat still says 5
        using var loadWaits = new ManualResetEventSlim();
        // Load calls this hook when it starts to wait. Opening the gate any earlier could let the
        // save finish first, and the test would no longer show that Load waits.
        PersistDataSerializer.WaitingForSave = loadWaits.Set;
        // the save goes on only once the load below is waiting for it
        var releaser = Task.Run(() => { Assert.True(loadWaits.Wait(Long)); gate.Release.Set(); });

        try { PersistDataSerializer.Load(); } // a reload during the shutdown save
        finally { PersistDataSerializer.WaitingForSave = null; }
        Assert.False(PersistDataSerializer.IsSaveRunning); // every file of that save was written first
        Assert.Equal(99f, CoreTestHost.Storage.Player.Money);
        await releaser.WaitAsync(Long);
        await save.WaitAsync(Long);
    }

    /// <summary>
    /// A held lock refuses saves with the same warning as a running save, and Load lifts it. The
    /// save folder does not exist until then, so its absence shows that the pause wrote nothing.
    /// </summary>
    [Fact]
    public void The_restore_hold_blocks_saves_until_the_next_load()
    {
        _t.Boot();
        PersistDataSerializer.LockSaving(true);
        _t.Host.SetPaused(true);
        Assert.False(Directory.Exists(_t.SaveDir));
        Assert.Equal(1, _t.Log.Count(LogKind.Warning, "Already saving app data in another thread. Skip"));

        PersistDataSerializer.Load();
        Assert.False(PersistDataSerializer.IsSaving);
        _t.Host.SetPaused(false);
        _t.Host.SetPaused(true);
        PersistDataSerializer.WaitForRunningSave(Long);
        Assert.Equal(8, Directory.GetFiles(_t.SaveDir).Length);
    }

    [Fact]
    public void A_save_before_the_records_are_loaded_is_skipped()
    {
        // The scene gives a PersistSaveSystem instance but no records. Both save paths must warn,
        // write nothing and leave the lock free for later saves.
        _t.Host.Scenes.LoadSceneNow("_Game"); // not run: nothing loaded yet
        Assert.True(PersistSaveSystem.instance!.Save().IsCompleted);
        PersistDataSerializer.Save();
        Assert.Equal(2, _t.Log.Count(LogKind.Warning, "Trying to save zero app data (before initializing). Skip"));
        Assert.False(Directory.Exists(_t.SaveDir));
        Assert.False(PersistDataSerializer.IsSaving);
    }
}
