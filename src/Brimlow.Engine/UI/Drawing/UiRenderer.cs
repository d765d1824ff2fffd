namespace Brimlow.Engine.UI;

/// <summary>A place where the pointer can hit: a raycast-target graphic's visible rectangle.</summary>
public readonly record struct RaycastEntry(Node Node, RectF Rect, bool Interactable);

/// <summary>What a layer takes from the nodes above it: where it sits and the groups' state.</summary>
internal readonly record struct LayerContext(UiTransform Transform, System.Numerics.Vector2 Size, float Alpha, bool Interactable, bool Blocks, bool Enabled, RectF Clip);

/// <summary>What one canvas layer drew last time, kept until something in it changes.</summary>
internal sealed class CanvasDrawCache
{
    public DrawCommand[] Commands = new DrawCommand[64];
    public int CommandCount;
    public RaycastEntry[] Raycasts = new RaycastEntry[32];
    public int RaycastCount;

    // what the layer inherits from above it, as it was when last built
    public LayerContext Context;

    public void AddRaycast(in RaycastEntry e)
    {
        if (RaycastCount == Raycasts.Length) Array.Resize(ref Raycasts, Raycasts.Length * 2);
        Raycasts[RaycastCount++] = e;
    }
}

/// <summary>
/// Turns the UI tree into a <see cref="DrawList"/>. Each canvas layer keeps its commands until
/// something in it changes, so an unchanged frame costs a copy of the visible commands and
/// nothing else; a changed layer is walked once, skipping inactive nodes, disabled canvases,
/// fully transparent subtrees (for drawing) and everything outside the clip rectangles.
/// </summary>
public sealed class UiRenderer
{
    private readonly UiSystem _ui;
    private readonly DrawBuilder _builder = new();
    private readonly DrawList _list = new();
    private bool _orderChanged = true;
    private bool _combineNeeded = true;
    private int _screenW = -1, _screenH = -1;

    internal UiRenderer(UiSystem ui) => _ui = ui;

    /// <summary>Number of layer rebuilds since start (for tests: an unchanged frame rebuilds nothing).</summary>
    public long LayerRebuildCount { get; private set; }

    public DrawList DrawList => _list;

    /// <summary>Builds (or reuses) the draw list of a host's UI. Does no layout.</summary>
    public static DrawList BuildDrawList(EngineHost host) => host.Services.Require<UiRenderer>().Build();

    internal void MarkOrderChanged() => _orderChanged = true;

    /// <summary>Brings every layer's commands and raycast entries up to date and returns the combined list.</summary>
    public DrawList Build()
    {
        EnsureLayers();
        var ring = FocusRing();
        if (!_combineNeeded && !_orderChanged && ring == _ring) return _list;
        _orderChanged = false;
        _combineNeeded = false;
        _ring = ring;
        _list.Clear();
        var layers = _ui.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var cache = layers[i].Cache;
            _list.AddRange(cache.Commands, cache.CommandCount);
        }
        if (ring.Show) AddRing(ring);
        _list.Version++;
        return _list;
    }

    private readonly record struct RingState(bool Show, RectF Rect, RectF Clip, float Thickness, Color Color);

    private RingState _ring;
    private readonly DrawCommand[] _ringCommands = new DrawCommand[4];

    /// <summary>Where the focus ring goes now: around the focused control, cut by the lists it sits in; nothing while hidden.</summary>
    private RingState FocusRing()
    {
        var input = _ui.Input;
        if (!input.FocusVisible || input.Focused is not { } n || !UiSystem.IsCanvasChainEnabled(n)) return default;
        var t = n.GetWorldTransform();
        float scale = MathF.Max(0.25f, MathF.Abs(t.Sx));
        float thick = MathF.Max(2f, input.FocusRingThickness * scale), gap = input.FocusRingGap * scale;
        var r = n.WorldRect;
        r = new RectF(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick));
        var clip = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p._rectMask is { Enabled: true })
            {
                // a ring inside a list may reach a little past its edge, never over what lies outside
                var m = p.WorldRect;
                clip = clip.Intersect(new RectF(m.X - gap - thick, m.Y - gap - thick, m.Width + 2 * (gap + thick), m.Height + 2 * (gap + thick)));
            }
        if (clip.IsEmpty || !r.Overlaps(clip)) return default;
        return new RingState(true, r, clip, thick, input.FocusRingColor);
    }

    private void AddRing(in RingState ring)
    {
        var r = ring.Rect;
        float k = ring.Thickness;
        Span<RectF> sides = stackalloc RectF[4]
        {
            new(r.X, r.Y, r.Width, k), new(r.X, r.YMax - k, r.Width, k),
            new(r.X, r.Y + k, k, r.Height - 2 * k), new(r.XMax - k, r.Y + k, k, r.Height - 2 * k),
        };
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var d = sides[i].Intersect(ring.Clip);
            if (d.IsEmpty) continue;
            _ringCommands[count++] = new DrawCommand
            {
                Kind = DrawCommandKind.Quad, Dest = d, Uv = new RectF(0, 0, 1, 1), Color = ring.Color,
                Texture = Texture.White, Clip = ring.Clip,
            };
        }
        _list.AddRange(_ringCommands, count);
    }

    /// <summary>Rebuilds the layers that changed; true when any did.</summary>
    internal bool EnsureLayers()
    {
        var host = _ui.Host;
        bool screenChanged = host.ScreenWidth != _screenW || host.ScreenHeight != _screenH;
        _screenW = host.ScreenWidth;
        _screenH = host.ScreenHeight;
        var layers = _ui.Layers;
        bool any = false;
        for (int i = 0; i < layers.Count; i++)
        {
            var c = layers[i];
            var context = ContextOf(c);
            if (!c.DrawDirty && !screenChanged && context == c.Cache.Context) continue;
            c.DrawDirty = false;
            c.Cache.Context = context;
            BuildLayer(c, context);
            any = true;
            _combineNeeded = true;
        }
        return any;
    }

    /// <summary>The topmost raycast entry under a window point, honouring layers that take no input.</summary>
    public RaycastEntry? Raycast(float x, float y)
    {
        EnsureLayers();
        var layers = _ui.Layers;
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            var canvas = layers[li];
            if (!canvas.ReceivesInput) continue;
            var cache = canvas.Cache;
            for (int i = cache.RaycastCount - 1; i >= 0; i--)
            {
                ref var e = ref cache.Raycasts[i];
                if (e.Rect.Contains(x, y)) return e;
            }
        }
        return null;
    }

    /// <summary>
    /// A nested layer is not told when nodes above it move or fade, so its context is compared
    /// every frame (a few multiplications per layer).
    /// </summary>
    private LayerContext ContextOf(Canvas canvas)
    {
        var node = canvas.Node;
        bool enabled = canvas.IsActiveAndEnabled && UiSystem.IsCanvasChainEnabled(node);
        if (!enabled) return default;
        float alpha = 1;
        bool interactable = true, blocks = true;
        if (node.Parent != null) CanvasGroup.GetState(node.Parent, out alpha, out interactable, out blocks);
        var clip = canvas.IsRootCanvas ? canvas.ScreenArea : RootArea(node);
        if (clip.Width <= 0) clip = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        return new LayerContext(node.GetWorldTransform(), node.Size, alpha, interactable, blocks, true, clip);
    }

    private void BuildLayer(Canvas canvas, in LayerContext context)
    {
        LayerRebuildCount++;
        var cache = canvas.Cache;
        cache.RaycastCount = 0;
        _builder.Reset(cache.Commands);
        var node = canvas.Node;
        if (context.Enabled)
        {
            _builder.Clip = context.Clip;
            Visit(node, context.Transform, context.Clip, context.Alpha, context.Interactable, context.Blocks, cache, isLayerRoot: true);
        }
        cache.Commands = _builder.Detach(out cache.CommandCount);
        // drop references held by stale entries beyond the count lazily: they are overwritten next time
    }

    private static RectF RootArea(Node node) => UiSystem.RootCanvasOf(node)?.ScreenArea ?? default;

    private void Visit(Node n, UiTransform xf, RectF clip, float alpha, bool interactable, bool blocks, CanvasDrawCache cache, bool isLayerRoot)
    {
        if (!n.ActiveInHierarchy) return;
        if (!isLayerRoot && n._canvasComp is { } nested)
        {
            if (!nested.IsActiveAndEnabled) return;
            if (nested.IsLayer) return; // drawn as its own layer
            if (!nested.ReceivesInput) blocks = false; // its raycaster is off
        }
        var group = n._canvasGroup;
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; interactable = group.Interactable; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; interactable &= group.Interactable; blocks &= group.BlocksRaycasts; }
        }
        if (alpha <= 0 && !blocks) return; // nothing to draw and nothing to hit
        // a subtree wholly outside the clip draws nothing and catches nothing
        if (!isLayerRoot && !xf.Apply(n.SubtreeBounds).Overlaps(clip)) return;
        var rect = xf.Apply(n.Rect);
        var g = n._graphic;
        if (g != null && g.Enabled && !g.IsDestroyed)
        {
            if (alpha > 0)
            {
                _builder.CurrentNode = n;
                _builder.Alpha = alpha;
                _builder.ScaleX = xf.Sx;
                _builder.ScaleY = xf.Sy;
                _builder.Clip = clip;
                try { g.Populate(_builder, rect); }
                catch (Exception e) { n.Host?.ReportException(e, $"drawing {n.Path}"); }
            }
            if (g.RaycastTarget && blocks)
            {
                var hit = rect.Intersect(clip);
                if (!hit.IsEmpty) cache.AddRaycast(new RaycastEntry(n, hit, interactable));
            }
        }
        var children = n.Children;
        if (children.Count == 0) return;
        var mask = n._rectMask;
        bool masked = mask != null && mask.Enabled;
        var childClip = clip;
        if (masked)
        {
            childClip = clip.Intersect(rect);
            if (childClip.IsEmpty) return;
            _builder.CurrentNode = n;
            _builder.AddClip(DrawCommandKind.PushClip, childClip);
        }
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], xf.Child(children[i]), childClip, alpha, interactable, blocks, cache, false);
        if (masked)
        {
            _builder.CurrentNode = n;
            _builder.PopClipOrCollapse(clip);
        }
    }
}
