using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// Keeps a notice (the money and fastspin plates, the message strip) off what it must not cover: the panels of the
/// popups shown now and, with no popup shown, the title of the page on screen. The notice keeps its own place when
/// that is free; otherwise it moves down (then up) in steps to the nearest free place inside the window, and when
/// there is none it goes under the popups (<see cref="canvas"/> drops below their sort order) rather than over them.
/// </summary>
public sealed class NoticePlacement : Behaviour
{
    /// <summary>The node that moves (its anchored position); the behaviour's own node when not set.</summary>
    [Optional] public Node? target;
    /// <summary>The notice's own canvas, whose sort order drops under the popups when no place is free.</summary>
    [Optional] public Canvas? canvas;
    /// <summary>Canvas units per step of the search.</summary>
    public float step = 20f;
    /// <summary>Room kept between the notice and what it avoids, in canvas units.</summary>
    public float margin = 6f;

    private Vector2? _home;
    private int _homeSort;

    private Node Target => target ?? Node;

    /// <summary>How far the notice stands from its own place now, in canvas units (0 when it is there).</summary>
    public float Offset => _home is { } h ? Target.AnchoredPosition.Y - h.Y : 0f;

    protected override void Start()
    {
        _home = Target.AnchoredPosition;
        _homeSort = canvas?.SortOrder ?? 0;
    }

    protected override void Update() => Place();

    public void Place()
    {
        var node = Target;
        if (_home is not { } home || !node.ActiveInHierarchy || node.SizeDelta.Y <= 0f) return;
        var avoid = Avoided();
        var now = node.WorldRect;
        float scale = now.Height / node.SizeDelta.Y;
        if (scale <= 0f) return;
        float screenH = Host.ScreenHeight;
        // the rect at a given offset from home (canvas units, up is positive; window y grows downward)
        RectF At(float offset) => new(now.X, now.Y - (offset - (node.AnchoredPosition.Y - home.Y)) * scale, now.Width, now.Height);
        bool Free(RectF r)
        {
            if (r.Y < 0f || r.Y + r.Height > screenH) return false;
            var grown = new RectF(r.X - margin * scale, r.Y - margin * scale, r.Width + 2 * margin * scale, r.Height + 2 * margin * scale);
            foreach (var a in avoid) if (grown.Overlaps(a)) return false;
            return true;
        }
        float? chosen = null;
        if (Free(At(0f))) chosen = 0f;
        int steps = (int)(screenH / Math.Max(1f, step * scale)) + 1;
        for (int i = 1; chosen == null && i <= steps; i++)
            if (Free(At(-i * step))) chosen = -i * step;
        for (int i = 1; chosen == null && i <= steps; i++)
            if (Free(At(i * step))) chosen = i * step;
        var want = new Vector2(home.X, home.Y + (chosen ?? 0f));
        if (node.AnchoredPosition != want) node.AnchoredPosition = want;
        if (canvas != null)
        {
            int sort = chosen == null && avoid.Count > 0 ? Math.Min(_homeSort, LowestPopupSort() - 1) : _homeSort;
            if (canvas.SortOrder != sort) canvas.SortOrder = sort;
        }
    }

    private List<RectF> Avoided()
    {
        var rects = new List<RectF>();
        foreach (var popup in PopupBase.ShownIn(Host))
        {
            if (popup.IsDestroyed || !popup.IsVisible() || !popup.Node.ActiveInHierarchy) continue;
            var panel = popup.Node.Find("Panel");
            rects.Add((panel ?? popup.Node).WorldRect);
        }
        if (rects.Count == 0 && PageNavigator.instance?.ActivePage is { } page && page.Node.Find("Title") is { ActiveInHierarchy: true } title)
            rects.Add(title.WorldRect);
        return rects;
    }

    private int LowestPopupSort()
    {
        int low = int.MaxValue;
        foreach (var popup in PopupBase.ShownIn(Host))
            if (!popup.IsDestroyed && popup.Node.GetComponent<Canvas>() is { OverrideSorting: true } c) low = Math.Min(low, c.SortOrder);
        return low == int.MaxValue ? _homeSort : low;
    }
}
