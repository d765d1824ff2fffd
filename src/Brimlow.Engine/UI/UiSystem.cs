using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// The user-interface layer of one host: canvases, the layout pass, input and the draw list.
/// <see cref="Install"/> registers it (and its <see cref="InputSystem"/>, <see cref="UiRenderer"/>,
/// <see cref="ITextMeasurer"/> and <see cref="IClipboard"/>) as host services and hooks the Input and
/// Layout frame phases. Layout runs only where something was marked dirty: sizes bottom-up, rects
/// top-down, horizontal before vertical.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private readonly List<SafeArea> _safeAreas = new();
    private List<Node> _dirtyRoots = new();
    private List<Node> _dirtyScratch = new();
    private List<Node> _sizeRoots = new();
    private List<Node> _sizeScratch = new();
    private readonly List<Label> _pendingLabels = new();
    private readonly List<Label> _labelScratch = new();
    private bool _canvasesChanged = true;
    private int _registrations;
    private Node? _rebuildingRoot;
    private Insets _safeAreaInset;

    private UiSystem(EngineHost host, ITextMeasurer measurer, IClipboard clipboard)
    {
        Host = host;
        TextMeasurer = measurer;
        Clipboard = clipboard;
        Renderer = new UiRenderer(this);
        Input = new InputSystem(this);
    }

    public EngineHost Host { get; }
    public ITextMeasurer TextMeasurer { get; }
    public IClipboard Clipboard { get; }
    public InputSystem Input { get; }
    public UiRenderer Renderer { get; }

    /// <summary>Number of layout roots rebuilt since start (for tests and the developer panel).</summary>
    public long LayoutRebuildCount { get; private set; }

    private float _textScale = 1f;

    /// <summary>
    /// The size of every text, as a multiple of what each label asks for (1 as designed; 1.25 or 1.5 for a player who
    /// wants larger text). A label sized from its text grows with it; a label in a box of fixed size grows as far as
    /// its box leaves room, and never below its own size.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            float v = Math.Clamp(value, 0.5f, 3f);
            if (v == _textScale) return;
            _textScale = v;
            foreach (var root in new[] { Host.PersistentRoot, Host.Scenes.ActiveScene?.Root })
            {
                if (root == null) continue;
                foreach (var n in root.DescendantsAndSelf())
                {
                    var list = n.Behaviours;
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] is Label label) label.TextScaleChanged();
                }
            }
        }
    }

    /// <summary>The window's unsafe border in window pixels; zero on desktop. Safe-area nodes follow it.</summary>
    public Insets SafeAreaInset
    {
        get => _safeAreaInset;
        set { _safeAreaInset = value; }
    }

    /// <summary>Registers the UI layer with a host. The measurer defaults to <see cref="MonoTextMeasurer"/>, the clipboard to an in-memory one.</summary>
    public static UiSystem Install(EngineHost host, ITextMeasurer? measurer = null, IClipboard? clipboard = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<UiSystem>() is { } existing) return existing;
        measurer ??= host.Services.Get<ITextMeasurer>() ?? new MonoTextMeasurer();
        clipboard ??= host.Services.Get<IClipboard>() ?? new MemoryClipboard();
        var ui = new UiSystem(host, measurer, clipboard);
        host.Services.Set(ui);
        host.Services.Set(measurer);
        host.Services.Set(clipboard);
        host.Services.Set(ui.Input);
        host.Services.Set(ui.Renderer);
        host.AddFrameHook(FramePhase.Input, ui.Input.ProcessFrame);
        host.AddFrameHook(FramePhase.Layout, ui.RunLayout);
        ui.AdoptExisting(host.PersistentRoot);
        if (host.Scenes.ActiveScene is { } scene) ui.AdoptExisting(scene.Root);
        return ui;
    }

    // Nodes built before the UI was installed: register their canvases and lay them out once.
    private void AdoptExisting(Node root)
    {
        foreach (var n in root.DescendantsAndSelf())
        {
            if (!n.ActiveInHierarchy) continue;
            var list = n.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsActiveAndEnabled) continue;
                if (b is Canvas c) RegisterCanvas(c);
                else if (b is SafeArea sa) RegisterSafeArea(sa);
                else if (b is Button { IsDefault: true } btn) Input.RegisterDefault(btn);
            }
            if (n._layoutControllers > 0) MarkLayoutForRebuild(n);
        }
    }

    /// <summary>The UI system of the host a node runs in, or null.</summary>
    public static UiSystem? Of(Node? node) => node?.Host?.Services.Get<UiSystem>();

    /// <summary>The canvases that draw their own lists, in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Layers
    {
        get
        {
            RefreshLayers();
            return _layers;
        }
    }

    /// <summary>True when every canvas at and above the node is enabled (and the node is active).</summary>
    public static bool IsCanvasChainEnabled(Node node)
    {
        bool sawCanvas = false;
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n._canvasComp;
            if (c == null) continue;
            sawCanvas = true;
            if (!c.IsActiveAndEnabled) return false;
        }
        return sawCanvas;
    }

    /// <summary>The root canvas above (or at) a node.</summary>
    public static Canvas? RootCanvasOf(Node node)
    {
        Canvas? found = null;
        for (var n = node; n != null; n = n.Parent)
            if (n._canvasComp is { } c) found = c;
        return found;
    }

    // ---- canvases ----

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = ++_registrations;
        _canvases.Add(c);
        _canvasesChanged = true;
        UpdateRootCanvas(c);
    }

    internal void UnregisterCanvas(Canvas c)
    {
        if (_canvases.Remove(c)) _canvasesChanged = true;
    }

    internal void MarkCanvasesChanged() => _canvasesChanged = true;

    internal void RegisterSafeArea(SafeArea s)
    {
        if (!_safeAreas.Contains(s)) _safeAreas.Add(s);
    }

    internal void UnregisterSafeArea(SafeArea s) => _safeAreas.Remove(s);

    internal void RefreshLayers()
    {
        if (!_canvasesChanged) return;
        _canvasesChanged = false;
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsLayer) _layers.Add(_canvases[i]);
        _layers.Sort(CompareLayers);
        for (int i = 0; i < _layers.Count; i++) _layers[i].DrawDirty = true;
        Renderer.MarkOrderChanged();
    }

    private static int CompareLayers(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        if (c != 0) return c;
        c = Depth(a.Node).CompareTo(Depth(b.Node));
        return c != 0 ? c : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Sizes and places the root canvases for the current window size; cheap when nothing changed.</summary>
    internal void UpdateRootCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++) UpdateRootCanvas(_canvases[i]);
        for (int i = 0; i < _safeAreas.Count; i++)
        {
            var s = _safeAreas[i];
            var root = RootCanvasOf(s.Node);
            if (root != null) s.Apply(_safeAreaInset, root.ScreenArea, Host.ScreenWidth, Host.ScreenHeight);
        }
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRootCanvas) _canvases[i].UpdateOrientationLayouts();
    }




    private void UpdateRootCanvas(Canvas c)
    {
        var node = c.Node;
        if (!c.IsRootCanvas)
        {
            node.ClearCanvasRoot();
            var root = RootCanvasOf(node);
            if (root != null)
            {
                c.ScaleFactor = root.ScaleFactor;
                c.ScreenArea = root.ScreenArea;
                c.Orientation = root.Orientation;
            }
            return;
        }
        RectF area;
        float scale;
        var scaler = node.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) (area, scale) = scaler.Compute(Host.ScreenWidth, Host.ScreenHeight);
        else (area, scale) = (new RectF(0, 0, Host.ScreenWidth, Host.ScreenHeight), 1f);
        c.Orientation = scaler != null && scaler.Enabled ? scaler.OrientationFor(Host.ScreenWidth, Host.ScreenHeight) : ScreenOrientation.Portrait;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        c.ScaleFactor = scale;
        c.ScreenArea = area;
        var size = new Vector2(area.Width / scale, area.Height / scale);
        var pivot = node.Pivot;
        var t = new UiTransform(area.X + pivot.X * area.Width, area.Y + (1 - pivot.Y) * area.Height, scale, scale);
        node.SetCanvasRoot(true, size, t);
    }

    // ---- layout ----

    /// <summary>
    /// Marks the layout around a node for rebuilding: the root is the topmost ancestor reached
    /// through parents that carry layout groups (uGUI's rule). Nothing happens for a node that
    /// neither sits in a group nor controls layout itself.
    /// </summary>
    public void MarkLayoutForRebuild(Node node)
    {
        if (node.IsDestroyed) return;
        var root = node;
        for (var p = node.Parent; p != null && p._layoutGroups > 0 && HasUsableGroup(p); p = p.Parent) root = p;
        if (ReferenceEquals(root, node) && node._layoutControllers == 0) return;
        if (ReferenceEquals(root, _rebuildingRoot) || root._layoutQueued) return;
        root._layoutQueued = true;
        _dirtyRoots.Add(root);
    }

    private static bool HasUsableGroup(Node n)
    {
        var list = n.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutGroup && list[i].Enabled && !list[i].IsDestroyed) return true;
        return false;
    }

    internal void NoteSizeInvalidated(Node node) => _sizeRoots.Add(node);

    internal void NoteLabelChanged(Label label)
    {
        if (label.PendingPrepare) return;
        label.PendingPrepare = true;
        _pendingLabels.Add(label);
    }

    /// <summary>True when a layout pass has work to do.</summary>
    public bool IsLayoutDirty => _dirtyRoots.Count > 0 || _sizeRoots.Count > 0 || _pendingLabels.Count > 0;

    /// <summary>The layout phase: canvases, safe areas, label hooks, then the dirty layout roots.</summary>
    public void RunLayout()
    {
        UpdateRootCanvases();
        if (!IsLayoutDirty) return;
        RaiseLabelHooks();
        for (int iteration = 0; iteration < 8; iteration++)
        {
            FlushSizes();
            if (_dirtyRoots.Count == 0) break;
            (_dirtyScratch, _dirtyRoots) = (_dirtyRoots, _dirtyScratch);
            for (int i = 0; i < _dirtyScratch.Count; i++)
            {
                var root = _dirtyScratch[i];
                root._layoutQueued = false;
                if (root.IsDestroyed) continue;
                RebuildNow(root);
            }
            _dirtyScratch.Clear();
        }
        FlushSizes();
    }

    /// <summary>Rebuilds one layout root now.</summary>
    internal void RebuildNow(Node root)
    {
        var previous = _rebuildingRoot;
        _rebuildingRoot = root;
        try
        {
            LayoutRebuildCount++;
            LayoutRebuilder.Rebuild(root);
            // sizes this rebuild changed were read by its own passes: settle them while it is
            // still the root being rebuilt, so they do not queue it again
            FlushSizes();
        }
        finally { _rebuildingRoot = previous; }
    }

    private void FlushSizes()
    {
        while (_sizeRoots.Count > 0)
        {
            (_sizeScratch, _sizeRoots) = (_sizeRoots, _sizeScratch);
            for (int i = 0; i < _sizeScratch.Count; i++)
                if (!_sizeScratch[i].IsDestroyed) _sizeScratch[i].RevalidateSizes();
            _sizeScratch.Clear();
        }
    }

    private void RaiseLabelHooks()
    {
        if (_pendingLabels.Count == 0) return;
        _labelScratch.Clear();
        _labelScratch.AddRange(_pendingLabels);
        _pendingLabels.Clear();
        for (int i = 0; i < _labelScratch.Count; i++)
        {
            var l = _labelScratch[i];
            l.PendingPrepare = false;
            if (!l.IsDestroyed) l.RaisePreRenderText();
        }
        _labelScratch.Clear();
    }
}
