/*
 * Runs tweens, easing curves and named clips without a window: apart from the two pure easing
 * tests, the tests boot an engine host with one scene and one node, then step time by hand. The
 * tweens write into a small recorder object instead of a real component, and the tests read the
 * value back from it between frames. That recorder is also the tween's target, and target plus
 * property decides which running tween a new one replaces. The curve is linear, so expected values
 * are plain proportions of frames run to duration.
 */
using System.Numerics;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Engine.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// Seconds per step. 0.1 has no exact binary form, so ten steps may add up to slightly less
    /// than 1 s; tests that need a finished tween therefore run at least one frame more than the
    /// duration suggests, and values read midway are compared with a tolerance.
    /// </summary>
    private const double Frame = 0.1;

    /// <summary>
    /// Serves as both the tween's target and the place its values land. Two tweens on the same Box
    /// and property compete, while separate Boxes do not, even when they share a node.
    /// </summary>
    private sealed class Box
    {
        public float X;
        /// <summary>
        /// Counts setter calls, so a test can show that writing has stopped, which an unchanged X
        /// alone would not prove.
        /// </summary>
        public int Applies;
    }

    /// <summary>
    /// The scene builder assigns the node while LoadSceneNow runs, so the scene has to be
    /// registered first and the node is set by the time the tuple is returned.
    /// </summary>
    private static (EngineHost host, Node node) Boot()
    {
        var host = new EngineHost(new ManualClock());
        Node? node = null;
        host.Scenes.Register("s", s => node = s.Create("N"));
        host.Scenes.LoadSceneNow("s");
        return (host, node!);
    }

    /// <summary>
    /// Builds a tween without starting it. Only the X lane carries a value; with the linear curve,
    /// 0 to 10 over 1 s reads 3 after three frames.
    /// </summary>
    private static Tween Make(Node node, Box box, float from, float to, float duration, TweenProperty prop = TweenProperty.Alpha) =>
        new Tween(node, box, prop, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, v => { box.X = v.X; box.Applies++; })
            .SetEase(Ease.Linear);

    /// <summary>
    /// Worked from the formulas: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutCubic at 0.75 is 1 -
    /// 0.5³/2 = 0.9375. The in-out curves are sampled off centre because at 0.5 they give 0.5, the
    /// same as Linear.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    public void Eases_hit_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot_but_end_exactly()
    {
        // Looping over the enum covers a newly added ease as well. The comparison is exact, since
        // a curve ending at 0.9999 would leave a tween short of its target.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.15f) > 1f);
    }

    [Fact]
    public void Plays_forward_to_the_end_and_calls_back_once()
    {
        var (host, node) = Boot();
        var box = new Box();
        // Two separate completion routes are counted: the callback handed to one play call, and
        // the handler attached to the tween itself.
        int done = 0, events = 0;
        var t = Make(node, box, 0, 10, 1f).OnComplete(_ => events++);
        t.PlayForward(() => done++);
        Assert.Equal(0f, box.X); // the start value shows at once
        host.RunFrames(5, Frame);
        Assert.Equal(5f, box.X, 3);
        Assert.True(t.IsPlaying);
        host.RunFrames(6, Frame);
        // Eleven steps on a straight line would give 11, so exact equality shows the value is held
        // at the end.
        Assert.Equal(10f, box.X);
        Assert.False(t.IsPlaying);
        Assert.Equal(1, done);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Backward_runs_from_the_current_point_not_from_the_end()
    {
        var (host, node) = Boot();
        var box = new Box();
        var t = Make(node, box, 0, 10, 1f);
        t.PlayForward();
        host.RunFrames(3, Frame);
        Assert.Equal(3f, box.X, 3);
        bool back = false;
        t.PlayBackward(() => back = true);
        host.RunFrames(1, Frame);
        Assert.Equal(2f, box.X, 3);
        host.RunFrames(2, Frame);
        Assert.False(back); // 0.3 s forward takes 0.3 s to rewind
        host.RunFrames(1, Frame);
        Assert.True(back);
        Assert.Equal(0f, box.X);

        // From the end a backward play takes the full duration; then forward restarts from the start.
        t.Restart();
        // Eleven frames carry the 1 s tween to its end at 10; five frames backward then take off
        // half, leaving 5.
        host.RunFrames(11, Frame);
        t.PlayBackward();
        host.RunFrames(5, Frame);
        Assert.Equal(5f, box.X, 3);
    }

    [Fact]
    public void A_new_tween_of_the_same_property_replaces_the_running_one_without_completing_it()
    {
        var (host, node) = Boot();
        var box = new Box();
        bool firstDone = false, secondDone = false;
        var first = Make(node, box, 0, 10, 1f);
        first.PlayForward(() => firstDone = true);
        host.RunFrames(2, Frame);
        // Creating the tween changes nothing yet; starting it is what takes over the Box's Alpha
        // slot and stops the first one.
        var second = Make(node, box, 100, 200, 1f);
        second.PlayForward(() => secondDone = true);
        var other = Make(node, box, 0, 1, 0.5f, TweenProperty.Scale); // another property keeps running
        other.PlayForward();
        Assert.False(first.IsPlaying);
        Assert.Same(second, TweenRunner.Of(host).Running(box, TweenProperty.Alpha));
        // 1.2 s outlasts both remaining tweens, so the first callback staying silent means
        // replacement skipped it, not that it is still due.
        host.RunFrames(12, Frame);
        Assert.False(firstDone);
        Assert.True(secondDone);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Tweens_stop_with_their_node_and_scene()
    {
        var (host, node) = Boot();
        var box = new Box();
        bool done = false;
        var child = node.CreateChild("Child");
        var t = Make(child, box, 0, 10, 1f);
        t.PlayForward(() => done = true);
        host.RunFrames(2, Frame);
        child.Destroy();
        // Taken after Destroy, so any later write would raise the count. The 20 frames exceed the
        // 0.8 s left, enough for a surviving tween to have completed.
        int applies = box.Applies;
        host.RunFrames(20, Frame);
        Assert.False(t.IsPlaying);
        Assert.False(done);
        Assert.Equal(applies, box.Applies);
        Assert.Equal(0, TweenRunner.Of(host).Count);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale_and_game_time_tweens_follow_it()
    {
        var (host, node) = Boot();
        var game = new Box();
        var real = new Box();
        Make(node, game, 0, 1, 1f).PlayForward();
        Make(node, real, 0, 1, 1f).SetRealTime().PlayForward();
        // Set after both tweens have started, so the scale has to be read as frames run rather
        // than captured at play time.
        host.TimeScale = 0f;
        host.RunFrames(5, Frame);
        Assert.Equal(0f, game.X);
        Assert.Equal(0.5f, real.X, 3);
    }

    [Fact]
    public void Yoyo_loops_and_delay_and_zero_duration()
    {
        var (host, node) = Boot();
        var box = new Box();
        bool done = false;
        // Each leg counts as one loop, so 2 means up and back: 0.2 s delay plus 2 × 0.5 s. After
        // ten frames the tween is 0.3 s into the second leg, giving 1 - 0.3/0.5 = 0.4.
        Make(node, box, 0, 1, 0.5f).SetLoops(2, LoopMode.Yoyo).SetDelay(0.2f).PlayForward(() => done = true);
        host.RunFrames(2, Frame);
        Assert.Equal(0f, box.X, 3);
        host.RunFrames(5, Frame); // 0.5 s into the loops: at the top
        Assert.Equal(1f, box.X, 3);
        host.RunFrames(3, Frame);
        Assert.Equal(0.4f, box.X, 3);
        host.RunFrames(3, Frame);
        Assert.True(done);
        Assert.Equal(0f, box.X);

        var instant = new Box();
        bool instantDone = false;
        // With zero duration the end value and the callback both arrive inside PlayForward, before
        // any frame runs.
        Make(node, instant, 0, 7, 0f, TweenProperty.Scale).PlayForward(() => instantDone = true);
        Assert.True(instantDone);
        Assert.Equal(7f, instant.X);
    }

    [Fact]
    public void A_completion_callback_can_start_tweens_and_a_running_pass_allocates_nothing()
    {
        var (host, node) = Boot();
        var box = new Box();
        var a = Make(node, box, 0, 1, 0.2f);
        var b = Make(node, box, 1, 0, 0.2f);
        int cycles = 0;
        // Both tweens share a Box and property, so each handler starts a replacement while the
        // runner is still working through its tweens. A round takes nominally 0.4 s, about five in
        // 2 s; the bound of 4 leaves slack for the handovers.
        a.Completed += _ => { cycles++; b.PlayForward(); };
        b.Completed += _ => a.Restart();
        a.PlayForward();
        host.RunFrames(20, Frame);
        Assert.True(cycles >= 4);

        var many = new List<Tween>();
        for (int i = 0; i < 200; i++)
        {
            var bx = new Box();
            many.Add(Make(node, bx, 0, 1, 100f, TweenProperty.Custom).SetLoops(-1));
        }
        foreach (var t in many) t.PlayForward();
        // Warm-up frames let one-time allocations happen before the measurement. The pair above is
        // still bouncing, so its restarts fall inside the measured window too.
        host.RunFrames(3, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(30, Frame);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Named_clips_play_by_id_and_report_completion_once_all_tweens_end()
    {
        var (host, node) = Boot();
        var s = new Box();
        var a = new Box();
        var player = AnimationPlayer.On(node);
        // The clip is as long as its longest tween, 0.4 s. After three frames the scale part is
        // over but the alpha part is not, so the clip must not report completion yet.
        player.Add("Appear", Make(node, s, 0.8f, 1f, 0.2f, TweenProperty.Scale), Make(node, a, 0, 1, 0.4f));
        var finished = new List<string>();
        player.Finished += finished.Add;
        Assert.Equal(0.4f, player.Length("Appear"), 4);

        bool done = false;
        player.Play("Appear", () => done = true);
        Assert.True(player.IsPlaying("Appear"));
        host.RunFrames(3, Frame);
        Assert.False(done);
        host.RunFrames(2, Frame);
        Assert.True(done);
        Assert.Equal(new[] { "Appear" }, finished);
        Assert.Equal((1f, 1f), (s.X, a.X));

        bool back = false;
        player.PlayBackward("Appear", () => back = true);
        host.RunFrames(5, Frame);
        Assert.True(back);
        Assert.Equal((0.8f, 0f), (s.X, a.X));

        bool unknown = false;
        player.Play("Nope", () => unknown = true); // logged, completes so callers do not hang
        Assert.True(unknown);
    }
}
