/*
 * Checks how nodes turn anchors, offsets, pivot and size into rectangles, and how a canvas maps
 * those to screen pixels. The first two tests build bare nodes and read layout values directly,
 * while the others go through UiFixture and run a frame before their first reading. Layout space
 * has Y pointing up and is measured from pivots; world rectangles are in screen pixels with Y
 * pointing down, so signs flip between the two.
 */
using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class RectTransformTests
{
    private static Node Parent()
    {
        var p = new Node("P");
        // Centred anchors and zero position put the pivot in the middle, so in its own space the
        // parent runs from -500 to 500 across and -1000 to 1000 up.
        p.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 2000));
        return p;
    }

    [Fact]
    public void Stretched_child_with_offsets_follows_its_parent()
    {
        var p = Parent();
        var c = p.CreateChild("C");
        c.AnchorMin = new Vector2(0, 0);
        // The anchors span the full width but only the lower half of the height, so the anchor box
        // is 1000 x 1000. Each offset is added to its own corner: width 1000 - 30 - 10 = 960,
        // height 1000 - 40 - 20 = 940.
        c.AnchorMax = new Vector2(1, 0.5f);
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(1000 - 40, 1000 - 60), c.Size);
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), c.OffsetMax);
        // pivot position relative to the parent's pivot (parent centred): x from -500+10 to 500-30
        Assert.Equal(new Vector2((-490 + 470) / 2f, (-980 + -40) / 2f), c.PivotPositionInParent);

        p.SizeDelta = new Vector2(2000, 2000);
        // Nothing on the child was set again: its width is worked out from the parent's present
        // size, with the offsets kept.
        Assert.Equal(2000 - 40, c.Size.X);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 50f, 50f)]      // pivot bottom-left, anchors bottom-left
    [InlineData(1f, 1f, 1f, 1f, -50f, -50f)]    // top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 50f, -50f)]     // top-left corner, pivot top-left
    public void Pivot_and_anchor_place_a_fixed_size_child(float ax, float ay, float px, float py, float centreX, float centreY)
    {
        var p = new Node("P");
        p.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var c = p.CreateChild("C");
        c.SetRect(new Vector2(ax, ay), new Vector2(ax, ay), Vector2.Zero, new Vector2(100, 100), new Vector2(px, py));
        // centre of the child in the parent's space, relative to the parent's centre, Y up
        var r = c.Rect;
        // Rect is measured from the child's own pivot, so its centre has to be added to the pivot
        // position. With anchor and pivot at 0 that is -100 + 50 = -50 on each axis.
        var centre = c.PivotPositionInParent + r.Center;
        Assert.Equal(new Vector2(ax * 200 - 100 + centreX, ay * 200 - 100 + centreY), centre);
    }

    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 1f)]
    [InlineData(540, 960, 0, 0, 540, 960, 0.5f)]
    [InlineData(1280, 720, 437.5f, 0, 405, 720, 0.375f)] // landscape: portrait area centred
    public void Canvas_scaler_sizes_and_letterboxes_the_root(int w, int h, float ax, float ay, float aw, float ah, float scale)
    {
        // The smaller of the two ratios to 1080 x 1920 sets the scale. For 1280 x 720 that is 720
        // / 1920 = 0.375, the area is 1080 * 0.375 = 405 wide, and (1280 - 405) / 2 = 437.5 is
        // left on either side.
        var f = new UiFixture(w, h);
        var box = UiFixture.Box(f.Root, "Box", 0, 0, 540, 960); // top-left quarter of the reference canvas
        f.Frame();
        Assert.Equal(scale, f.Canvas.ScaleFactor, 3);
        Assert.Equal(new RectF(ax, ay, aw, ah), f.Canvas.ScreenArea);
        var wr = box.WorldRect;
        Assert.Equal(ax, wr.X, 2);
        Assert.Equal(ay, wr.Y, 2);
        Assert.Equal(540 * scale, wr.Width, 2);
        Assert.Equal(960 * scale, wr.Height, 2);
    }

    [Fact]
    public void Local_position_and_scale_move_the_drawing_but_not_the_layout()
    {
        var f = new UiFixture();
        var box = UiFixture.Add(f.Root, "Box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var child = UiFixture.Stretch(box, "Child");
        f.Frame();
        Assert.Equal(new RectF(490, 910, 100, 100), box.WorldRect);

        box.LocalPosition = new Vector2(100, 50); // Y up: 50 up on screen
        box.LocalScale = new Vector2(2, 2);
        Assert.Equal(new RectF(-50, -50, 100, 100), box.Rect);
        // The centre moves from (540, 960) to (640, 910), and the doubled size reaches 100 to each
        // side, which gives a corner at (540, 810).
        Assert.Equal(new RectF(540 + 100 - 100, 960 - 50 - 100, 200, 200), box.WorldRect);
        Assert.Equal(box.WorldRect, child.WorldRect);
        // The parent's scale shows in the child's world rectangle only; its layout size stays at
        // 100.
        Assert.Equal(new Vector2(100, 100), child.Size);
    }

    [Fact]
    public void Safe_area_inset_shrinks_the_safe_node()
    {
        var f = new UiFixture(540, 960);
        var safe = f.Root.CreateChild("Safe");
        safe.AddComponent<SafeArea>();
        f.Frame();
        Assert.Equal(new RectF(0, 0, 540, 960), safe.WorldRect);

        // Insets are in screen pixels: 40 at the top and 20 at the bottom take 60 pixels off the
        // height, which is 120 canvas units at scale 0.5.
        f.Ui.SafeAreaInset = new Insets(0, 40, 0, 20);
        f.Frame();
        var r = safe.WorldRect;
        Assert.Equal(40, r.Y, 2);
        Assert.Equal(960 - 60, r.Height, 2);
        Assert.Equal(1920 - 120, safe.Size.Y, 1); // canvas units at scale 0.5
    }
}
