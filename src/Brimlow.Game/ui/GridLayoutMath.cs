using System.Numerics;

namespace Brimlow.UI;

/// <summary>
/// The arithmetic of <see cref="GridLayoutGroupCustom"/>, kept apart from the node tree so it can be read
/// (and checked) against the formulas line by line. Positions are measured from the container's top-left
/// corner with y growing downwards.
/// </summary>
internal static class GridLayoutMath
{
    public readonly record struct Settings(
        GridLayoutGroupCustom.Corner StartCorner,
        GridLayoutGroupCustom.Axis StartAxis,
        Vector2 CellSize,
        Vector2 Spacing,
        GridLayoutGroupCustom.Constraint Constraint,
        int ConstraintCount,
        int ConstraintCountColumn,
        int ConstraintCountRow,
        float PadLeft, float PadRight, float PadTop, float PadBottom,
        float AlignX, float AlignY)
    {
        public float PadH => PadLeft + PadRight;
        public float PadV => PadTop + PadBottom;
    }

    /// <summary>Minimum and preferred column counts of the horizontal size request.</summary>
    public static (int Min, int Preferred) Columns(in Settings s, int n) => s.Constraint switch
    {
        GridLayoutGroupCustom.Constraint.FixedColumnCount => (s.ConstraintCount, s.ConstraintCount),
        GridLayoutGroupCustom.Constraint.FixedRowCount => Same((int)MathF.Ceiling(n / (float)s.ConstraintCount - 0.001f)),
        GridLayoutGroupCustom.Constraint.FixedRowAndColumnCount => (s.ConstraintCountColumn, s.ConstraintCountColumn),
        _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
    };

    public static (float Min, float Preferred) Width(in Settings s, int n)
    {
        var (min, pref) = Columns(s, n);
        return (s.PadH + (s.CellSize.X + s.Spacing.X) * min - s.Spacing.X,
                s.PadH + (s.CellSize.X + s.Spacing.X) * pref - s.Spacing.X);
    }

    /// <summary>Row count of the vertical size request; Flexible fits as many columns as the width allows.</summary>
    public static int Rows(in Settings s, int n, float containerWidth) => s.Constraint switch
    {
        GridLayoutGroupCustom.Constraint.FixedRowAndColumnCount => s.ConstraintCountRow,
        GridLayoutGroupCustom.Constraint.FixedRowCount => s.ConstraintCount,
        GridLayoutGroupCustom.Constraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)s.ConstraintCount - 0.001f),
        _ => (int)MathF.Ceiling(n / (float)Math.Max(1, (int)MathF.Floor((containerWidth - s.PadH + s.Spacing.X + 0.001f) / (s.CellSize.X + s.Spacing.X)))),
    };

    public static float Height(in Settings s, int n, float containerWidth) =>
        s.PadV + (s.CellSize.Y + s.Spacing.Y) * Rows(s, n, containerWidth) - s.Spacing.Y;

    /// <summary>The top-left corner of each of the n cells inside a W x H container.</summary>
    public static void Place(in Settings s, int n, float width, float height, Span<Vector2> positions)
    {
        if (n <= 0) return;
        var c = s.CellSize;
        var sp = s.Spacing;

        // 1. cell counts
        int cx, cy;
        switch (s.Constraint)
        {
            case GridLayoutGroupCustom.Constraint.FixedRowAndColumnCount:
                cx = s.ConstraintCountColumn;
                cy = s.ConstraintCountRow;
                break;
            case GridLayoutGroupCustom.Constraint.FixedColumnCount:
                cx = s.ConstraintCount;
                cy = n > cx ? (n + cx - 1) / cx : 1;
                break;
            case GridLayoutGroupCustom.Constraint.FixedRowCount:
                cy = s.ConstraintCount;
                cx = n > cy ? (n + cy - 1) / cy : 1;
                break;
            default:
                cx = c.X + sp.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - s.PadH + sp.X + 0.001f) / (c.X + sp.X)));
                cy = c.Y + sp.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - s.PadV + sp.Y + 0.001f) / (c.Y + sp.Y)));
                break;
        }

        // 2. cells per main line
        bool horizontal = s.StartAxis == GridLayoutGroupCustom.Axis.Horizontal;
        int m = horizontal ? cx : cy;

        // 3. actual counts
        int ax, ay;
        if (horizontal)
        {
            ax = Math.Clamp(cx, 1, n);
            ay = Math.Clamp(cy, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cx)));
        }
        else
        {
            ay = Math.Clamp(cy, 1, n);
            ax = Math.Clamp(cx, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cy)));
        }

        // 4. a fixed count keeps the whole grid width or height, however few children there are
        switch (s.Constraint)
        {
            case GridLayoutGroupCustom.Constraint.FixedColumnCount: ax = s.ConstraintCount; break;
            case GridLayoutGroupCustom.Constraint.FixedRowCount: ay = s.ConstraintCount; break;
            case GridLayoutGroupCustom.Constraint.FixedRowAndColumnCount:
                ax = s.ConstraintCountColumn;
                ay = s.ConstraintCountRow;
                break;
        }

        // 5. required space and start offsets
        float reqX = ax * c.X + (ax - 1) * sp.X;
        float reqY = ay * c.Y + (ay - 1) * sp.Y;
        float startX = s.PadLeft + (width - s.PadH - reqX) * s.AlignX;
        float startY = s.PadTop + (height - s.PadV - reqY) * s.AlignY;

        // 6. each child
        bool right = s.StartCorner is GridLayoutGroupCustom.Corner.UpperRight or GridLayoutGroupCustom.Corner.LowerRight;
        bool bottom = s.StartCorner is GridLayoutGroupCustom.Corner.LowerLeft or GridLayoutGroupCustom.Corner.LowerRight;
        for (int i = 0; i < n && i < positions.Length; i++)
        {
            int col, row;
            if (horizontal) { col = i % m; row = i / m; }
            else { col = i / m; row = i % m; }
            if (right) col = ax - 1 - col;
            if (bottom) row = ay - 1 - row;
            positions[i] = new Vector2(startX + (c.X + sp.X) * col, startY + (c.Y + sp.Y) * row);
        }
    }

    private static (int, int) Same(int v) => (v, v);
}
