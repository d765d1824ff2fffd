using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A grid of equal cells, like the toolkit's grid group, with two differences: a fourth constraint fixes both
/// the column and the row count, and a fixed count keeps the full grid width or height however few children
/// there are, so a partly filled row lines up with the full rows above it instead of being centred on its own.
/// </summary>
public class GridLayoutGroupCustom : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2, FixedRowAndColumnCount = 3 }

    private Corner m_StartCorner = Corner.UpperLeft;
    private Axis m_StartAxis = Axis.Horizontal;
    private Vector2 m_CellSize = new(100, 100);
    private Vector2 m_Spacing = Vector2.Zero;
    private Constraint m_Constraint = Constraint.Flexible;
    private int m_ConstraintCount = 2;
    private int m_ConstraintCountColumn = 5;
    private int m_ConstraintCountRow = 2;

    private Vector2[] _positions = new Vector2[16];

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }

    /// <summary>Columns for FixedColumnCount, rows for FixedRowCount; stores at least 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>Columns for FixedRowAndColumnCount; stores at least 1.</summary>
    public int ConstraintCountColumn { get => m_ConstraintCountColumn; set => SetProperty(ref m_ConstraintCountColumn, Math.Max(1, value)); }

    /// <summary>Rows for FixedRowAndColumnCount; stores at least 1.</summary>
    public int ConstraintCountRow { get => m_ConstraintCountRow; set => SetProperty(ref m_ConstraintCountRow, Math.Max(1, value)); }

    private GridLayoutMath.Settings Settings => new(
        m_StartCorner, m_StartAxis, m_CellSize, m_Spacing, m_Constraint,
        m_ConstraintCount, m_ConstraintCountColumn, m_ConstraintCountRow,
        Padding.Left, Padding.Right, Padding.Top, Padding.Bottom,
        GetAlignmentOnAxis(0), GetAlignmentOnAxis(1));

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var (min, preferred) = GridLayoutMath.Width(Settings, RectChildren.Count);
        SetLayoutInputForAxis(min, preferred, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        float h = GridLayoutMath.Height(Settings, RectChildren.Count, RectSize.X);
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <summary>Anchors every child at the container's top-left corner and gives it the cell size.</summary>
    public override void SetLayoutHorizontal()
    {
        var topLeft = new Vector2(0f, 1f);
        foreach (var child in RectChildren)
        {
            if (child.AnchorMin != topLeft || child.AnchorMax != topLeft || child.SizeDelta != m_CellSize)
                child.SetRect(topLeft, topLeft, child.AnchoredPosition, m_CellSize);
        }
    }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        if (_positions.Length < n) _positions = new Vector2[Math.Max(n, _positions.Length * 2)];
        var size = RectSize;
        GridLayoutMath.Place(Settings, n, size.X, size.Y, _positions);
        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, _positions[i].X, m_CellSize.X);
            SetChildAlongAxis(child, 1, _positions[i].Y, m_CellSize.Y);
        }
    }
}
