using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine;

/// <summary>
/// The rect transform of a node, in the style of the big engines' 2D UI.
/// <para>
/// Local space is in canvas units with <b>Y up</b>: <see cref="AnchorMin"/> (0, 0) is the parent's
/// bottom-left corner, (1, 1) its top-right. <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchor reference point; <see cref="SizeDelta"/> is the size minus the anchor box.
/// <see cref="LocalPosition"/> and <see cref="LocalScale"/> are a visual offset and scale on top of
/// the layout (tweens animate them; layout never reads them). <see cref="WorldRect"/> is in window
/// pixels with <b>Y down</b> from the top-left corner, after canvas scaling and parent scales.
/// </para>
/// </summary>
public partial class Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;

    // cached size; invariant: when a node's size is invalid, so are all its descendants' sizes
    private Vector2 _size;
    private bool _sizeValid;

    // set by a root canvas: its size in canvas units and where it sits on screen
    internal bool _isCanvasRoot;
    internal Vector2 _rootSize;
    internal UiTransform _rootTransform;

    // UI components on this node, cached when behaviours are added or removed
    internal Graphic? _graphic;
    internal CanvasGroup? _canvasGroup;
    internal Canvas? _canvasComp;
    internal RectMask? _rectMask;
    internal int _layoutControllers;  // ILayoutController count
    internal int _layoutGroups;       // ILayoutGroup count
    internal int _layoutElements;     // ILayoutElement count
    internal bool _layoutQueued;
    internal OrientationLayout? _orientationLayout; // its landscape arrangement, when it has one

    // what the subtree draws, in this node's local space; lets drawing skip a whole subtree outside the clip
    private RectF _bounds;
    private bool _boundsValid;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SizeChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SizeChanged(); } } }

    /// <summary>The point the node is positioned and scaled around, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SizeChanged(); } } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; PositionChanged(); } } }

    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SizeChanged(); } } }

    /// <summary>A visual offset in the parent's units added after layout (tweens move this).</summary>
    public Vector2 LocalPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; PositionChanged(); } } }

    /// <summary>A visual scale around the pivot, applied after layout.</summary>
    public Vector2 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; PositionChanged(); } } }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            SizeChanged();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            SizeChanged();
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (!_sizeValid) ComputeSize();
            return _size;
        }
    }

    /// <summary>The rectangle in local canvas units relative to the pivot (Y up): (-pivot x size, size).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in window pixels, Y down from the window's top-left corner.</summary>
    public RectF WorldRect => GetWorldTransform().Apply(Rect);

    /// <summary>Sets the size along an axis while keeping the anchors (size delta adjusted for the anchor box).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    /// <summary>Stretches this node over its parent's whole rectangle.</summary>
    public void FillParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        SizeChanged();
    }

    /// <summary>Sets anchors, pivot, position and size in one go (one dirty mark).</summary>
    public void SetRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        if (pivot is { } p) _pivot = p;
        SizeChanged();
    }

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot, Y up), without <see cref="LocalPosition"/>.</summary>
    public Vector2 PivotPositionInParent
    {
        get
        {
            if (Parent is not { } p || _isCanvasRoot) return _anchoredPosition;
            var ps = p.Size;
            var parentMin = -p._pivot * ps;
            var anchorRef = parentMin + ps * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return anchorRef + _anchoredPosition;
        }
    }

    /// <summary>Converts a window-pixel point into this node's local space (relative to the pivot, Y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var t = GetWorldTransform();
        return new Vector2(t.Sx == 0 ? 0 : (screen.X - t.Ox) / t.Sx, t.Sy == 0 ? 0 : -(screen.Y - t.Oy) / t.Sy);
    }

    /// <summary>Converts a local point (relative to the pivot, Y up) into window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var t = GetWorldTransform();
        return new Vector2(t.Ox + local.X * t.Sx, t.Oy - local.Y * t.Sy);
    }

    /// <summary>
    /// The rectangle (local space, like <see cref="Rect"/>) covering everything this node and its
    /// active descendants draw. Cached; any change below the node clears it.
    /// </summary>
    public RectF SubtreeBounds
    {
        get
        {
            if (_boundsValid && _sizeValid) return _bounds;
            var own = Rect;
            float x0 = own.X, y0 = own.Y, x1 = own.XMax, y1 = own.YMax;
            if (_graphic is { } g && g.Enabled)
            {
                var gb = g.GetLocalDrawBounds(own);
                x0 = MathF.Min(x0, gb.X); y0 = MathF.Min(y0, gb.Y); x1 = MathF.Max(x1, gb.XMax); y1 = MathF.Max(y1, gb.YMax);
            }
            for (int i = 0; i < _children.Count; i++)
            {
                var c = _children[i];
                if (!c.ActiveSelf) continue;
                var cb = c.SubtreeBounds;
                var p = c.PivotPositionInParent + c._localPosition;
                float sx = c._localScale.X, sy = c._localScale.Y;
                float ax = p.X + cb.X * sx, bx = p.X + cb.XMax * sx;
                float ay = p.Y + cb.Y * sy, by = p.Y + cb.YMax * sy;
                x0 = MathF.Min(x0, MathF.Min(ax, bx)); x1 = MathF.Max(x1, MathF.Max(ax, bx));
                y0 = MathF.Min(y0, MathF.Min(ay, by)); y1 = MathF.Max(y1, MathF.Max(ay, by));
            }
            _bounds = RectF.FromMinMax(x0, y0, x1, y1);
            _boundsValid = true;
            return _bounds;
        }
    }

    internal UiTransform GetWorldTransform()
    {
        if (_isCanvasRoot) return _rootTransform;
        if (Parent is not { } p) return new UiTransform(_localPosition.X, -_localPosition.Y, _localScale.X, _localScale.Y);
        return p.GetWorldTransform().Child(this);
    }

    private Vector2 ParentSize() => Parent?.Size ?? Vector2.Zero;

    private void ComputeSize()
    {
        Vector2 s;
        if (_isCanvasRoot) s = _rootSize;
        else
        {
            var ps = ParentSize();
            s = ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
        bool changed = s != _size;
        _size = s;
        _sizeValid = true;
        if (changed) _boundsValid = false;
        if (changed) OnSizeComputedChanged();
    }

    private void OnSizeComputedChanged()
    {
        // Layout controllers (groups, fitters) and elements whose height follows their width re-run.
        if (_layoutControllers > 0 || _layoutElements > 0) UiSystem.Of(this)?.MarkLayoutForRebuild(this);
    }

    /// <summary>Invalidates the cached size of this node and its subtree; stops where it already is invalid.</summary>
    internal void InvalidateSize()
    {
        if (!_sizeValid) return;
        _sizeValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].InvalidateSize();
    }

    /// <summary>Recomputes cached sizes below this node now (used by the layout pass after a size change).</summary>
    internal void RevalidateSizes()
    {
        // a valid child may still have invalid descendants (it was read lazily), so walk them all
        if (!_sizeValid) ComputeSize();
        for (int i = 0; i < _children.Count; i++) _children[i].RevalidateSizes();
    }

    internal void SetCanvasRoot(bool isRoot, Vector2 size, UiTransform transform)
    {
        bool sizeChanged = !_isCanvasRoot || _rootSize != size;
        bool moved = !_isCanvasRoot || !_rootTransform.Equals(transform);
        _isCanvasRoot = isRoot;
        _rootSize = size;
        _rootTransform = transform;
        if (sizeChanged) SizeChanged();
        else if (moved) PositionChanged();
    }

    internal void ClearCanvasRoot()
    {
        if (!_isCanvasRoot) return;
        _isCanvasRoot = false;
        SizeChanged();
    }

    private void SizeChanged()
    {
        var ui = UiSystem.Of(this);
        if (_sizeValid)
        {
            InvalidateSize();
            ui?.NoteSizeInvalidated(this);
        }
        ui?.MarkLayoutForRebuild(this);
        MarkDrawDirty();
    }

    private void PositionChanged() => MarkDrawDirty();

    /// <summary>Tells the canvas drawing this node that its draw list must be rebuilt.</summary>
    public void MarkDrawDirty()
    {
        for (var n = this; n != null; n = n.Parent)
        {
            n._boundsValid = false;
            var c = n._canvasComp;
            if (c != null && c.IsLayer)
            {
                c.DrawDirty = true;
                return;
            }
        }
    }

    // ---- hooks from the core node ----

    partial void OnChildrenChanged()
    {
        if (_layoutGroups > 0) UiSystem.Of(this)?.MarkLayoutForRebuild(this);
        MarkDrawDirty();
    }

    partial void OnParentChanged()
    {
        if (_sizeValid) InvalidateSize();
        var ui = UiSystem.Of(this);
        ui?.NoteSizeInvalidated(this);
        ui?.MarkLayoutForRebuild(this);
        ui?.MarkCanvasesChanged();
        MarkDrawDirty();
    }

    partial void OnActiveChanged(bool active)
    {
        var ui = UiSystem.Of(this);
        if (ui != null)
        {
            // a child that appears or disappears changes its parent's layout
            if (Parent != null) ui.MarkLayoutForRebuild(Parent._layoutGroups > 0 ? Parent : this);
            if (_canvasComp != null) ui.MarkCanvasesChanged();
        }
        MarkDrawDirty();
        if (Parent != null) Parent.MarkDrawDirty();
    }

    partial void OnBehaviourAdded(Behaviour b) => CacheComponent(b, +1);

    partial void OnBehaviourRemoved(Behaviour b) => CacheComponent(b, -1);

    private void CacheComponent(Behaviour b, int delta)
    {
        bool add = delta > 0;
        switch (b)
        {
            case Graphic g: _graphic = add ? g : GetComponent<Graphic>(); break;
            case CanvasGroup cg: _canvasGroup = add ? cg : GetComponent<CanvasGroup>(); break;
            case Canvas c: _canvasComp = add ? c : GetComponent<Canvas>(); break;
            case RectMask m: _rectMask = add ? m : GetComponent<RectMask>(); break;
        }
        if (b is ILayoutController) _layoutControllers += delta;
        if (b is ILayoutGroup) _layoutGroups += delta;
        if (b is ILayoutElement) _layoutElements += delta;
        MarkDrawDirty();
    }
}

/// <summary>Where a node's pivot sits in window pixels and how many pixels one local unit spans.</summary>
internal readonly record struct UiTransform(float Ox, float Oy, float Sx, float Sy)
{
    /// <summary>The transform of a child node of the node this transform belongs to.</summary>
    public UiTransform Child(Node child)
    {
        var lp = child.PivotPositionInParent + child.LocalPosition;
        var ls = child.LocalScale;
        return new UiTransform(Ox + lp.X * Sx, Oy - lp.Y * Sy, Sx * ls.X, Sy * ls.Y);
    }

    /// <summary>Maps a local rectangle (Y up, relative to the pivot) into window pixels (Y down).</summary>
    public RectF Apply(in RectF local)
    {
        float x0 = Ox + local.X * Sx, x1 = Ox + (local.X + local.Width) * Sx;
        float y0 = Oy - (local.Y + local.Height) * Sy, y1 = Oy - local.Y * Sy;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
