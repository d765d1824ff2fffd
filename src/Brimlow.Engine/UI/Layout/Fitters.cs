/*
 * Lets a single node influence its own layout, either by reporting sizes to a parent group or by
 * resizing itself. LayoutElement only holds numbers that others read, so a change marks the parent
 * for rebuilding. ContentSizeFitter and AspectRatioFitter write their own node's rectangle during
 * the layout pass, so they mark that node instead. The horizontal setters run before the vertical
 * ones, which lets a height be derived from a width that is already settled.
 */
namespace Brimlow.Engine.UI;

/// <summary>Overrides the layout sizes of its node for the parent's layout group.</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// A size counts as given only when it is 0 or more, so -1 leaves that size to other elements
    /// on the node, while 0 is a real override.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Ranks above the 0 that LayoutGroup reports, so values set here win over a group on the same
    /// node.
    /// </summary>
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <summary>
    /// Nothing to compute: the sizes are plain stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // A root node has no parent whose layout could depend on these sizes, so nothing is
        // marked.
        if (Node?.Parent is { } p) UiSystem.Of(Node)?.MarkLayoutForRebuild(p);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}

/// <summary>Sizes its own node to the minimum or preferred size of its layout elements (a group or a label on it).</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        // Leaves the size on this axis as it is, so one axis can be fitted and the other set by
        // hand.
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Node, axis) : LayoutUtility.GetPreferredSize(Node, axis);
        Node.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    private void SetDirty()
    {
        if (Node != null) UiSystem.Of(Node)?.MarkLayoutForRebuild(Node);
    }

    protected override void OnEnable() => SetDirty();
}

/// <summary>Keeps its node at a width-to-height ratio.</summary>
public class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum Mode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    private Mode _mode;
    private float _aspectRatio = 1;

    public Mode AspectMode { get => _mode; set { if (_mode != value) { _mode = value; SetDirty(); } } }

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get => _aspectRatio; set { if (_aspectRatio != value) { _aspectRatio = value; SetDirty(); } } }

    public void SetLayoutHorizontal()
    {
        // The ratio is used as a divisor and a scale, so zero or negative values leave the
        // rectangle alone.
        if (_aspectRatio <= 0) return;
        switch (_mode)
        {
            case Mode.HeightControlsWidth:
                Node.SetSizeWithCurrentAnchors(Axis.Horizontal, Node.Size.Y * _aspectRatio);
                break;
            case Mode.FitInParent:
            case Mode.EnvelopeParent:
                FitParent();
                break;
        }
    }

    public void SetLayoutVertical()
    {
        if (_aspectRatio <= 0) return;
        // Runs in the vertical pass because it needs the final width: width 200 at ratio 2 gives
        // height 100.
        if (_mode == Mode.WidthControlsHeight) Node.SetSizeWithCurrentAnchors(Axis.Vertical, Node.Size.X / _aspectRatio);
    }

    private void FitParent()
    {
        var ps = Node.Parent?.Size ?? System.Numerics.Vector2.Zero;
        if (ps.X <= 0 || ps.Y <= 0) return;
        // Starts from the full parent width. For a 200x100 parent at ratio 1 this gives 200x200,
        // which is too tall: FitInParent switches to the full height, 100x100, while
        // EnvelopeParent keeps 200x200.
        var size = new System.Numerics.Vector2(ps.X, ps.X / _aspectRatio);
        bool tooTall = size.Y > ps.Y;
        if (_mode == Mode.FitInParent ? tooTall : !tooTall) size = new System.Numerics.Vector2(ps.Y * _aspectRatio, ps.Y);
        // With anchors stretched over the whole parent, the size is stored as a difference from
        // the parent's: 100x100 in 200x100 becomes (-100, 0).
        Node.SetRect(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, size - ps);
    }

    private void SetDirty()
    {
        if (Node != null) UiSystem.Of(Node)?.MarkLayoutForRebuild(Node);
    }

    protected override void OnEnable() => SetDirty();
}
