/*
 * Checks tweens on real UI objects: a node under a canvas, its image and its canvas group, stepped
 * at 60 frames a second. The property helpers start on their own and run from the current value to
 * the given target, so no play call follows them. Named clips are instead added to a node, where
 * its animation player starts, rewinds and restarts them by id.
 */
using System.Numerics;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Engine.Tests.Animation;

public class UiTweenTests
{
    private const double Frame = 1.0 / 60.0;

    private static (EngineHost host, Node node) Boot()
    {
        var host = new EngineHost(new ManualClock());
        UiSystem.Install(host, new MonoTextMeasurer());
        Node? node = null;
        host.Scenes.Register("s", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            node = canvas.CreateChild("N");
            // The zero position is the base for the halfway figure of 50 checked later.
            node.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        });
        host.Scenes.LoadSceneNow("s");
        return (host, node!);
    }

    [Fact]
    public void Property_tweens_drive_the_node_and_its_components()
    {
        var (host, node) = Boot();
        var image = node.AddComponent<Image>();
        var group = node.AddComponent<CanvasGroup>();
        node.TweenAnchoredPosition(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear);
        node.TweenScale(2f, 0.5f).SetEase(Ease.Linear);
        image.TweenColor(new Color(1, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s, half of each tween: position 0 to 100 reads 50, scale 1 to 2 reads
        // 1.5, and green and alpha, falling from 1 to 0, read 0.5.
        host.RunFrames(15, Frame);
        Assert.Equal(50f, node.AnchoredPosition.X, 2);
        Assert.Equal(1.5f, node.LocalScale.X, 2);
        Assert.Equal(0.5f, image.Color.G, 2);
        Assert.Equal(0.5f, group.Alpha, 2);

        // a second position tween takes over from where the first one had got to
        node.TweenAnchoredPosition(new Vector2(0, 0), 0.5f).SetEase(Ease.Linear);
        // Long enough for the new position tween and for what was left of the others, so all end
        // values can be compared exactly.
        host.RunFrames(30, Frame);
        Assert.Equal(Vector2.Zero, node.AnchoredPosition);
        Assert.Equal(new Vector2(2f), node.LocalScale);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Every_named_clip_builds_and_plays_back_to_its_start()
    {
        var (host, node) = Boot();
        foreach (var id in AnimationClips.Ids)
        {
            var child = node.CreateChild(id);
            var clip = AnimationClips.AddTo(child, id);
            Assert.Same(clip, child.GetComponent<AnimationPlayer>()!.Get(id));
            Assert.True(clip.Length > 0, id);
            // Used only in the failure message. The comparison uses the pose after Goto(0),
            // because a clip's first pose may differ from the node's resting one.
            var start = (child.LocalPosition, child.LocalScale, child.GetComponent<CanvasGroup>()?.Alpha);
            clip.Goto(0f);
            var atStart = (child.LocalPosition, child.LocalScale, child.GetComponent<CanvasGroup>()?.Alpha);
            var player = child.GetComponent<AnimationPlayer>()!;
            player.Play(id);
            host.RunFrames(5, Frame);
            player.PlayBackward(id);
            // Four seconds is far more than the five frames played forward need to rewind.
            host.RunFrames(240, Frame);
            Assert.False(player.IsPlaying(id), id);
            var back = (child.LocalPosition, child.LocalScale, child.GetComponent<CanvasGroup>()?.Alpha);
            Assert.True(Near(atStart, back), $"{id}: {atStart} vs {back} (was {start})");
        }
    }

    [Fact]
    public void Punch_shakes_and_comes_to_rest_where_it_began()
    {
        var (host, node) = Boot();
        // Set before the clip is added and away from zero, so a clip that shook around the origin
        // would fail to come back to (7, 3).
        node.LocalPosition = new Vector2(7, 3);
        var player = AnimationPlayer.On(node);
        AnimationClips.AddTo(node, AnimationClips.Punch);
        bool done = false;
        player.Restart(AnimationClips.Punch, () => done = true);
        float maxOffset = 0;
        // Stepped singly to catch the peak; looking only at the end would show a node at rest and
        // prove no movement.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1, Frame);
            maxOffset = MathF.Max(maxOffset, MathF.Abs(node.LocalPosition.X - 7));
        }
        Assert.True(done);
        Assert.True(maxOffset > 5);
        Assert.Equal(new Vector2(7, 3), node.LocalPosition);
    }

    /// <summary>
    /// A missing canvas group counts as alpha 1, so a node without one matches a fully opaque node.
    /// </summary>
    private static bool Near((Vector2 p, Vector2 s, float? a) x, (Vector2 p, Vector2 s, float? a) y) =>
        Vector2.Distance(x.p, y.p) < 0.01f && Vector2.Distance(x.s, y.s) < 0.01f && MathF.Abs((x.a ?? 1) - (y.a ?? 1)) < 0.01f;
}
