using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Team;

/// <summary>
/// The item picker: one row for every owned item that is not equipped and for every item a hired member wears, most
/// expensive first; shown for one slot at a time with only the fitting items and that slot's own item. Rows are
/// plain data kept in price order as the inventory changes; entry views are made (and pooled) only for the rows
/// shown, so a large inventory costs no nodes until its items are offered.
/// </summary>
public sealed class TeamInventory : BaseSingletonBehaviour<TeamInventory>
{
    public const string APPEAR = AnimationClips.Appear;

    /// <summary>One owned item known to the picker.</summary>
    public sealed class Row
    {
        public required InventoryItem Item;
        public required string TypeName;
        public required float Price;
        public bool Equipped;
        public TeamInventoryItem? View;
    }

    /// <summary>Makes an empty entry view (the scene's template).</summary>
    public Func<TeamInventoryItem>? entryTemplate;
    public Node? panel;
    public Node? hiddenHolder;
    public Node? content;
    public ScrollView? scroll;
    public Node? textEmpty;
    public Label? textTitle;
    public Button? buttonClose;
    public float entryWidth = 230f;
    public float entryHeight = 330f;
    public float spacing = 14f;
    public float padding = 16f;
    /// <summary>Gap between the grid's rows (room for the worn item's tag above its entry).</summary>
    public float rowSpacing = 30f;
    public GangsterInfo? info;
    public Page? page;

    private Dictionary<InventoryItem, Row> _map = new(ReferenceEqualityComparer.Instance);
    private List<Row> _rows = new();
    // whether the rows are made and follow the inventory; until the team page is first shown a worker makes them
    private bool _filled;
    // a worker's rows are taken only for the latest ticket, and only while the inventory has not changed since
    private int _fillTicket;
    private readonly List<TeamInventoryItem> _shownViews = new();
    private readonly Stack<TeamInventoryItem> _pool = new();
    private readonly List<TeamMember> _watched = new();
    private Action<InventoryItem?>? _callback;
    private Schemas.Inventory? _inventory;
    private StorageService? _storage;
    private bool _shown;
    private bool _closing;
    private readonly List<(Row Row, int Index)> _offered = new();
    private Row? _equippedRow;
    private int _equippedIndex = -1;
    private ScrollView? _scrollSubscribed;
    private bool _grid;
    private int _columns = 1;
    private int _equippedOffered = -1;

    /// <summary>Every row in price order, dearest first (made at once when they are not made yet).</summary>
    public IReadOnlyList<Row> Rows
    {
        get
        {
            EnsureFilled();
            return _rows;
        }
    }

    /// <summary>Whether the rows are made (the team page was shown, or the worker that makes them finished).</summary>
    public bool IsFilled => _filled;
    /// <summary>The entry views bound now (the offered entries near the strip's view), in price order.</summary>
    public IReadOnlyList<TeamInventoryItem> Entries => _shownViews;
    /// <summary>The rows offered for the slot, in price order.</summary>
    public IEnumerable<Row> Offered => _offered.Select(o => o.Row);
    public bool IsShown => _shown;
    public InventorySlot? ShownFor { get; private set; }
    public int VisibleCount => _offered.Count;
    /// <summary>Whether the entries stand in a grid that scrolls down (a wide window) instead of one row that scrolls sideways.</summary>
    public bool IsGrid => _grid;
    /// <summary>The grid's columns (1 for the row).</summary>
    public int Columns => _grid ? _columns : 1;

    protected override void Start()
    {
        textEmpty?.SetActive(true);
        if (!_shown) panel?.SetActive(false);
        if (scroll != null)
        {
            scroll.OnValueChanged += OnScrolled;
            _scrollSubscribed = scroll;
        }
        if (info != null) info.OnSelectedMemberChanged += HideForMember;
        if (page != null) page.OnPageDisabled += Hide;
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Retranslate;
        TeamUi.OnStorageReady(() =>
        {
            _inventory = TeamUi.Inventory;
            // Start-up builds what the first page needs: off screen, the rows are made on a worker, and the team
            // page's first showing (or anyone asking for them) makes them at once when the worker has not finished.
            if (_inventory == null || page == null || page.IsVisible || Node.Host == null)
            {
                EnsureFilled();
                return;
            }
            page.OnPageBecomeVisible += EnsureFilled;
            StartBackgroundFill();
        });
    }

    /// <summary>Makes the rows now, unless they are made; from then on they follow the inventory and the equipment.</summary>
    public void EnsureFilled()
    {
        if (_filled) return;
        _fillTicket++; // a worker still running is too late now
        _filled = true;
        if (_inventory != null) _inventory.OnInventoryChanged += Redraw;
        FillInventory();
    }

    private void StartBackgroundFill()
    {
        var items = new List<InventoryItem>(_inventory!.Items);
        long changes = _inventory.ChangeCount;
        // the records are looked up in the catalogue map of this game, taken here: the worker runs outside any frame
        var records = AssetStorage.instance?.ItemsSkinned;
        if (records == null)
        {
            EnsureFilled();
            return;
        }
        int ticket = ++_fillTicket;
        var queue = Host.Queue;
        Task.Run(() =>
        {
            try
            {
                var map = new Dictionary<InventoryItem, Row>(items.Count, ReferenceEqualityComparer.Instance);
                var rows = new List<Row>(items.Count);
                foreach (var item in items)
                {
                    if (map.ContainsKey(item) || !records.TryGetValue(item.ProtoName, out var proto)) continue;
                    var row = new Row { Item = item, TypeName = proto.item_model?.type?.name ?? "", Price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade) };
                    map[item] = row;
                    rows.Add(row);
                }
                rows.Sort(CompareRows);
                queue.Post(() => TakeBackgroundFill(map, rows, ticket, changes));
            }
            catch (Exception e)
            {
                queue.Post(() =>
                {
                    Log.Err("Making the team picker's rows on a worker failed: " + e.Message);
                    if (ticket == _fillTicket && !IsDestroyed) EnsureFilled();
                });
            }
        });
    }

    private void TakeBackgroundFill(Dictionary<InventoryItem, Row> map, List<Row> rows, int ticket, long changes)
    {
        if (ticket != _fillTicket || _filled || IsDestroyed || _inventory == null) return;
        if (_inventory.ChangeCount != changes)
        {
            StartBackgroundFill(); // the items changed meanwhile: make them again from the list as it is now
            return;
        }
        _filled = true;
        _map = map;
        _rows = rows;
        _inventory.OnInventoryChanged += Redraw;
        WatchMembers();
    }

    protected override void OnDestroy()
    {
        _fillTicket++;
        if (page != null) page.OnPageBecomeVisible -= EnsureFilled;
        if (_inventory != null) _inventory.OnInventoryChanged -= Redraw;
        if (_storage != null) _storage.OnLanguageRevalidate -= Retranslate;
        Unwatch();
        if (_scrollSubscribed != null) _scrollSubscribed.OnValueChanged -= OnScrolled;
        base.OnDestroy();
    }

    private void HideForMember(TeamMember member) => Hide();

    /// <summary>The row's position in the price order, -1 for an entry that shows no row.</summary>
    public int GetIndexOfItem(TeamInventoryItem entry) => entry.ListIndex;

    public Row? RowOf(InventoryItem? item)
    {
        EnsureFilled();
        return item != null && _map.TryGetValue(item, out var r) ? r : null;
    }

    /// <summary>The view of a shown item, or null.</summary>
    public TeamInventoryItem? EntryOf(InventoryItem? item) => RowOf(item)?.View;

    private void Unwatch()
    {
        foreach (var m in _watched)
        {
            m.OnItemEquip -= AddEquippedInvItem;
            m.OnItemUneqip -= RemoveEquippedInvItem;
        }
        _watched.Clear();
    }

    private void FillInventory()
    {
        var storage = StorageService.instance;
        if (storage == null) return;
        foreach (var item in storage.Inventory.Items) AddRow(item, false, sort: false);
        _rows.Sort(CompareRows);
        WatchMembers();
    }

    /// <summary>Follows every member's equipment, with a row for each item a hired member wears, in its place.</summary>
    private void WatchMembers()
    {
        var storage = StorageService.instance;
        if (storage == null) return;
        Unwatch();
        foreach (var member in storage.Team.Members)
        {
            member.OnItemEquip += AddEquippedInvItem;
            member.OnItemUneqip += RemoveEquippedInvItem;
            _watched.Add(member);
            if (!member.Hired) continue;
            foreach (var item in member.Equip.Values) AddRow(item, true);
        }
    }

    public void RebuildInventory()
    {
        if (!_filled)
        {
            EnsureFilled();
            return;
        }
        ClearRows();
        FillInventory();
    }

    /// <summary>
    /// A language change: the rows' order (price, wear, identity) and the categories they are offered for do not
    /// depend on the language, so the rows, the entry views, the open picker and its scroll stay; the entries on
    /// screen and the title write their texts again. Pooled views are written when they are next bound.
    /// </summary>
    public void Retranslate()
    {
        foreach (var view in _shownViews) view.Retranslate();
        if (_shown) Retitle();
    }

    private void Retitle()
    {
        if (textTitle != null && ShownFor != null)
            textTitle.Text = TeamUi.Format("TeamInventory/Title", Translations.Translate("Slot/" + ShownFor.SlotName));
    }

    public void Redraw(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem)
    {
        switch (action)
        {
            case InventoryAction.Add when newItem != null: AddRow(newItem, false); break;
            case InventoryAction.Remove when oldItem != null:
                if (!RemoveRow(oldItem)) RemoveEqualRow(oldItem);
                break;
            case InventoryAction.Clear: ClearRows(); break;
        }
    }

    public void AddEquippedInvItem(TeamMember member, InventoryItem item) => AddRow(item, true);

    public void RemoveEquippedInvItem(TeamMember member, InventoryItem item) => RemoveRow(item);

    private void AddRow(InventoryItem item, bool equipped, bool sort = true)
    {
        if (_map.ContainsKey(item) || !item.TryProto(out var proto)) return;
        var row = new Row { Item = item, TypeName = proto.item_model?.type?.name ?? "", Price = item.Price(), Equipped = equipped };
        _map[item] = row;
        if (!sort) { _rows.Add(row); return; }
        int at = _rows.BinarySearch(row, s_rowOrder);
        _rows.Insert(at < 0 ? ~at : at, row);
    }

    private bool RemoveRow(InventoryItem item)
    {
        if (!_map.TryGetValue(item, out var row)) return false;
        _map.Remove(item);
        // rows are in a total order: the row's place is found by its order, not by a walk
        int at = _rows.BinarySearch(row, s_rowOrder);
        if (at >= 0 && ReferenceEquals(_rows[at], row)) _rows.RemoveAt(at);
        else _rows.Remove(row);
        if (row.View != null) ReleaseView(row.View);
        return true;
    }

    /// <summary>The inventory took out an item equal to (not the same object as) the one named: its row goes.</summary>
    private void RemoveEqualRow(InventoryItem item)
    {
        if (!item.TryProto(out _)) return;
        var probe = new Row { Item = item, TypeName = "", Price = item.Price() };
        int at = _rows.BinarySearch(probe, s_rowOrder);
        if (at < 0) return;
        // equal keys sit together; take the unequipped one whose item equals the named one
        int from = at;
        while (from > 0 && s_rowOrder.Compare(_rows[from - 1], probe) == 0) from--;
        for (int i = from; i < _rows.Count && s_rowOrder.Compare(_rows[i], probe) == 0; i++)
            if (!_rows[i].Equipped && _rows[i].Item.Equals(item))
            {
                RemoveRow(_rows[i].Item);
                return;
            }
    }

    private void ClearRows()
    {
        foreach (var v in _shownViews.ToArray()) ReleaseView(v);
        _rows.Clear();
        _map.Clear();
    }

    /// <summary>Descending <see cref="InvItemComparer"/> order on the cached prices: dearer first, then higher wear value, then guid.</summary>
    private static readonly IComparer<Row> s_rowOrder = Comparer<Row>.Create(CompareRows);

    private static int CompareRows(Row a, Row b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = b.Price.CompareTo(a.Price);
        if (c != 0) return c;
        c = b.Item.Quality.CompareTo(a.Item.Quality);
        if (c != 0) return c;
        return Math.Sign(string.CompareOrdinal(b.Item.Guid, a.Item.Guid));
    }

    private TeamInventoryItem? TakeView()
    {
        while (_pool.Count > 0)
        {
            var v = _pool.Pop();
            if (!v.IsDestroyed) return v;
        }
        return entryTemplate?.Invoke();
    }

    private void ReleaseView(TeamInventoryItem view)
    {
        if (view.Row != null && ReferenceEquals(view.Row.View, view)) view.Row.View = null;
        view.Row = null;
        view.ListIndex = -1;
        view.OfferedIndex = -1;
        _shownViews.Remove(view);
        (hiddenHolder ?? Node).AddChild(view.Node);
        view.Node.AnchoredPosition = Vector2.Zero;
        if (!_pool.Contains(view)) _pool.Push(view);
    }

    /// <summary>Shows the rows of the given categories and the slot's own item, and passes a chosen one to <paramref name="callback"/>.
    /// Only the entries inside the strip's view (and one screen either side) get views; scrolling binds the others.</summary>
    public void ShowForTypes(List<string> types, InventoryItem? equippedItem, Action<InventoryItem?> callback, InventorySlot? slot = null)
    {
        EnsureFilled();
        _callback = callback;
        ShownFor = slot;
        foreach (var v in _shownViews.ToArray()) ReleaseView(v);
        _offered.Clear();
        var equippedRow = RowOf(equippedItem);
        _equippedIndex = equippedRow != null ? _rows.IndexOf(equippedRow) : -1;
        _equippedRow = equippedRow;
        _equippedOffered = -1;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool mine = ReferenceEquals(row, equippedRow);
            if (!mine && (row.Equipped || !types.Contains(row.TypeName))) continue;
            if (mine) _equippedOffered = _offered.Count;
            _offered.Add((row, i));
        }
        PlaceContent();
        BindWindow();
        textEmpty?.SetActive(_offered.Count == 0);
        Retitle();
        _shown = true;
        if (panel != null)
        {
            bool wasActive = panel.ActiveSelf;
            panel.SetActive(true);
            // a picker still fading out from a moment ago comes back in
            if (!wasActive || _closing) AnimationPlayer.On(panel).Get(APPEAR)?.Restart();
            _closing = false;
        }
    }

    /// <summary>
    /// Lays the entries out as one row scrolling sideways, or (<paramref name="grid"/>) as a grid of as many columns
    /// as the view holds, scrolling down; an open picker is laid out again, still showing the worn item.
    /// </summary>
    public void UseGrid(bool grid)
    {
        int columns = grid ? GridColumns() : 1;
        if (grid == _grid && columns == _columns) return;
        _grid = grid;
        _columns = columns;
        if (content == null) return;
        if (grid) content.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        else content.SetRect(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        if (scroll != null)
        {
            scroll.Horizontal = !grid;
            scroll.Vertical = grid;
        }
        if (!_shown) return;
        foreach (var v in _shownViews.ToArray()) ReleaseView(v);
        PlaceContent();
        BindWindow();
    }

    /// <summary>The columns the view holds now (at least one).</summary>
    private int GridColumns() => Math.Max(1, (int)MathF.Floor((ViewportWidth - 2 * padding + spacing) / (entryWidth + spacing)));

    /// <summary>Sizes the content for the offered entries and scrolls it to the worn item (else to the start).</summary>
    private void PlaceContent()
    {
        if (content == null) return;
        if (_grid)
        {
            int rows = (_offered.Count + _columns - 1) / _columns;
            float height = rows == 0 ? 0f : PositionOf(_offered.Count - 1).Y + entryHeight + padding;
            content.SizeDelta = new Vector2(0f, height);
            float h = ViewportHeight;
            float pos = _equippedOffered >= 0 ? PositionOf(_equippedOffered).Y + entryHeight * 0.5f - h * 0.5f : 0f;
            content.AnchoredPosition = new Vector2(0f, Math.Clamp(pos, 0f, Math.Max(0f, height - h)));
        }
        else
        {
            float width = _offered.Count == 0 ? 0f : PositionOf(_offered.Count - 1).X + entryWidth + padding;
            content.SizeDelta = new Vector2(width, content.SizeDelta.Y);
            float w = ViewportWidth;
            float pos = _equippedOffered >= 0 ? Math.Min(-(PositionOf(_equippedOffered).X + entryWidth * 0.5f - w * 0.5f), 0f) : 0f;
            float minPos = Math.Min(0f, w - width);
            content.AnchoredPosition = new Vector2(Math.Max(pos, minPos), content.AnchoredPosition.Y);
        }
        if (scroll != null) scroll.Velocity = Vector2.Zero;
    }

    /// <summary>An entry's place in the content: in the row its left edge (x); in the grid its top-left corner, y counted down.</summary>
    private Vector2 PositionOf(int offeredIndex)
    {
        if (!_grid) return new Vector2(padding + offeredIndex * (entryWidth + spacing), 0f);
        int col = offeredIndex % _columns, row = offeredIndex / _columns;
        float used = _columns * entryWidth + (_columns - 1) * spacing;
        float left = MathF.Floor(MathF.Max(padding, (ViewportWidth - used) / 2f));
        // the worn item's tag stands out above its entry's top edge
        return new Vector2(left + col * (entryWidth + spacing), padding + EQUIPPED_TAG_OVERHANG + row * (entryHeight + rowSpacing));
    }

    /// <summary>How far the worn item's tag stands out above its entry.</summary>
    private const float EQUIPPED_TAG_OVERHANG = 16f;

    private float ViewportWidth
    {
        get
        {
            float w = scroll?.Viewport.Size.X ?? 0f;
            return w > 0f ? w : 1000f;
        }
    }

    private float ViewportHeight
    {
        get
        {
            float h = scroll?.Viewport.Size.Y ?? 0f;
            return h > 0f ? h : 800f;
        }
    }

    /// <summary>Whether an offered entry lies within a view's length either side of the view (those get views).</summary>
    private bool NearView(int offeredIndex)
    {
        var p = PositionOf(offeredIndex);
        if (_grid)
        {
            float top = content?.AnchoredPosition.Y ?? 0f, h = ViewportHeight;
            return p.Y + entryHeight >= top - h && p.Y <= top + 2 * h;
        }
        float left = -(content?.AnchoredPosition.X ?? 0f), w = ViewportWidth;
        return p.X + entryWidth >= left - w && p.X <= left + 2 * w;
    }

    /// <summary>Gives views to the offered entries near the strip's view and takes them from the others.</summary>
    private void BindWindow()
    {
        foreach (var v in _shownViews.ToArray())
        {
            int k = v.OfferedIndex;
            if (k < 0 || !NearView(k)) ReleaseView(v);
        }
        for (int k = 0; k < _offered.Count; k++)
        {
            if (!NearView(k)) continue;
            var (row, index) = _offered[k];
            if (row.View != null) continue;
            var view = TakeView();
            if (view == null) break;
            row.View = view;
            view.Row = row;
            view.ListIndex = index;
            view.OfferedIndex = k;
            if (content != null) content.AddChild(view.Node);
            view.Init(row.Item, row.Price, row.TypeName);
            view.SetEquipped(ReferenceEquals(row, _equippedRow));
            view.SetBetterAlternative(_equippedIndex);
            var at = PositionOf(k);
            if (_grid) view.Node.SetRect(new Vector2(0, 1f), new Vector2(0, 1f), new Vector2(at.X, -at.Y), view.Node.SizeDelta, new Vector2(0, 1f));
            else view.Node.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(at.X, 0), view.Node.SizeDelta, new Vector2(0, 0.5f));
            _shownViews.Add(view);
        }
        _shownViews.Sort((a, b) => a.OfferedIndex.CompareTo(b.OfferedIndex));
    }

    private void OnScrolled(Vector2 position)
    {
        if (_shown) BindWindow();
    }

    public void SelectItem(InventoryItem? item) => _callback?.Invoke(item);

    public void Hide()
    {
        InventorySlot.DeselectAll();
        if (!_shown) return;
        _shown = false;
        var slot = ShownFor;
        ShownFor = null;
        if (panel == null) return;
        // the focus inside the picker (its close button, an entry) goes back to the slot it was opened for,
        // as a popup gives it back, instead of being lost with the closing panel
        if (UiSystem.Of(Node)?.Input is { Focused: { } focused } input && focused.IsSelfOrDescendantOf(panel)
            && slot != null && slot.Node.ActiveInHierarchy)
            input.SetFocus(slot.Node);
        var clip = AnimationPlayer.On(panel).Get(APPEAR);
        if (clip == null || !panel.ActiveInHierarchy) { panel.SetActive(false); return; }
        _closing = true;
        clip.PlayBackward(() =>
        {
            _closing = false;
            if (!_shown) panel.SetActive(false);
        });
    }
}
