/*
 * Covers the engine host's frame loop and the services that hang on it: behaviour life cycle,
 * routines, the action queue, asset loading and node paths, plus the object pool, which needs no
 * host. Tests that need behaviours register a scene whose builder creates them, load it, then run
 * frames on a manual clock. The nested behaviours write a log as the engine calls them, and the
 * tests compare that log with the expected order, so a change in call order or frame shows up as a
 * list mismatch.
 */
using System.Collections;
using Brimlow.Engine;

namespace Brimlow.Engine.Tests.Core;

public class CoreLoopTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Collects calls from probes the test holds no reference to, prefixed with the node name.
        /// Being static it outlives a test, so whoever sets it must put it back to null, or later
        /// probes would write to it as well.
        /// </summary>
        public static List<string>? Shared;
        private void Note(string s) { Calls.Add(s); Shared?.Add(Node.Name + "." + s); }
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    private static (EngineHost host, ManualClock clock) NewHost()
    {
        var clock = new ManualClock();
        return (new EngineHost(clock), clock);
    }

    [Fact]
    public void Life_cycle_runs_in_order_across_activation_and_scene_unload()
    {
        var (host, _) = NewHost();
        Probe? probe = null;
        host.Scenes.Register("a", s => probe = s.Create("P").AddComponent<Probe>());
        host.Scenes.Register("b", _ => { });
        host.Scenes.LoadSceneNow("a");
        // Both calls have already happened when loading returns, before any frame; Start waits for
        // the first frame and comes ahead of its Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe!.Calls);
        host.RunFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, probe.Calls);

        probe.Node.SetActive(false);
        host.RunFrames(1);
        probe.Node.SetActive(true);
        // Skips the five calls checked above. The frame spent inactive adds no Update, and waking
        // the node again repeats OnEnable but not Awake.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, probe.Calls.Skip(5));

        host.Scenes.LoadScene("b");
        host.RunFrames(1);
        // Only the last two entries are compared, so the test does not fix whether an Update still
        // runs in the frame that switches scenes.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, probe.Calls.TakeLast(2));
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Awake_waits_for_an_inactive_node_and_start_waits_for_the_next_frame()
    {
        var (host, _) = NewHost();
        Probe.Shared = new List<string>();
        try
        {
            host.Scenes.Register("a", s =>
            {
                var parent = s.Create("Parent");
                // Must come before the child gets its component; under an active parent, Awake
                // would run as soon as the component was added.
                parent.SetActive(false);
                parent.CreateChild("Child").AddComponent<Probe>();
            });
            var scene = host.Scenes.LoadSceneNow("a");
            host.RunFrames(1);
            Assert.Empty(Probe.Shared);
            scene.Find("Parent")!.SetActive(true);
            Assert.Equal(new[] { "Child.Awake", "Child.OnEnable" }, Probe.Shared);
            host.RunFrames(1);
            Assert.Equal(new[] { "Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update" }, Probe.Shared);
        }
        finally { Probe.Shared = null; }
    }

    /// <summary>
    /// Stamps each step with the frame number, so the log pins down both the order of the steps and
    /// the frame in which each one resumed.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Body()
        {
            Log.Add($"start@{Host.FrameCount}");
            yield return null;
            Log.Add($"next@{Host.FrameCount}");
            yield return Wait.EndOfFrame;
            Log.Add($"eof@{Host.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"seconds@{Host.FrameCount}");
            // Yielding another enumerator runs it as a nested routine: it starts in the same
            // frame, and the outer body goes on only once it has finished. Its single null wait
            // therefore moves the next entry from frame 32 to 33.
            yield return Inner();
            Log.Add($"after-inner@{Host.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add($"inner@{Host.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_then_frame_by_frame()
    {
        var (host, _) = NewHost();
        Runner? r = null;
        host.Scenes.Register("a", s => r = s.Create("R").AddComponent<Runner>());
        host.Scenes.LoadSceneNow("a");
        host.RunFrames(1); // frame 1
        r!.StartRoutine(r.Body());
        // The part before the first yield runs inside StartRoutine, so the entry carries the
        // current frame, not the next.
        Assert.Equal(new[] { "start@1" }, r.Log);
        host.RunFrames(1); // frame 2: next, then end of frame
        Assert.Equal(new[] { "start@1", "next@2", "eof@2" }, r.Log);
        host.RunFrames(29, 1.0 / 60); // 29/60 s < 0.5 s
        Assert.Equal(3, r.Log.Count);
        host.RunFrames(1, 1.0 / 60); // frame 32: 30/60 = 0.5 s
        Assert.Equal("seconds@32", r.Log[3]);
        Assert.Equal("inner@32", r.Log[4]);
        host.RunFrames(1);
        Assert.Equal("after-inner@33", r.Log[5]);
    }

    [Fact]
    public void Routines_stop_with_their_behaviour_and_a_throwing_routine_ends_alone()
    {
        var (host, _) = NewHost();
        Runner? r = null;
        host.Scenes.Register("a", s => r = s.Create("R").AddComponent<Runner>());
        host.Scenes.LoadSceneNow("a");
        var errors = new List<string>();
        host.ExceptionReported += (_, where) => errors.Add(where);
        // The yield matters: the exception comes when a frame resumes the routine, not inside
        // StartRoutine.
        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
        var bad = r!.StartRoutine(Throws());
        var good = r.StartRoutine(r.Body());
        host.RunFrames(2);
        Assert.True(bad.IsDone);
        // The exception reaches the event once and does not escape RunFrames, so the other routine
        // keeps its turn.
        Assert.Single(errors);
        Assert.False(good.IsDone);
        r.Node.SetActive(false);
        // Deactivating the node ends the routine at once, without another frame.
        Assert.True(good.IsDone);
    }

    [Fact]
    public void Queue_runs_actions_in_order_once_per_frame_and_posts_from_other_threads()
    {
        var (host, _) = NewHost();
        var seen = new List<int>();
        // The inner post is made while the queue is being run and has to wait for the next frame,
        // so an action that keeps reposting itself cannot hold up a frame forever.
        host.Queue.Post(() => { seen.Add(1); host.Queue.Post(() => seen.Add(3)); });
        var t = new Thread(() => host.Queue.Post(() => seen.Add(2)));
        t.Start();
        // Joining before the frame runs guarantees the second action is queued behind the first,
        // which makes the order 1, 2 certain.
        t.Join();
        host.RunFrames(1);
        Assert.Equal(new[] { 1, 2 }, seen);
        host.RunFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Pool_refuses_a_double_return_and_calls_its_hooks()
    {
        int gets = 0, releases = 0;
        var pool = new ObjectPool<object>(() => new object(), _ => gets++, _ => releases++);
        var a = pool.Get();
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        Assert.Same(a, pool.Get());
        // Two gets and one accepted return. The refused return did not call the release hook, or
        // the second number would be 2.
        Assert.Equal((2, 1), (gets, releases));
    }

    [Fact]
    public void A_prefetched_address_hands_its_load_to_the_first_request_only()
    {
        var (host, _) = NewHost();
        // Loads run on the calling thread, so the counter can be checked right after the prefetch
        // without waiting.
        host.Assets.RunInline = true;
        int loads = 0;
        host.Assets.Register("cat/", a => { loads++; return a; });
        host.Assets.Prefetch("cat/x");
        host.Assets.Prefetch("cat/x"); // already on its way
        Assert.Equal(1, loads);
        host.RunFrames(1);
        var first = host.Assets.Load("cat/x");
        Assert.True(first.Succeeded); // the early load, already done
        Assert.Equal(1, loads);
        // The prefetched load was used up by the first request, so this one runs the loader again
        // and gets its own handle; finished loads are not shared between requests.
        var second = host.Assets.Load("cat/x");
        Assert.NotSame(first, second);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void Assets_complete_on_the_main_thread_after_the_queue_runs()
    {
        var (host, _) = NewHost();
        // No managed thread has the id -1, and the result check below proves the loader ran and
        // replaced it.
        int worker = -1;
        // The loader is chosen by the prefix but receives the whole address, which is why the
        // result is PIC/X and not just X.
        host.Assets.Register("pic/", a => { worker = Environment.CurrentManagedThreadId; return a.ToUpperInvariant(); });
        var h = host.Assets.Load("pic/x");
        var missing = host.Assets.Load("nothing/here");
        // The worker may be slow to get a thread on a busy machine: wait in real time, not in frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(h.IsDone && missing.IsDone) && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1, 0.001);
            Thread.Sleep(1);
        }
        // Turns a wait that hit the deadline into a clear failure before the results are read.
        Assert.True(h.IsDone && missing.IsDone);
        Assert.Equal("PIC/X", h.Result);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        // An address with no matching loader does not throw from Load; its handle completes and
        // carries the error.
        Assert.IsType<KeyNotFoundException>(missing.Error);
    }

    [Fact]
    public void Paths_read_from_the_scene_root()
    {
        var (host, _) = NewHost();
        host.Scenes.Register("a", s => s.Create("Canvas").CreateChild("Tabs").CreateChild("TabButtonCases"));
        var scene = host.Scenes.LoadSceneNow("a");
        var n = scene.Find("Canvas/Tabs/TabButtonCases")!;
        // Path gives back the string Find accepted: it starts at the root node, and the scene's
        // own name "a" is not part of it.
        Assert.Equal("Canvas/Tabs/TabButtonCases", n.Path);
    }
}
