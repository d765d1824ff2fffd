/*
 * Checks how the game gets from a loaded scene to ready pages, which events save, and what a
 * reload keeps. RouitineInitiator waits for the records, then calls the subscribers of
 * OnStorageInitFinished over one or more frames within a time budget, reporting progress before it
 * signals the end. Tests that watch these events load the "_Game" scene directly, attach listeners
 * and then run frames, because Boot would already have passed that stage. Subscriber pages record
 * the frame in which they were called. Reload tests go through "_Plug" and wait for a second build
 * of the game scene.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Core;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

/// <summary>The storage-ready step, the save triggers of the game's life, and the reload through "_Plug".</summary>
[Collection(GameCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A page that needs the records: subscribes when it starts, notes the frame it was called in.</summary>
    private sealed class Subscriber : Behaviour
    {
        public readonly List<long> Frames = new();
        public Action? Body;
        /// <summary>
        /// Subscribing here needs RouitineInitiator.instance to be set before any page starts.
        /// </summary>
        protected override void Start() => RouitineInitiator.instance!.OnStorageInitFinished += Init;
        private void Init()
        {
            // Noted before Body runs, so a page whose Body throws still counts as called.
            Frames.Add(Host.FrameCount);
            Body?.Invoke();
        }
    }

    /// <summary>
    /// Arranges for n pages to be created whenever the game scene is built. Call it before the
    /// scene loads; the returned list stays empty until then.
    /// </summary>
    private List<Subscriber> AddSubscribers(int n)
    {
        var list = new List<Subscriber>();
        _t.BuildExtra = ctx =>
        {
            // A reload builds the scene again, so the list is emptied to hold only the pages of
            // the latest build.
            list.Clear();
            for (int i = 0; i < n; i++) list.Add(ctx.Scene.Create("Page" + i).AddComponent<Subscriber>());
        };
        return list;
    }

    [Fact]
    public void Subscribers_run_one_per_frame_with_progress_and_the_end_comes_two_frames_after_the_last()
    {
        // With a catalogue, the records are not read until the test calls Complete, which lets it
        // choose the frame.
        _t.WithCatalogue = true;
        var subs = AddSubscribers(3);
        var progress = new List<(float value, long frame)>();
        long uiFinishedFrame = -1, loadedFrame = -1;
        // Loads the scene without running a frame, so the listeners below are attached before
        // anything starts.
        _t.Host.Scenes.LoadSceneNow("_Game");
        var init = RouitineInitiator.instance!;
        init.FrameBudgetSeconds = 0; // no time budget: exactly one subscriber a frame
        init.OnInitiationProgressChanged += p => progress.Add((p, _t.Host.FrameCount));
        // The flag must already be true when the event is raised, so that a listener can rely on
        // it.
        init.OnUIInitFinished += () => { Assert.True(init.AllInitFinished); uiFinishedFrame = _t.Host.FrameCount; };

        // Runs frames 0 to 2, leaving the frame count at 3, the number expected for the load
        // below.
        _t.Host.RunFrames(3);
        Assert.Empty(progress); // the records wait for the catalogue
        Assert.Equal(0, _t.Log.Count(LogKind.Info, "doesn't exist"));

        CoreTestHost.Storage.OnLoaded += () => loadedFrame = _t.Host.FrameCount;
        _t.Catalogue!.Complete(); // in frame 3, after every object started
        // Completing the catalogue reads the records and raises OnLoaded within the same call,
        // with no frame in between.
        Assert.Equal(3, loadedFrame);
        Assert.True(_t.Host.RunUntil(() => init.AllInitFinished, 20));

        // Progress is reported once at the start and once after each subscriber, so three
        // subscribers give four values, k / 3 for k from 0 to 3.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, progress.Select(p => p.value));
        Assert.Equal(new[] { "0%", "33%", "67%", "100%" }, progress.Select(p => (p.value * 100).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "%"));
        Assert.Equal(new long[] { 3, 4, 5 }, subs.SelectMany(s => s.Frames));
        // With pages in frames 3, 4 and 5, f is 5: the time measurement is logged in frame 6 and
        // the end is announced in frame 7.
        long f = subs[2].Frames.Single();
        var stop = _t.Log.Lines.Single(l => l.Line.StartsWith("Measure time <color=green>" + RouitineInitiator.MEASURE_NAME, StringComparison.Ordinal));
        Assert.Equal(f + 1, stop.Frame);
        Assert.Equal(f + 2, uiFinishedFrame);
    }

    /// <summary>Each subscriber takes 3 ms of a fake real-time clock; the budget decides how many share a frame.</summary>
    [Theory]
    [InlineData(0.008, new long[] { 1, 1, 1, 2, 2, 2, 3 })] // three fit (9 ms passes the budget after the third)
    [InlineData(0.002, new long[] { 1, 2, 3, 4, 5, 6, 7 })] // one already overruns: one a frame
    [InlineData(1.0, new long[] { 1, 1, 1, 1, 1, 1, 1 })]
    public void Subscribers_share_a_frame_while_they_fit_in_the_budget_and_progress_stays_in_order(double budget, long[] expectedFrames)
    {
        var subs = AddSubscribers(7);
        _t.Host.Scenes.LoadSceneNow("_Game");
        var init = RouitineInitiator.instance!;
        double fakeNow = 0;
        // Replacing the clock makes the result independent of the speed of the machine; time moves
        // only when a page's Body adds to it.
        init.RealSeconds = () => fakeNow;
        init.FrameBudgetSeconds = budget;
        // With a budget of 8 ms the elapsed time is 3, 6 and then 9 ms, so the fourth page waits
        // for the next frame, where counting starts afresh. Seven pages therefore split into 3, 3
        // and 1.
        foreach (var s in subs) s.Body = () => fakeNow += 0.003;
        var progress = new List<float>();
        long firstFrame = -1, uiFinishedFrame = -1;
        // The first report marks the frame in which the subscribers begin, and the expected frames
        // are counted from it, starting at 1.
        init.OnInitiationProgressChanged += p => { progress.Add(p); if (firstFrame < 0) firstFrame = _t.Host.FrameCount; };
        init.OnUIInitFinished += () => uiFinishedFrame = _t.Host.FrameCount;
        Assert.True(_t.Host.RunUntil(() => init.AllInitFinished, 30));

        Assert.Equal(expectedFrames, subs.Select(s => s.Frames.Single() - firstFrame + 1));
        // Eight values for seven pages, in order and without gaps even when several pages share a
        // frame.
        Assert.Equal(Enumerable.Range(0, 8).Select(k => (float)k / 7), progress);
        Assert.Equal(subs[^1].Frames.Single() + 2, uiFinishedFrame);
    }

    [Fact]
    public void A_catalogue_loaded_before_the_services_start_still_runs_every_subscriber_once()
    {
        _t.WithCatalogue = true;
        var subs = AddSubscribers(2);
        _t.Host.Scenes.LoadSceneNow("_Game");
        _t.Catalogue!.Complete(); // loaded before any Start: the records are read inside PersistSaveSystem.Start
        Assert.True(_t.Host.RunUntil(() => RouitineInitiator.instance!.AllInitFinished, 20));
        // Loading finishes here while objects are still starting, so a page could be missed or
        // called twice; each must have exactly one recorded frame.
        Assert.All(subs, s => Assert.Single(s.Frames));
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_rest_still_run()
    {
        var subs = AddSubscribers(3);
        int uiFinished = 0;
        _t.Host.Scenes.LoadSceneNow("_Game");
        RouitineInitiator.instance!.OnUIInitFinished += () => uiFinished++;
        // The middle page fails, so there is one before it and one after it to show that the
        // sequence goes on. Body can be set only now, because the pages exist once the scene is
        // loaded.
        subs[1].Body = () => throw new InvalidOperationException("page broke");
        _t.Host.RunUntil(() => RouitineInitiator.instance!.AllInitFinished, 20);

        Assert.Equal(1, uiFinished);
        Assert.All(subs, s => Assert.Single(s.Frames));
        Assert.Equal(1, _t.Log.Count(LogKind.Error, "page broke"));
    }

    [Fact]
    public void With_no_subscribers_start_up_reports_done_at_once()
    {
        var progress = new List<float>();
        _t.Host.Scenes.LoadSceneNow("_Game");
        RouitineInitiator.instance!.OnInitiationProgressChanged += progress.Add;
        _t.Host.RunUntil(() => RouitineInitiator.instance!.AllInitFinished, 5);
        Assert.True(RouitineInitiator.instance!.AllInitFinished);
        // Progress still runs from 0 to 1, so a listener that waits for 1 is not left hanging.
        Assert.Equal(new[] { 0f, 1f }, progress);
    }

    [Fact]
    public void IsInited_raises_OnLoaded_once_per_change_to_true()
    {
        _t.Host.Scenes.LoadSceneNow("_Game");
        var s = CoreTestHost.Storage;
        int loaded = 0;
        s.OnLoaded += () => loaded++;
        s.IsInited = true;
        // Setting true again is not a change, so the count stays at 1.
        s.IsInited = true;
        Assert.Equal(1, loaded);
        s.IsInited = false;
        Assert.Equal(1, loaded);
        s.IsInited = true;
        Assert.Equal(2, loaded);

        // A failing listener is logged; the ones after it still hear the event.
        s.IsInited = false;
        s.OnLoaded += () => throw new InvalidOperationException("listener broke");
        s.OnLoaded += () => loaded += 10;
        s.IsInited = true;
        // The count was 2. The first listener makes it 3, the second throws, and the third adds
        // 10, giving 13.
        Assert.Equal(13, loaded);
        Assert.Equal(1, _t.Log.Count(LogKind.Error, "listener broke"));
    }

    [Theory]
    [InlineData("focus lost", true)]
    [InlineData("paused", true)]
    [InlineData("focus regained", false)]
    [InlineData("resumed", false)]
    public void Application_events_save_only_when_the_game_goes_to_the_background(string what, bool saves)
    {
        _t.Boot();
        // Regaining focus needs focus to be lost first, and that saves. The folder is deleted in
        // between, so finding it afterwards can only mean that the return itself saved. The
        // resumed case works the same way.
        if (what == "focus regained") { _t.Host.SetFocus(false); PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10)); Directory.Delete(_t.SaveDir, true); _t.Host.SetFocus(true); }
        if (what == "resumed") { _t.Host.SetPaused(true); PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10)); Directory.Delete(_t.SaveDir, true); _t.Host.SetPaused(false); }
        if (what == "focus lost") _t.Host.SetFocus(false);
        if (what == "paused") _t.Host.SetPaused(true);
        // Waits before looking, so that a save started by mistake in the negative cases would have
        // time to show.
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(saves, Directory.Exists(_t.SaveDir));
    }

    [Fact]
    public void Quit_writes_every_file_before_returning()
    {
        _t.Boot();
        CoreTestHost.Storage.Player.Money = 321f;
        _t.Host.Quit();
        // Checked without waiting first: the process may end once Quit returns, so the save has to
        // be finished by then.
        Assert.False(PersistDataSerializer.IsSaveRunning);
        Assert.Equal(321f, PersistDataSerializer.ReadAll().Player.Money);
        // Tearing the scene down after the quit save does not start another one.
        int saved = _t.Log.Count(LogKind.Info, "was saved to");
        _t.Host.Scenes.LoadScene("_Plug");
        _t.Host.RunFrames(1);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(saved, _t.Log.Count(LogKind.Info, "was saved to"));
    }

    [Fact]
    public void Reload_saves_on_the_way_out_and_reads_everything_from_disk_with_new_listeners()
    {
        var subs = AddSubscribers(2);
        _t.Boot();
        var oldStorage = CoreTestHost.Storage;
        var oldInventory = oldStorage.Inventory;
        int oldListenerCalls = 0;
        // These listeners hang on the old objects. The count must stay at 0, which shows that the
        // new game's records did not inherit them.
        oldStorage.OnLoaded += () => oldListenerCalls++;
        oldInventory.OnInventoryChanged += (_, _, _) => oldListenerCalls++;
        oldStorage.Player.Money = 42f;
        // Added straight to the list instead of through AddItem, so the old inventory's listener
        // is not raised and the count stays meaningful.
        oldStorage.Inventory.Items.Add(new InventoryItem { ProtoName = "kept", Guid = "k" });

        PersistSaveSystem.instance!.ReloadGame();
        // The old game has already finished its start-up, so AllInitFinished alone would end the
        // wait at once; the second build must be required too. The instance may be missing between
        // the two scenes, hence the null check.
        Assert.True(_t.Host.RunUntil(() => _t.GameBuilds == 2 && RouitineInitiator.instance?.AllInitFinished == true, 50));

        var s = CoreTestHost.Storage;
        Assert.NotSame(oldStorage, s);
        Assert.NotSame(oldInventory, s.Inventory);
        Assert.Equal(42f, s.Player.Money); // written by the shutdown save, read back by the new game
        Assert.Equal("kept", Assert.Single(s.Inventory.Items).ProtoName);
        // Raises the change event on the new inventory; an old listener still attached would now
        // be counted.
        s.Inventory.AddItem(new InventoryItem { Guid = "x" });
        Assert.Equal(0, oldListenerCalls);
        Assert.All(subs, sub => Assert.Single(sub.Frames)); // the new scene's pages ran once
    }

    [Fact]
    public void ResetGame_then_reload_starts_a_new_game()
    {
        _t.Boot();
        var s = CoreTestHost.Storage;
        s.Player.Money = 1000f;
        s.Team.Members[4].Hired = true;
        s.Inventory.AddItem(new InventoryItem { Guid = "a" });
        PersistDataSerializer.ResetGame();
        // The reset acts on the records in memory, visible through the same storage object before
        // any file is written.
        Assert.Equal(20f, s.Player.Money);

        // The reload saves on its way out, so the reset records replace whatever is on disk and
        // are what the new game reads back.
        PersistSaveSystem.instance!.ReloadGame();
        Assert.True(_t.Host.RunUntil(() => _t.GameBuilds == 2 && RouitineInitiator.instance?.AllInitFinished == true, 50));
        var n = CoreTestHost.Storage;
        Assert.Equal((20f, 10), (n.Player.Money, n.Player.Fastspins));
        Assert.Empty(n.Inventory.Items);
        Assert.Equal(new[] { true, false, false, false, false }, n.Team.Members.Select(m => m.Hired));
    }
}
