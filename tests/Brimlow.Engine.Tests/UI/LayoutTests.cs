using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Builds a 400 x 1000 group of the given type at the origin, with one child per height, all
    /// 100 wide by preference. The setup callback runs before the children exist, and one frame has
    /// passed on return, so the rectangles can be read at once.
    /// </summary>
    private static (UiFixture f, Node group, Node[] kids) Column<T>(Action<T> setup, params float[] preferredHeights) where T : LayoutGroup, new()
    {
        var f = new UiFixture();
        var group = UiFixture.Box(f.Root, "Group", 0, 0, 400, 1000);
        setup(group.AddComponent<T>());
        var kids = new Node[preferredHeights.Length];
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = group.CreateChild("K" + i);
            var le = kids[i].AddComponent<LayoutElement>();
            le.PreferredHeight = preferredHeights[i];
            le.PreferredWidth = 100;
        }
        f.Frame();
        return (f, group, kids);
    }

    [Fact]
    public void Vertical_group_applies_padding_spacing_and_alignment()
    {
        var (_, _, kids) = Column<VerticalLayoutGroup>(g =>
        {
            // The order is left, right, top, bottom. The expected x takes off the right padding of
            // 20, and the expected y the bottom padding of 40.
            g.Padding = new RectOffset(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.LowerRight;
        }, 100, 50);
        // content height 155 sits at the bottom: 1000 - 40 - 155 = 805
        Assert.Equal(new RectF(400 - 20 - 100, 805, 100, 100), kids[0].WorldRect);
        // Starts where the first child ends plus the spacing: 805 + 100 + 5 = 910.
        Assert.Equal(new RectF(280, 910, 100, 50), kids[1].WorldRect);
    }

    [Fact]
    public void Force_expand_shares_the_free_space_and_fills_the_cross_axis()
    {
        // Leaves the force-expand settings as they come, and the numbers show them to be on for
        // both axes.
        var (_, _, kids) = Column<VerticalLayoutGroup>(g =>
        {
            g.Padding = RectOffset.All(10);
            g.Spacing = 20;
        }, 100, 300);
        // 980 inner - 20 spacing - 400 preferred = 560 free, 280 each
        Assert.Equal(new RectF(10, 10, 380, 380), kids[0].WorldRect);
        // The first child ends at 10 + 380 = 390, and the spacing of 20 brings the second to 410.
        // Its height is 300 + 280 = 580, which reaches 990, exactly the bottom padding away from
        // the edge.
        Assert.Equal(new RectF(10, 410, 380, 580), kids[1].WorldRect);
    }

    [Fact]
    public void Horizontal_group_with_flexible_child_and_uncontrolled_sizes()
    {
        var f = new UiFixture();
        var group = UiFixture.Box(f.Root, "Row", 0, 0, 1000, 100);
        var h = group.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.Spacing = 10;
        var a = group.CreateChild("A");
        a.AddComponent<LayoutElement>().PreferredWidth = 200;
        var b = group.CreateChild("B");
        var le = b.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        // The preferred sizes and the gap need 200 + 10 + 100 = 310 of 1000. B is the one child
        // with a flexible width, so it gets the remaining 690 and ends up 790 wide, while A keeps
        // its 200.
        le.FlexibleWidth = 1;
        var ignored = UiFixture.Box(group, "Ignored", 7, 7, 10, 10);
        // An ignored child is neither moved nor counted: it keeps its own rectangle and adds no
        // second gap to the row.
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        f.Frame();
        Assert.Equal(0, a.WorldRect.X);
        Assert.Equal(200, a.WorldRect.Width);
        Assert.Equal(210, b.WorldRect.X);
        Assert.Equal(790, b.WorldRect.Width);
        Assert.Equal(new RectF(7, 7, 10, 10), ignored.WorldRect);

        // Now the group reads widths from the nodes and no longer sets them. A keeps the 50 given
        // here, despite its preferred 200, and B follows at 50 + 10 = 60.
        h.ChildControlWidth = false;
        a.SizeDelta = new Vector2(50, 50);
        f.Frame();
        Assert.Equal(50, a.WorldRect.Width);
        Assert.Equal(60, b.WorldRect.X);
    }

    [Fact]
    public void Content_size_fitter_grows_with_children_and_with_label_text()
    {
        var f = new UiFixture();
        var content = UiFixture.Box(f.Root, "Content", 0, 0, 500, 0);
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        // The node starts with height 0, so its final height comes entirely from what the vertical
        // group asks for.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) content.CreateChild("Row" + i).AddComponent<LayoutElement>().PreferredHeight = 100;
        var labelNode = content.CreateChild("Text");
        var label = labelNode.AddComponent<Label>();
        label.FontSize = 20; // mono: 10 per char, 25 per line
        label.Text = "short";
        f.Frame();
        // Three rows, one text line of 25 and three gaps between the four children: 355.
        Assert.Equal(3 * 100 + 25 + 3 * 10, content.Size.Y);

        long before = f.Ui.LayoutRebuildCount;
        f.Frame(3);
        Assert.Equal(before, f.Ui.LayoutRebuildCount); // nothing dirty, nothing rebuilt

        // Twelve words of 9 characters and 11 spaces make 119 characters. Five words with their
        // spaces take 490 of the 500 units, so the words fall into lines of 5, 5 and 2.
        label.Text = string.Join(" ", Enumerable.Repeat("xxxxxxxxx", 12)); // 1190 wide at 500: three lines of words
        f.Frame();
        Assert.Equal(300 + 75 + 30, content.Size.Y);

        // Switches off one of the rows. Its gap has to go along with its height, which leaves two
        // rows, the text and two gaps: 295.
        content.GetComponentInChildren<LayoutElement>()!.Node.SetActive(false);
        f.Frame();
        Assert.Equal(200 + 75 + 20, content.Size.Y);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_and_from_the_lower_right()
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Grid", 0, 0, 330, 1000);
        var g = node.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var kids = Enumerable.Range(0, 5).Select(i => node.CreateChild("C" + i)).ToArray();
        f.Frame();
        Assert.Equal(new RectF(0, 0, 100, 50), kids[0].WorldRect);
        Assert.Equal(new RectF(220, 0, 100, 50), kids[2].WorldRect);
        // Cells advance by size plus spacing, 110 across and 55 down. Index 4 with three columns
        // is column 1 of row 1, hence (110, 55).
        Assert.Equal(new RectF(110, 55, 100, 50), kids[4].WorldRect);
        Assert.Equal(3 * 100 + 2 * 10, g.PreferredWidth);
        // Five cells in three columns need two rows, the second one only partly filled.
        Assert.Equal(2 * 50 + 5, g.PreferredHeight);

        // Counting now starts at the lower right of the block of cells, not of the node: the block
        // stays 320 x 105 at the top left. Index 0 goes to the last column of the bottom row, and
        // index 4 to the middle of the row above.
        g.StartCorner = GridLayoutGroup.Corner.LowerRight;
        f.Frame();
        Assert.Equal(new RectF(220, 55, 100, 50), kids[0].WorldRect);
        Assert.Equal(new RectF(0, 55, 100, 50), kids[2].WorldRect);
        Assert.Equal(new RectF(110, 0, 100, 50), kids[4].WorldRect);

        // Values below one are raised to one at once, so the grid keeps at least one column or
        // row.
        g.ConstraintCount = 0;
        Assert.Equal(1, g.ConstraintCount);
    }

    [Fact]
    public void Aspect_ratio_fitter_fits_inside_the_parent()
    {
        var f = new UiFixture();
        var frame = UiFixture.Box(f.Root, "Frame", 0, 0, 400, 100);
        var pic = frame.CreateChild("Pic");
        var fit = pic.AddComponent<AspectRatioFitter>();
        fit.AspectRatio = 2;
        fit.AspectMode = AspectRatioFitter.Mode.FitInParent;
        f.Frame();
        // At a ratio of 2 the full width of 400 would need a height of 200, but only 100 is there.
        // Height decides, giving 200 x 100 centred at x = (400 - 200) / 2. In the narrow frame
        // below width decides: 100 x 50, centred at y = (400 - 50) / 2 = 175.
        Assert.Equal(new RectF(100, 0, 200, 100), pic.WorldRect);

        frame.SizeDelta = new Vector2(100, 400);
        f.Frame();
        Assert.Equal(new RectF(0, 175, 100, 50), pic.WorldRect);
    }

    [Fact]
    public void Auto_size_label_shrinks_to_fit_and_the_pre_render_hook_can_size_the_rect()
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Fit", 0, 0, 200, 30);
        var label = node.AddComponent<Label>();
        label.AutoSize = true;
        label.MinFontSize = 8;
        label.MaxFontSize = 40;
        label.Wrap = false;
        label.Text = "0123456789"; // 10 chars in 200: at most 40 by width, 24 by height (1.25 per size)
        f.Frame();
        // The smaller of the two limits wins, and it lies between the minimum of 8 and the maximum
        // of 40.
        Assert.Equal(24, label.ResolvedFontSize);

        var hooked = UiFixture.Box(f.Root, "Hooked", 0, 100, 10, 10);
        var h = hooked.AddComponent<Label>();
        h.FontSize = 20;
        // The hook resizes the label's own node from its preferred size. It has to run again when
        // the text changes: "abcd" gives 40 x 25, then the longer of two lines, six characters,
        // gives 60 x 50.
        h.PreRenderText += l => l.Node.SizeDelta = new Vector2(l.PreferredWidth, l.GetPreferredHeight(l.PreferredWidth));
        h.Text = "abcd";
        f.Frame();
        Assert.Equal(new Vector2(40, 25), hooked.Size);
        h.Text = "abcdef\nx";
        f.Frame();
        Assert.Equal(new Vector2(60, 50), hooked.Size);
    }

    [Fact]
    public void Aspect_ratio_fitter_width_controls_height()
    {
        var f = new UiFixture();
        var pic = UiFixture.Box(f.Root, "Pic", 0, 0, 300, 10);
        var fit = pic.AddComponent<AspectRatioFitter>();
        fit.AspectMode = AspectRatioFitter.Mode.WidthControlsHeight;
        fit.AspectRatio = 1.5f;
        f.Frame();
        // The width is the input and the height follows from it, 300 / 1.5 = 200. The starting
        // height of 10 is overwritten. The last argument allows for rounding at three decimals.
        Assert.Equal(200, pic.Size.Y, 3);
        pic.SizeDelta = new Vector2(600, pic.SizeDelta.Y);
        f.Frame();
        Assert.Equal(400, pic.Size.Y, 3);
    }

    [Fact]
    public void A_tree_built_before_the_ui_is_installed_is_adopted()
    {
        var host = new EngineHost(new ManualClock()) { ScreenWidth = 540, ScreenHeight = 960 };
        host.Scenes.Register("s", s =>
        {
            var root = s.Create("Canvas");
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            var row = UiFixture.Box(root, "Row", 0, 0, 400, 100);
            row.AddComponent<HorizontalLayoutGroup>();
            row.CreateChild("A");
            row.CreateChild("B");
        });
        // The scene is loaded first and the UI installed afterwards. That order is the point of
        // the test, since the canvas and the group exist before there is a system to report to.
        host.Scenes.LoadSceneNow("s");
        var ui = UiSystem.Install(host, new MonoTextMeasurer());
        host.RunFrames(1);
        var b = host.Scenes.ActiveScene!.Find("Canvas/Row/B")!;
        // Two empty children share the row's 400 units, 200 each, so B starts at 200 units, or 100
        // pixels.
        Assert.Equal(new RectF(100, 0, 100, 50), b.WorldRect); // 200 x 100 canvas units at scale 0.5
        Assert.Single(ui.Layers);
    }

    [Fact]
    public void Nested_groups_and_a_label_fitted_to_its_text()
    {
        var f = new UiFixture();
        var column = UiFixture.Box(f.Root, "Column", 0, 0, 600, 0);
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.Spacing = 10;
        column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<(Node row, Label left, Label right)>();
        for (int i = 0; i < 2; i++)
        {
            var row = column.CreateChild("Row" + i);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandHeight = false;
            var left = row.CreateChild("Left").AddComponent<Label>();
            left.FontSize = 20;
            left.Text = "name";
            var right = row.CreateChild("Right").AddComponent<Label>();
            right.FontSize = 20;
            right.Text = "value";
            rows.Add((row, left, right));
        }
        var badge = UiFixture.Box(f.Root, "Badge", 700, 0, 10, 10);
        var badgeLabel = badge.AddComponent<Label>();
        badgeLabel.FontSize = 20;
        badgeLabel.Wrap = false;
        var fit = badge.AddComponent<ContentSizeFitter>();
        // Both axes follow the text, so the badge's own 10 x 10 is replaced by 30 x 25 for the
        // three letters.
        fit.HorizontalFit = fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        badgeLabel.Text = "new";
        f.Frame();
        Assert.Equal(25 + 10 + 25, column.Size.Y);
        // "name" takes 40 and "value" 50 of the 600, and half of the spare 510 goes to each label.
        // The second row starts below the first line of 25 and the gap of 10.
        Assert.Equal(new RectF(40 + 255, 35, 50 + 255, 25), rows[1].right.Node.WorldRect); // 510 spare shared by force-expand
        Assert.Equal(new System.Numerics.Vector2(30, 25), badge.Size);

        // a wrapped line in a nested row grows the row and the column
        rows[0].left.Text = string.Join(" ", Enumerable.Repeat("wwwww", 10)); // 590 wide: the row is short of room and the label wraps
        badgeLabel.Text = "newer";
        f.Frame();
        Assert.Equal(50 + 10 + 25, column.Size.Y);
        Assert.Equal(60, rows[1].right.Node.WorldRect.Y);
        Assert.Equal(50, badge.Size.X);
    }

    [Fact]
    public void Layout_group_subclass_gets_the_base_helpers()
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Diag", 0, 0, 500, 500);
        node.AddComponent<DiagonalLayout>();
        var kids = Enumerable.Range(0, 3).Select(i => node.CreateChild("C" + i)).ToArray();
        f.Frame();
        // The child with index 1 lies at x = 10 + 30 and y = 20, with a size of 30 on both axes.
        Assert.Equal(new RectF(40, 20, 30, 30), kids[1].WorldRect);
        Assert.Equal(10 + 3 * 30, node.GetComponent<DiagonalLayout>()!.PreferredWidth);
    }

    /// <summary>
    /// Sets its children along a diagonal, 30 to the right and 20 down per child. The work is split
    /// by axis: one pair of methods reports the size wanted, the other places the children, with
    /// axis 0 for x and 1 for y.
    /// </summary>
    private sealed class DiagonalLayout : LayoutGroup
    {
        public DiagonalLayout() => Padding = new RectOffset(10, 0, 0, 0);

        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            // The second argument is the preferred size and the last one the axis. With three
            // children and the left padding of 10 it reports 100, the value the test reads back as
            // PreferredWidth.
            SetLayoutInputForAxis(0, Padding.Horizontal + 30 * RectChildren.Count, 0, 0);
        }

        public override void CalculateLayoutInputVertical() => SetLayoutInputForAxis(0, 30 * RectChildren.Count, 0, 1);

        public override void SetLayoutHorizontal()
        {
            for (int i = 0; i < RectChildren.Count; i++) SetChildAlongAxis(RectChildren[i], 0, Padding.Left + 30 * i, 30);
        }

        public override void SetLayoutVertical()
        {
            for (int i = 0; i < RectChildren.Count; i++) SetChildAlongAxis(RectChildren[i], 1, 20 * i, 30);
        }
    }
}
