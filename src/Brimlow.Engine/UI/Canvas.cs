using System.Numerics;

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

/// <summary>Lets a canvas receive input; disable it (with the canvas) to switch input off.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    protected override void OnEnable() => Node.MarkDrawDirty();
    protected override void OnDisable() => Node.MarkDrawDirty();
}

/// <summary>Which of its two layouts a root canvas shows: the tall one it was built in, or the wide one.</summary>
public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// Scales a root canvas to the window. In portrait, canvas units relate to the reference resolution
/// (1080 x 1920) by matching the width, the height or a blend of both, and windows wider than
/// <see cref="MaxAspect"/> get the game area centred with bars left and right. A window at least
/// <see cref="LandscapeAspect"/> times as wide as tall is landscape instead: the canvas covers the whole
/// window, at least <see cref="LandscapeReference"/> units in both directions (wider or taller as the window is)
/// but never at fewer than <see cref="MinScale"/> pixels per unit, so text stays at least that large; only a
/// window smaller than <see cref="LandscapeMinWindow"/> scales everything down evenly below that.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private Vector2 _reference = new(1080, 1920);
    private float _match;
    private float _maxAspect = 1080f / 1920f;
    private float _landscapeAspect;
    private Vector2 _landscapeReference = new(2480, 1440);
    private float _minScale = 0.5f;
    private Vector2 _landscapeMinWindow = new(1240, 600);

    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Widest width/height of the portrait game area; wider windows are letterboxed. 0 = never.</summary>
    public float MaxAspect { get => _maxAspect; set { _maxAspect = value; Changed(); } }

    /// <summary>Width/height from which the window is landscape. 0 = always portrait.</summary>
    public float LandscapeAspect { get => _landscapeAspect; set { _landscapeAspect = Math.Max(0f, value); Changed(); } }

    /// <summary>The least size of a landscape canvas in units, when the window is large enough for <see cref="MinScale"/>.</summary>
    public Vector2 LandscapeReference { get => _landscapeReference; set { _landscapeReference = Vector2.Max(value, Vector2.One); Changed(); } }

    /// <summary>The fewest window pixels per canvas unit in landscape (above <see cref="LandscapeMinWindow"/>).</summary>
    public float MinScale { get => _minScale; set { _minScale = Math.Max(0.01f, value); Changed(); } }

    /// <summary>The smallest landscape window laid out at <see cref="MinScale"/>; smaller ones scale down evenly.</summary>
    public Vector2 LandscapeMinWindow { get => _landscapeMinWindow; set { _landscapeMinWindow = Vector2.Max(value, Vector2.One); Changed(); } }

    private void Changed() => Node?.MarkDrawDirty();

    /// <summary>The orientation for a window size.</summary>
    public ScreenOrientation OrientationFor(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        return _landscapeAspect > 0 && w / h >= _landscapeAspect ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    }

    /// <summary>Game area (window pixels) and pixels per canvas unit for a window size.</summary>
    public (RectF Area, float Scale) Compute(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        if (OrientationFor(screenWidth, screenHeight) == ScreenOrientation.Landscape)
        {
            float s = Math.Max(_minScale, Math.Min(w / _landscapeReference.X, h / _landscapeReference.Y));
            float shrink = Math.Min(1f, Math.Min(w / _landscapeMinWindow.X, h / _landscapeMinWindow.Y));
            if (shrink < 1f) s = _minScale * shrink;
            return (new RectF(0, 0, w, h), s);
        }
        float aw = w, ah = h;
        if (_maxAspect > 0 && w / h > _maxAspect) aw = h * _maxAspect;
        var area = new RectF((w - aw) * 0.5f, 0, aw, ah);
        float refW = Math.Max(1, _reference.X), refH = Math.Max(1, _reference.Y);
        float logW = MathF.Log2(aw / refW), logH = MathF.Log2(ah / refH);
        float scale = MathF.Pow(2, logW + (logH - logW) * _match);
        return (area, scale);
    }
}

/// <summary>
/// Keeps its node inside the screen's safe area (the part not covered by notches or system bars).
/// The inset comes from <see cref="UiSystem.SafeAreaInset"/>: zero on desktop, settable for tests.
/// </summary>
public sealed class SafeArea : Behaviour
{
    protected override void OnEnable() => UiSystem.Of(Node)?.RegisterSafeArea(this);
    protected override void OnDisable() => UiSystem.Of(Node)?.UnregisterSafeArea(this);

    internal void Apply(Insets inset, RectF canvasArea, int screenW, int screenH)
    {
        if (canvasArea.Width <= 0 || canvasArea.Height <= 0) return;
        var safe = new RectF(inset.Left, inset.Top, screenW - inset.Left - inset.Right, screenH - inset.Top - inset.Bottom).Intersect(canvasArea);
        var min = new Vector2((safe.X - canvasArea.X) / canvasArea.Width, (canvasArea.YMax - safe.YMax) / canvasArea.Height);
        var max = new Vector2((safe.XMax - canvasArea.X) / canvasArea.Width, (canvasArea.YMax - safe.Y) / canvasArea.Height);
        if (Node.AnchorMin != min || Node.AnchorMax != max || Node.SizeDelta != Vector2.Zero || Node.AnchoredPosition != Vector2.Zero)
            Node.SetRect(min, max, Vector2.Zero, Vector2.Zero);
    }
}

/// <summary>Distances from the window's edges, in window pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets Zero = default;
}

/// <summary>
/// Fades and switches input for a subtree. Nested groups multiply their alphas; a group that is
/// not interactable (or that does not block raycasts) says so for everything below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            Node?.MarkDrawDirty();
        }
    }

    /// <summary>When false, buttons and other widgets below do not react (they still catch the pointer).</summary>
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; GroupChanged(); } } }

    /// <summary>When false, nothing below catches the pointer: input passes through to what lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; GroupChanged(); } } }

    /// <summary>Stops the multiplication with groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; GroupChanged(); } } }

    /// <summary>The alpha after multiplying with the enabled groups above (up to one that ignores its parents).</summary>
    public float EffectiveAlpha
    {
        get
        {
            GetState(Node, out float a, out _, out _);
            return a;
        }
    }

    /// <summary>
    /// True when something of this group can be seen: the node is active, its canvases are enabled
    /// and the effective alpha is above zero.
    /// </summary>
    public bool IsEffectivelyVisible => Node is { ActiveInHierarchy: true } && UiSystem.IsCanvasChainEnabled(Node) && EffectiveAlpha > 0f;

    /// <summary>The combined alpha, interactable and blocks-raycasts state of the groups at and above a node.</summary>
    public static void GetState(Node node, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n._canvasGroup;
            if (g == null || !g.Enabled || g.IsDestroyed) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }

    protected override void OnEnable() => GroupChanged();
    protected override void OnDisable() => GroupChanged();

    private void GroupChanged()
    {
        if (Node == null) return;
        Node.MarkDrawDirty();
        Selectable.NotifyGroupChanged(Node);
    }
}

/// <summary>Clips what its descendants draw (and where they catch the pointer) to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => Node.MarkDrawDirty();
    protected override void OnDisable() => Node.MarkDrawDirty();
}
