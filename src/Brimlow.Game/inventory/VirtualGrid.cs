using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>
/// A grid of cells inside a vertical scroll view that only keeps nodes for the cells on screen. The list of
/// cells can be thousands long; the content node is sized for all of them, and a handful of pooled views are
/// placed over the rows the viewport shows and bound to whichever cell sits there. Scrolling moves and
/// rebinds views; nothing off screen is drawn, laid out or hit-tested.
/// </summary>
public sealed class VirtualGrid : Behaviour
{
    public ScrollView? scroll;
    public int columns = 3;
    public float cellHeight = 300f;
    public Vector2 spacing = new(18f, 18f);
    public RectOffset padding = new(24, 24, 18, 24);

    /// <summary>Rows bound beyond the visible ones at each end, so a fast flick never shows a gap.</summary>
    public int overscanRows = 1;

    /// <summary>Makes a new view node (parented by the grid).</summary>
    public Func<Node>? createView;

    /// <summary>Shows cell <c>index</c> in a view.</summary>
    public Action<Node, int>? bindView;

    /// <summary>A view leaves the screen.</summary>
    public Action<Node>? unbindView;

    private readonly Dictionary<int, Node> _active = new();
    private readonly Stack<Node> _free = new();
    private readonly List<int> _scratch = new();
    private readonly List<Node> _rebind = new();
    private int _count;
    private bool _dirty = true;
    private int _first = -1, _last = -1;
    private float _lastWidth = -1f;
    private bool _hooked;
    private int _created;

    public int Count => _count;

    /// <summary>The views on screen, by cell index.</summary>
    public IReadOnlyDictionary<int, Node> ActiveViews => _active;

    public Node? Content => scroll?.Content;

    /// <summary>Sets the number of cells and rebinds every view at the next refresh.</summary>
    public void SetCount(int count)
    {
        _count = Math.Max(0, count);
        _dirty = true;
    }

    /// <summary>Rebinds every view at the next refresh (the cells changed in place).</summary>
    public void MarkDirty() => _dirty = true;

    protected override void OnEnable()
    {
        if (_hooked) return;
        Host.AddFrameHook(FramePhase.Animation, Refresh);
        _hooked = true;
        _dirty = true;
    }

    protected override void OnDisable()
    {
        if (!_hooked) return;
        Node.Host?.RemoveFrameHook(FramePhase.Animation, Refresh);
        _hooked = false;
    }

    public float CellWidth
    {
        get
        {
            float width = Content?.Size.X ?? 0f;
            if (width <= 0f) width = scroll?.Node.Size.X ?? 0f;
            int cols = Math.Max(1, columns);
            return Math.Max(1f, (width - padding.Horizontal - spacing.X * (cols - 1)) / cols);
        }
    }

    public float ContentHeight
    {
        get
        {
            int rows = (_count + Math.Max(1, columns) - 1) / Math.Max(1, columns);
            return rows == 0 ? 0f : padding.Vertical + rows * cellHeight + (rows - 1) * spacing.Y;
        }
    }

    /// <summary>Top-left of a cell inside the content, in content units (Y down from the top edge).</summary>
    public Vector2 CellOffset(int index)
    {
        int cols = Math.Max(1, columns);
        int row = index / cols, col = index % cols;
        return new Vector2(padding.Left + col * (CellWidth + spacing.X), padding.Top + row * (cellHeight + spacing.Y));
    }

    /// <summary>Brings the views in line with the scroll position and the cells; cheap when nothing moved.</summary>
    public void Refresh()
    {
        var content = Content;
        if (content == null || scroll == null) return;
        int cols = Math.Max(1, columns);
        float height = ContentHeight;
        if (content.SizeDelta.Y != height) content.SizeDelta = new Vector2(content.SizeDelta.X, height);

        float width = content.Size.X;
        if (width != _lastWidth)
        {
            _lastWidth = width;
            _dirty = true;
        }

        float viewHeight = scroll.Viewport.Size.Y;
        float top = Math.Max(0f, content.AnchoredPosition.Y - padding.Top);
        float step = cellHeight + spacing.Y;
        int firstRow = Math.Max(0, (int)MathF.Floor(top / step) - overscanRows);
        int lastRow = (int)MathF.Floor((top + viewHeight) / step) + overscanRows;
        int first = firstRow * cols;
        int last = Math.Min(_count - 1, (lastRow + 1) * cols - 1);
        if (!_dirty && first == _first && last == _last) return;

        // views that left the range go back to the free list; on a rebind the ones still in range keep their
        // place and show whatever cell is there now
        _scratch.Clear();
        foreach (var kv in _active)
            if (kv.Key < first || kv.Key > last) _scratch.Add(kv.Key);
        foreach (int i in _scratch)
        {
            _rebind.Add(_active[i]);
            _active.Remove(i);
        }
        if (_dirty)
        {
            float w = CellWidth;
            foreach (var kv in _active)
            {
                kv.Value.SizeDelta = new Vector2(w, cellHeight);
                var o = CellOffset(kv.Key);
                kv.Value.AnchoredPosition = new Vector2(o.X, -o.Y);
                bindView?.Invoke(kv.Value, kv.Key);
            }
        }

        float cw = CellWidth;
        for (int i = first; i <= last; i++)
        {
            if (_active.ContainsKey(i)) continue;
            Node view;
            if (_rebind.Count > 0)
            {
                view = _rebind[^1];
                _rebind.RemoveAt(_rebind.Count - 1);
            }
            else view = _free.Count > 0 ? _free.Pop() : CreateView();
            if (!view.ActiveSelf) view.SetActive(true);
            view.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(cw, cellHeight), new Vector2(0, 1));
            var o = CellOffset(i);
            view.AnchoredPosition = new Vector2(o.X, -o.Y);
            _active[i] = view;
            bindView?.Invoke(view, i);
        }
        foreach (var view in _rebind) Release(view);
        _rebind.Clear();

        _first = first;
        _last = last;
        _dirty = false;
    }

    private Node CreateView()
    {
        var view = createView?.Invoke() ?? new Node("Cell");
        view.Name += "_" + _created++; // unique, so a path names one view
        if (!ReferenceEquals(view.Parent, Content)) view.SetParent(Content);
        return view;
    }

    private void Release(Node view)
    {
        unbindView?.Invoke(view);
        view.SetActive(false);
        _free.Push(view);
    }

    /// <summary>Scrolls so that cell <paramref name="index"/> is in view.</summary>
    public void ScrollToCell(int index)
    {
        var content = Content;
        if (content == null || scroll == null || index < 0 || index >= _count) return;
        float viewHeight = scroll.Viewport.Size.Y;
        float y = CellOffset(index).Y;
        float pos = content.AnchoredPosition.Y;
        if (y < pos) pos = y - padding.Top;
        else if (y + cellHeight > pos + viewHeight) pos = y + cellHeight - viewHeight + padding.Bottom;
        pos = Math.Clamp(pos, 0f, Math.Max(0f, ContentHeight - viewHeight));
        scroll.Velocity = Vector2.Zero;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, pos);
        Refresh();
    }
}
