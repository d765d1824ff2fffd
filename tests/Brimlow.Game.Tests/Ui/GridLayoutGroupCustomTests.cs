/*
 * Checks where GridLayoutGroupCustom puts its children and what size it requests, for several
 * constraints, start corners and axes. Grid builds a container with empty children, applies a
 * test's settings and forces the layout, so no frame has to run. TopLeft then turns a child's
 * anchored position into a y-down offset from the container's corner. Cells are 100 with a gap of
 * 10, so neighbours start 110 apart.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using Corner = Brimlow.UI.GridLayoutGroupCustom.Corner;
using Constraint = Brimlow.UI.GridLayoutGroupCustom.Constraint;

namespace Brimlow.Game.Tests.Ui;

public class GridLayoutGroupCustomTests
{
    private const float Cell = 100, Gap = 10;

    /// <summary>A container of the given size with n children and the grid on it, laid out at once.</summary>
    private static (Node container, GridLayoutGroupCustom grid) Grid(int n, Vector2 size, Action<GridLayoutGroupCustom> setup)
    {
        var container = new Node("Grid");
        container.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        for (int i = 0; i < n; i++) container.CreateChild("Cell" + i);
        var grid = container.AddComponent<GridLayoutGroupCustom>();
        grid.cellSize = new Vector2(Cell, Cell);
        grid.spacing = new Vector2(Gap, Gap);
        // Runs after the default cell size and gap and before the rebuild, so a test can override
        // them and still see the effect.
        setup(grid);
        LayoutRebuilder.ForceRebuildLayoutImmediate(container);
        return (container, grid);
    }

    /// <summary>A child's top-left corner measured from the container's top-left corner, y down.</summary>
    private static Vector2 TopLeft(Node child)
    {
        // The sum below holds only with both anchors at the top left, where SizeDelta is the full
        // size. For a 100 cell with a centred pivot, an anchored position of (50, -50) gives (0,
        // 0).
        Assert.Equal(new Vector2(0, 1), child.AnchorMin);
        Assert.Equal(new Vector2(0, 1), child.AnchorMax);
        var ap = child.AnchoredPosition;
        var s = child.SizeDelta;
        return new Vector2(ap.X - s.X * child.Pivot.X, -ap.Y - s.Y * (1 - child.Pivot.Y));
    }

    [Fact]
    public void Fixed_columns_keep_the_full_grid_width_with_few_children()
    {
        // 5 columns are 540 wide; in a 1000 wide container, centred, the grid starts at (1000 - 540) / 2.
        var (c, _) = Grid(2, new Vector2(1000, 400), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 5;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        float startX = (1000 - (5 * Cell + 4 * Gap)) / 2;
        // Height counts the rows in use, here one, so the grid starts at 150. Width counts all
        // five columns, filled or not, and starts at 230.
        float startY = (400 - Cell) / 2;
        Assert.Equal(new Vector2(startX, startY), TopLeft(c.Children[0]));
        Assert.Equal(new Vector2(startX + Cell + Gap, startY), TopLeft(c.Children[1]));
        Assert.All(c.Children, ch => Assert.Equal(new Vector2(Cell, Cell), ch.SizeDelta));
    }

    [Fact]
    public void Fixed_rows_and_columns_request_the_fixed_grid_and_place_extra_children_past_it()
    {
        var (c, g) = Grid(12, new Vector2(600, 300), g =>
        {
            g.constraint = Constraint.FixedRowAndColumnCount;
            g.ConstraintCountColumn = 5;
            g.ConstraintCountRow = 2;
            g.Padding = new RectOffset(4, 6, 3, 7);
        });
        // The leading 10 is the padding of both sides, 4 + 6 across and 3 + 7 down. Twelve
        // children don't enlarge the request: it stays at 2 rows, and children 10 and 11 land in a
        // third row at y = 223.
        Assert.Equal(10 + 5 * Cell + 4 * Gap, g.PreferredWidth);
        Assert.Equal(10 + 5 * Cell + 4 * Gap, g.MinWidth);
        Assert.Equal(10 + 2 * Cell + Gap, g.PreferredHeight);
        Assert.Equal(new Vector2(4, 3 + 2 * (Cell + Gap)), TopLeft(c.Children[10]));
        Assert.Equal(new Vector2(4 + Cell + Gap, 3 + 2 * (Cell + Gap)), TopLeft(c.Children[11]));
    }

    [Fact]
    public void Flexible_prefers_a_square_grid()
    {
        var (_, g) = Grid(10, new Vector2(1000, 1000), _ => { });
        // The preferred width ignores the container, but the height follows its real width: 9
        // columns need 980 and 10 would need 1090, so 10 children make 2 rows.
        Assert.Equal(4 * Cell + 3 * Gap, g.PreferredWidth); // ceil(sqrt(10)) = 4 columns
        Assert.Equal(Cell, g.MinWidth);
        // the 1000 wide container fits 9 columns: 2 rows
        Assert.Equal(2 * Cell + Gap, g.PreferredHeight);
    }

    [Fact]
    public void Lower_right_start_fills_leftwards_then_upwards()
    {
        // The container is exactly 3 by 2 cells, so there is no spare room for alignment to shift
        // the grid.
        var (c, _) = Grid(5, new Vector2(3 * Cell + 2 * Gap, 2 * Cell + Gap), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 3;
            g.startCorner = Corner.LowerRight;
        });
        float col(int k) => k * (Cell + Gap);
        Assert.Equal(new Vector2(col(2), col(1)), TopLeft(c.Children[0])); // bottom-right
        Assert.Equal(new Vector2(col(1), col(1)), TopLeft(c.Children[1]));
        Assert.Equal(new Vector2(col(0), col(1)), TopLeft(c.Children[2]));
        Assert.Equal(new Vector2(col(2), col(0)), TopLeft(c.Children[3])); // next row up, from the right again
    }

    [Fact]
    public void Vertical_start_axis_fills_columns_first()
    {
        // With two rows, children 0 and 1 fill the first column downwards and child 2 opens the
        // next one at x = 110.
        var (c, _) = Grid(3, new Vector2(500, 500), g =>
        {
            g.constraint = Constraint.FixedRowCount;
            g.constraintCount = 2;
            g.startAxis = GridLayoutGroupCustom.Axis.Vertical;
        });
        Assert.Equal(new Vector2(0, 0), TopLeft(c.Children[0]));
        Assert.Equal(new Vector2(0, Cell + Gap), TopLeft(c.Children[1]));
        Assert.Equal(new Vector2(Cell + Gap, 0), TopLeft(c.Children[2]));
    }

    /// <summary>
    /// Zero and negative counts are raised to 1, so the layout never works with an empty row or
    /// column count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Count_setters_store_at_least_one(int value)
    {
        var g = new Node("G").AddComponent<GridLayoutGroupCustom>();
        g.constraintCount = value;
        g.ConstraintCountColumn = value;
        g.ConstraintCountRow = value;
        Assert.Equal((1, 1, 1), (g.constraintCount, g.ConstraintCountColumn, g.ConstraintCountRow));
    }

    [Fact]
    public void No_children_lays_out_nothing_and_does_not_fail()
    {
        var (_, g) = Grid(0, new Vector2(300, 300), g => g.constraint = Constraint.FixedColumnCount);
        // constraintCount keeps its default of 2, so 2 columns, 210 wide, are requested even with
        // nothing to place.
        Assert.Equal(2 * Cell + Gap, g.PreferredWidth);
    }
}
