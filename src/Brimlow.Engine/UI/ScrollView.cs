using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// A scrollable area: a <see cref="Viewport"/> that clips (it carries a <see cref="RectMask"/>) and a
/// <see cref="Content"/> node inside it that moves. Scrolls with the mouse wheel and by dragging, with inertia
/// after a flick and elastic edges that spring back. <see cref="NormalizedPosition"/> is (0, 0) at the
/// bottom-left end and (1, 1) at the top-left start of the content, the way the big engines count it: a list
/// that starts at the top has vertical position 1.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Node? _content;
    private Node? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Vector2 _notifiedPosition;

    /// <summary>The moving node; a child of <see cref="Viewport"/>.</summary>
    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            _hasPrev = false;
            _notifiedPosition = value?.AnchoredPosition ?? Vector2.Zero;
        }
    }

    /// <summary>The clipping node; the scroll view's own node when unset.</summary>
    public Node Viewport { get => _viewport ?? Node; set => _viewport = value; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic edge takes (about) to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>Creates a scroll view under a parent: the view node (clipping, catching the pointer) and its content.</summary>
    public static ScrollView Create(Node parent, string name, bool vertical = true, bool horizontal = false)
    {
        var node = parent.CreateChild(name);
        var bg = node.AddComponent<Image>();
        bg.Sprite = Sprite.Transparent;
        node.AddComponent<RectMask>();
        var content = node.CreateChild("Content");
        if (vertical && !horizontal)
            content.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        else if (horizontal && !vertical)
            content.SetRect(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        else
            content.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f));
        var sv = node.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Vertical = vertical;
        sv.Horizontal = horizontal;
        return sv;
    }

    // ---- position ----

    /// <summary>(0, 0) bottom-left end, (1, 1) top-left start; an axis whose content fits the view reports 0 (x) / 1 (y).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set => ScrollTo(value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            float range = content.Width - view.Width;
            if (range <= 0.001f) return 0f;
            return (view.X - content.X) / range;
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            float range = content.Height - view.Height;
            if (range <= 0.001f) return 1f;
            return (view.Y - content.Y) / range;
        }
        set => SetNormalized(1, value);
    }

    /// <summary>Moves the content so it shows the given normalized position (clamped to 0..1) and stops gliding.</summary>
    public void ScrollTo(Vector2 normalizedPosition)
    {
        _velocity = Vector2.Zero;
        if (Horizontal) SetNormalized(0, normalizedPosition.X);
        if (Vertical) SetNormalized(1, normalizedPosition.Y);
    }

    /// <summary>Scrolls so that a descendant of the content is in view (its top edge at the view's top when it can be).</summary>
    public void ScrollIntoView(Node target)
    {
        if (_content == null) return;
        GetBounds(out var view, out var content);
        var tr = target.WorldRect;
        var vr = Viewport.WorldRect;
        var t = Viewport.GetWorldTransform();
        if (t.Sx == 0 || t.Sy == 0) return;
        var pos = _content.AnchoredPosition;
        if (Vertical && content.Height > view.Height)
        {
            float dy = (tr.Y - vr.Y) / t.Sy; // how far below the view's top edge the target's top sits, in view units
            pos.Y += dy;
        }
        if (Horizontal && content.Width > view.Width)
        {
            float dx = (tr.X - vr.X) / t.Sx;
            pos.X -= dx;
        }
        _velocity = Vector2.Zero;
        SetContentPosition(pos + CalculateOffset(pos - _content.AnchoredPosition, clampOnly: true));
    }

    /// <summary>
    /// Scrolls as little as needed for a descendant of the content to lie wholly in the view (its start edge wins
    /// when it is larger than the view), stopping any glide. Keyboard focus moving through a list calls this.
    /// </summary>
    public void EnsureVisible(Node target, float margin = 8f)
    {
        if (_content == null) return;
        GetBounds(out var view, out var content);
        var tr = target.WorldRect;
        var vr = Viewport.WorldRect;
        var t = Viewport.GetWorldTransform();
        if (t.Sx == 0 || t.Sy == 0 || vr.IsEmpty) return;
        var pos = _content.AnchoredPosition;
        float mx = margin * MathF.Abs(t.Sx), my = margin * MathF.Abs(t.Sy);
        if (Vertical && content.Height > view.Height)
        {
            // window pixels run down, the content's position runs up: a target below the view needs the content raised
            if (tr.Y < vr.Y + my || tr.Height > vr.Height - 2 * my) pos.Y += (tr.Y - vr.Y - my) / t.Sy;
            else if (tr.YMax > vr.YMax - my) pos.Y += (tr.YMax - vr.YMax + my) / t.Sy;
        }
        if (Horizontal && content.Width > view.Width)
        {
            if (tr.X < vr.X + mx || tr.Width > vr.Width - 2 * mx) pos.X -= (tr.X - vr.X - mx) / t.Sx;
            else if (tr.XMax > vr.XMax - mx) pos.X -= (tr.XMax - vr.XMax + mx) / t.Sx;
        }
        _velocity = Vector2.Zero;
        SetContentPosition(pos + CalculateOffset(pos - _content.AnchoredPosition, clampOnly: true));
    }

    /// <summary>Moves the content by canvas units (positive Y goes on down the list, positive X on to the right), stopping at the ends.</summary>
    public void ScrollBy(Vector2 units)
    {
        if (_content == null) return;
        var pos = _content.AnchoredPosition;
        if (Vertical) pos.Y += units.Y;
        if (Horizontal) pos.X -= units.X;
        if (Movement != MovementType.Unrestricted) pos += CalculateOffset(pos - _content.AnchoredPosition, clampOnly: true);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <summary>Scrolls by most of a view's height (or width for a sideways list); pages &gt; 0 go on down the list.</summary>
    public void ScrollPages(int pages)
    {
        var view = Viewport.Rect;
        if (Vertical) ScrollBy(new Vector2(0, pages * view.Height * 0.85f));
        else if (Horizontal) ScrollBy(new Vector2(pages * view.Width * 0.85f, 0));
    }

    private void SetNormalized(int axis, float value)
    {
        if (_content == null) return;
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        GetBounds(out var view, out var content);
        var pos = _content.AnchoredPosition;
        if (axis == 0)
        {
            float range = content.Width - view.Width;
            if (range <= 0) return;
            float targetMin = view.X - value * range;
            pos.X += targetMin - content.X;
        }
        else
        {
            float range = content.Height - view.Height;
            if (range <= 0) return;
            float targetMin = view.Y - value * range;
            pos.Y += targetMin - content.Y;
        }
        SetContentPosition(pos);
    }

    // ---- input ----

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (_content == null || e.Button != PointerButton.Left) return;
        _pointerStartLocal = Viewport.ScreenToLocal(e.Position);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
        e.Used = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || _content == null) return;
        var local = Viewport.ScreenToLocal(e.Position);
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        var offset = CalculateOffset(position - _content.AnchoredPosition, clampOnly: false);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            GetBounds(out var view, out _);
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
        e.Used = true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (_content == null) return;
        var d = e.ScrollDelta;
        var pos = _content.AnchoredPosition;
        if (Vertical) pos.Y -= d.Y * ScrollSensitivity;
        // A plain wheel scrolls a horizontal-only view sideways: down goes on to the right.
        if (Horizontal && !Vertical && d.X == 0) pos.X += d.Y * ScrollSensitivity;
        else if (Horizontal) pos.X -= d.X * ScrollSensitivity;
        // The wheel never overshoots: it stops at the ends.
        if (Movement != MovementType.Unrestricted) pos += CalculateOffset(pos - _content.AnchoredPosition, clampOnly: true);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
        e.Used = true;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (_content == null) return;
        float dt = Host.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero, clampOnly: false);
        var position = _content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 && !Horizontal || axis == 1 && !Vertical)
                {
                    Set(ref _velocity, axis, 0);
                    continue;
                }
                float off = Get(offset, axis);
                float v = Get(_velocity, axis);
                float p = Get(position, axis);
                if (Movement == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref _velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - _content.AnchoredPosition, clampOnly: true);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && _hasPrev)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        _prevPosition = _content.AnchoredPosition;
        _hasPrev = true;
        NotifyIfMoved();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (_content == null) return;
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        if (position == _content.AnchoredPosition) return;
        _content.AnchoredPosition = position;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        if (_content == null) return;
        var p = _content.AnchoredPosition;
        if (p == _notifiedPosition) return;
        _notifiedPosition = p;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    // ---- geometry (viewport local space, Y up) ----

    /// <summary>The view and content rectangles in the viewport's local space; content no smaller than the view.</summary>
    private void GetBounds(out RectF view, out RectF content)
    {
        view = Viewport.Rect;
        if (_content == null)
        {
            content = view;
            return;
        }
        var cr = _content.Rect;
        var scale = _content.LocalScale;
        var pivotPos = _content.PivotPositionInParent;
        if (!ReferenceEquals(_content.Parent, Viewport))
        {
            // Content below an intermediate node: go through window pixels.
            var w = _content.WorldRect;
            var a = Viewport.ScreenToLocal(new Vector2(w.X, w.YMax));
            var b = Viewport.ScreenToLocal(new Vector2(w.XMax, w.Y));
            content = RectF.FromMinMax(a.X, a.Y, b.X, b.Y);
        }
        else content = new RectF(pivotPos.X + cr.X * scale.X, pivotPos.Y + cr.Y * scale.Y, cr.Width * scale.X, cr.Height * scale.Y);

        // Content smaller than the view behaves as if it were as large, growing around its pivot.
        var pivot = _content.Pivot;
        float cx = content.X, cy = content.Y, cw = content.Width, ch = content.Height;
        if (cw < view.Width)
        {
            float extra = view.Width - cw;
            cx -= extra * pivot.X;
            cw = view.Width;
        }
        if (ch < view.Height)
        {
            float extra = view.Height - ch;
            cy -= extra * pivot.Y;
            ch = view.Height;
        }
        content = new RectF(cx, cy, cw, ch);
    }

    /// <summary>How far the content (moved by delta) must go back to stay within the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta, bool clampOnly)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted && !clampOnly) return offset;
        GetBounds(out var view, out var content);
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            if (min > view.X) offset.X = view.X - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.Y) offset.Y = view.Y - min;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
