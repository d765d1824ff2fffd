namespace Brimlow.Engine.UI;

/// <summary>
/// The root of drawing and input for its subtree. A disabled canvas is not present at all: it
/// builds no draw list and gets no input. A root canvas is sized and placed by its
/// <see cref="CanvasScaler"/> (or covers the window 1:1 without one). A canvas inside another one
/// is drawn in place, or, with <see cref="OverrideSorting"/>, as its own layer by <see cref="SortOrder"/>
/// (popups over the page).
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private bool _overrideSorting;
    internal int RegistrationIndex;
    internal bool DrawDirty = true;
    internal readonly CanvasDrawCache Cache = new();
    private readonly List<OrientationLayout> _orientationLayouts = new();
    private readonly List<OrientationLayout> _orientationScratch = new();

    /// <summary>Layers draw in increasing sort order; a nested canvas uses it only with <see cref="OverrideSorting"/>.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; UiSystem.Of(Node)?.MarkCanvasesChanged(); } }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            DrawDirty = true;
            Node?.Parent?.MarkDrawDirty();
            UiSystem.Of(Node)?.MarkCanvasesChanged();
        }
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node?.Parent; p != null; p = p.Parent)
                if (p._canvasComp != null) return false;
            return true;
        }
    }

    /// <summary>A canvas that builds its own draw list: a root canvas or one with its own sorting.</summary>
    public bool IsLayer => _overrideSorting || IsRootCanvas;

    /// <summary>Window pixels per canvas unit (root canvases; nested ones report their root's).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The part of the window this root canvas covers, in window pixels (the letterboxed game area).</summary>
    public RectF ScreenArea { get; internal set; }

    /// <summary>The layout the root canvas shows (nested canvases report their root's), set by its <see cref="CanvasScaler"/>.</summary>
    public ScreenOrientation Orientation { get; internal set; }

    /// <summary>False when the canvas carries a disabled <see cref="GraphicRaycaster"/>.</summary>
    public bool ReceivesInput
    {
        get
        {
            var r = Node.GetComponent<GraphicRaycaster>();
            return r == null || r.Enabled;
        }
    }

    internal void AddOrientationLayout(OrientationLayout o)
    {
        if (!_orientationLayouts.Contains(o)) _orientationLayouts.Add(o);
    }

    /// <summary>Brings the orientation layouts below this root canvas in line with its orientation (a switch may add
    /// others, so a copy is walked); inactive nodes switch too, so a page or popup that opens later is arranged.</summary>
    internal void UpdateOrientationLayouts()
    {
        if (_orientationLayouts.Count == 0) return;
        _orientationScratch.Clear();
        _orientationScratch.AddRange(_orientationLayouts);
        foreach (var o in _orientationScratch)
        {
            if (o.Node.IsDestroyed) _orientationLayouts.Remove(o);
            else o.Update(Orientation);
        }
    }

    protected override void OnEnable()
    {
        DrawDirty = true;
        UiSystem.Of(Node)?.RegisterCanvas(this);
        Node.Parent?.MarkDrawDirty();
    }

    protected override void OnDisable()
    {
        // a root canvas keeps its size while off, so switching it back on costs no layout
        UiSystem.Of(Node)?.UnregisterCanvas(this);
        Node.Parent?.MarkDrawDirty();
    }
}
