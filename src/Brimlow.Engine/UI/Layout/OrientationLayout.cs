using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// Gives a node a second arrangement for landscape windows. The node is built in its portrait
/// arrangement; the landscape rect and property values are declared once (<see cref="Landscape"/>,
/// <see cref="Switch{T}"/>). When its root canvas turns landscape, the node's current portrait values are
/// kept and the landscape ones applied; when it turns back, the kept values come back exactly.
/// The switch happens in the layout phase, before the layout groups run; the node's root canvas at the time it is
/// made holds it. It is kept beside the node, not as one
/// of its behaviours, so the portrait scene is exactly what its builders made.
/// </summary>
public sealed class OrientationLayout
{
    private readonly record struct RectValues(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 AnchoredPosition, Vector2 SizeDelta, Vector2 Pivot)
    {
        public static RectValues Of(Node n) => new(n.AnchorMin, n.AnchorMax, n.AnchoredPosition, n.SizeDelta, n.Pivot);
        public void ApplyTo(Node n) => n.SetRect(AnchorMin, AnchorMax, AnchoredPosition, SizeDelta, Pivot);
    }

    private interface ISwitch
    {
        void ToLandscape();
        void ToPortrait();
    }

    private sealed class ActionSwitch(Action toLandscape, Action toPortrait) : ISwitch
    {
        public void ToLandscape() => toLandscape();
        public void ToPortrait() => toPortrait();
    }

    private sealed class ValueSwitch<T>(Func<T> get, Action<T> set, Func<T> landscape) : ISwitch
    {
        private T _portrait = default!;
        public void ToLandscape()
        {
            _portrait = get();
            set(landscape());
        }
        public void ToPortrait() => set(_portrait);
    }

    private readonly List<Action> _whileLandscape = new();
    private RectValues? _landscape;
    private RectValues _portrait;
    private readonly List<ISwitch> _switches = new();

    /// <summary>The arrangement the node shows now (portrait until its canvas first turns landscape).</summary>
    public ScreenOrientation Current { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>Raised after the node switched arrangement, with the new one.</summary>
    public event Action<ScreenOrientation>? Changed;

    private OrientationLayout(Node node) => Node = node;

    /// <summary>The node it arranges.</summary>
    public Node Node { get; }

    /// <summary>The node's orientation layout, or null when it has none.</summary>
    public static OrientationLayout? Of(Node node) => node._orientationLayout;

    /// <summary>The node's orientation layout, made when it has none.</summary>
    public static OrientationLayout On(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node._orientationLayout is { } existing) return existing;
        var canvas = UiSystem.RootCanvasOf(node)
            ?? throw new InvalidOperationException($"{node.Path} has no canvas above it: an orientation layout follows its root canvas");
        var o = new OrientationLayout(node);
        node._orientationLayout = o;
        canvas.AddOrientationLayout(o);
        return o;
    }

    /// <summary>The landscape rect: anchors, the corners' offsets from them (left-bottom, right-top) and the pivot.</summary>
    public OrientationLayout Landscape(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2? pivot = null)
    {
        var p = pivot ?? Node.Pivot;
        var size = offsetMax - offsetMin;
        _landscape = new RectValues(anchorMin, anchorMax, offsetMin + size * p, size, p);
        if (Current == ScreenOrientation.Landscape) _landscape.Value.ApplyTo(Node);
        return this;
    }

    /// <summary>Landscape: stretched over a part of the parent given as fractions (x0, y0)-(x1, y1), inset by margins.</summary>
    public OrientationLayout LandscapeSpan(float x0, float y0, float x1, float y1, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Landscape(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>Landscape: a fixed size at an anchor point of the parent.</summary>
    public OrientationLayout LandscapePlace(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? anchor;
        return Landscape(anchor, anchor, position - size * p, position + size * (Vector2.One - p), p);
    }

    /// <summary>A property that takes another value in landscape; its portrait value is read when the switch happens.</summary>
    public OrientationLayout Switch<T>(Func<T> get, Action<T> set, T landscape) => Switch(get, set, () => landscape);

    /// <summary>A property whose landscape value is worked out when the switch happens.</summary>
    public OrientationLayout Switch<T>(Func<T> get, Action<T> set, Func<T> landscape)
    {
        var s = new ValueSwitch<T>(get, set, landscape);
        _switches.Add(s);
        if (Current == ScreenOrientation.Landscape) s.ToLandscape();
        return this;
    }

    /// <summary>Work done when the node turns landscape, and its undoing when it turns back.</summary>
    public OrientationLayout Switch(Action toLandscape, Action toPortrait)
    {
        var s = new ActionSwitch(toLandscape, toPortrait);
        _switches.Add(s);
        if (Current == ScreenOrientation.Landscape) s.ToLandscape();
        return this;
    }

    /// <summary>
    /// In landscape the node's children are arranged by another layout group (made and set up by
    /// <paramref name="configure"/> the first time), the portrait one switched off meanwhile.
    /// </summary>
    public OrientationLayout SwapLayoutGroup<TLandscape>(LayoutGroup portrait, Action<TLandscape> configure) where TLandscape : LayoutGroup, new()
    {
        TLandscape? landscape = null;
        return Switch(
            () =>
            {
                if (landscape == null)
                {
                    landscape = Node.AddComponent<TLandscape>();
                    configure(landscape);
                }
                portrait.Enabled = false;
                landscape.Enabled = true;
            },
            () =>
            {
                if (landscape != null) landscape.Enabled = false;
                portrait.Enabled = true;
            });
    }

    /// <summary>In landscape the node's controls form a <see cref="FocusGroup"/> (made the first time); in portrait it is switched off.</summary>
    public OrientationLayout LandscapeFocusGroup(int order, FocusDirections enterBy = FocusDirections.All)
    {
        FocusGroup? group = null;
        return Switch(
            () =>
            {
                group ??= Node.AddComponent<FocusGroup>();
                group.Order = order;
                group.EnterBy = enterBy;
                group.Enabled = true;
            },
            () =>
            {
                if (group != null) group.Enabled = false;
            });
    }

    /// <summary>
    /// Work done in every layout pass while landscape (before the layout groups run): sizes that follow the window,
    /// such as a grid's column count. What it changes must be covered by a <see cref="Switch{T}"/> or the rect.
    /// </summary>
    public OrientationLayout WhileLandscape(Action update)
    {
        _whileLandscape.Add(update);
        return this;
    }

    internal void Update(ScreenOrientation orientation)
    {
        Apply(orientation);
        if (Current != ScreenOrientation.Landscape) return;
        for (int i = 0; i < _whileLandscape.Count; i++) _whileLandscape[i]();
    }

    internal void Apply(ScreenOrientation orientation)
    {
        if (orientation == Current) return;
        if (orientation == ScreenOrientation.Landscape)
        {
            _portrait = RectValues.Of(Node);
            _landscape?.ApplyTo(Node);
            foreach (var s in _switches) s.ToLandscape();
        }
        else
        {
            if (_landscape != null) _portrait.ApplyTo(Node);
            for (int i = _switches.Count - 1; i >= 0; i--) _switches[i].ToPortrait();
        }
        Current = orientation;
        Changed?.Invoke(orientation);
    }
}
