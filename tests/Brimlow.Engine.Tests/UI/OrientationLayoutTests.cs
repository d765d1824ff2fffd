/*
 * Checks how a canvas picks portrait or landscape from the window, and how nodes change their
 * arrangement with it. The first test compares the scaler's direct answers with a table and then
 * with the canvas after a frame. The second resizes the window to landscape and back, and the
 * third covers a node outside a canvas.
 */
using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class OrientationLayoutTests
{
    /// <summary>
    /// Gives the fixture's root scaler a landscape threshold of 1.25, width over height. It must
    /// run before the first frame so that the canvas starts out with the right orientation.
    /// </summary>
    private static CanvasScaler Landscape(UiFixture f)
    {
        var scaler = f.Root.GetComponent<CanvasScaler>()!;
        scaler.LandscapeAspect = 1.25f;
        return scaler;
    }

    /// <summary>
    /// In landscape the scale is the smaller of w / 2480 and h / 1440: 1920 x 1080 gives 0.774 and
    /// 0.75, so 0.75. For 1400 x 700 the height would give 0.486, which is raised to 0.5. A square
    /// window stays portrait and uses only 9/16 of its width, 562.5.
    /// </summary>
    [Theory]
    // portrait as before: width matched against 1080, letterboxed beyond the portrait aspect
    [InlineData(540, 960, ScreenOrientation.Portrait, 0.5f, 540f)]
    [InlineData(360, 640, ScreenOrientation.Portrait, 1f / 3f, 360f)]
    [InlineData(1000, 1000, ScreenOrientation.Portrait, 562.5f / 1080f, 562.5f)]
    // landscape: the whole window, at least 2480 x 1440 units but never under 0.5 px per unit
    [InlineData(1280, 720, ScreenOrientation.Landscape, 0.5f, 1280f)]
    [InlineData(1920, 1080, ScreenOrientation.Landscape, 0.75f, 1920f)]
    [InlineData(1680, 1050, ScreenOrientation.Landscape, 1680f / 2480f, 1680f)]
    [InlineData(1400, 700, ScreenOrientation.Landscape, 0.5f, 1400f)]
    // below the least landscape window (1240 x 600) everything shrinks evenly
    [InlineData(1000, 640, ScreenOrientation.Landscape, 0.5f * 1000f / 1240f, 1000f)]
    [InlineData(720, 480, ScreenOrientation.Landscape, 0.5f * 720f / 1240f, 720f)]
    public void The_scaler_picks_the_orientation_and_the_scale_by_the_window(int w, int h, ScreenOrientation orientation, float scale, float areaWidth)
    {
        var f = new UiFixture(w, h);
        var scaler = Landscape(f);
        Assert.Equal(orientation, scaler.OrientationFor(w, h));
        var (area, s) = scaler.Compute(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(areaWidth, area.Width, 2);
        f.Frame();
        Assert.Equal(orientation, f.Canvas.Orientation);
    }

    [Fact]
    public void A_node_switches_arrangement_with_the_window_and_comes_back_exactly()
    {
        var f = new UiFixture(1080, 1920);
        Landscape(f);
        // The uneven offsets make a restored position easy to tell from a recomputed or rounded
        // one.
        var panel = UiFixture.Add(f.Root, "Panel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(3.3f, -7.7f), new Vector2(1040, 430), new Vector2(0.5f, 1f));
        var hidden = UiFixture.Add(panel, "Hidden", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        hidden.SetActive(false);
        int columns = 3, updates = 0;
        OrientationLayout.On(panel)
            .LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -4), new Vector2(1040, 430))
            .Switch(() => columns, v => columns = v, 6)
            .WhileLandscape(() => updates++);
        OrientationLayout.On(hidden).LandscapeSpan(0, 0, 0.5f, 1, left: 10);
        Assert.Same(OrientationLayout.On(panel), OrientationLayout.On(panel));
        f.Frame();
        // The five values that place a node, kept together so that the return to portrait can be
        // compared exactly, without a tolerance.
        var portrait = (panel.AnchorMin, panel.AnchorMax, panel.AnchoredPosition, panel.SizeDelta, panel.Pivot);
        Assert.Equal(0, updates);

        f.Host.ScreenWidth = 1920;
        f.Host.ScreenHeight = 1080;
        f.Frame(2);
        Assert.Equal(ScreenOrientation.Landscape, OrientationLayout.On(panel).Current);
        // The offset (20, -4) becomes (15, 3) pixels: a negative y leads down from the top anchor,
        // while WorldRect counts downwards. The size is 1040 * 0.75 by 430 * 0.75.
        Assert.Equal(new RectF(15, 3, 780, 322.5f), panel.WorldRect); // 0.75 px per unit, top-left at (20, -4)
        Assert.Equal(6, columns);
        Assert.True(updates > 0);
        int landscapeUpdates = updates;
        Assert.Equal(new Vector2(0.5f, 1f), hidden.AnchorMax); // switched while off, ready when it opens

        f.Host.ScreenWidth = 1080;
        f.Host.ScreenHeight = 1920;
        f.Frame(2);
        Assert.Equal(portrait, (panel.AnchorMin, panel.AnchorMax, panel.AnchoredPosition, panel.SizeDelta, panel.Pivot));
        Assert.Equal(3, columns);
        Assert.Equal(landscapeUpdates, updates); // only while landscape
        Assert.Equal(Vector2.One, hidden.AnchorMax);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_node_without_a_canvas_above_it_is_refused()
    {
        var loose = new Node("Loose");
        // Fails at the call to On itself, and the message has to name the node so that the wrong
        // one can be found.
        var e = Assert.Throws<InvalidOperationException>(() => OrientationLayout.On(loose));
        Assert.Contains("Loose", e.Message);
    }
}
