using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>
/// The inventory page: every owned item as a cell in descending price order, narrowed by the filter bar, with one
/// selected cell shown in the overview panel. Follows the inventory record through its change event.
/// </summary>
public sealed class InventoryUI : BaseSingletonBehaviour<InventoryUI>, IInventoryListView
{
    public VirtualGrid? containerItems;
    public Node? textEmpty;
    /// <summary>The empty label's phrase: "open a crate" with nothing owned, "nothing matches" when a filter hides all.</summary>
    public RetranslatedText? emptyMessage;
    public InventoryFilter? filter;
    public OverviewPanel? overviewPanel;

    public readonly List<InventoryItemCell> itemsUIOrderByPrice = new();

    private readonly ObjectPool<InventoryItemCell> _cellPool = new(() => new InventoryItemCell(), onRelease: c => c.ClearLinks());
    private readonly List<InventoryItemCell> _visible = new();
    private readonly List<InventoryItemUI> _loadedViews = new();
    private readonly List<InventoryItemCell> _reuse = new();
    private ulong[] _sortKeys = Array.Empty<ulong>();
    private InventoryItemCell[] _sortCells = Array.Empty<InventoryItemCell>();
    private ItemSkinned?[] _sortProtos = Array.Empty<ItemSkinned?>();
    private float[] _sortPrices = Array.Empty<float>();
    private ulong[] _sortKeysSwap = Array.Empty<ulong>();
    private int[] _sortOrder = Array.Empty<int>();
    private int[] _sortOrderSwap = Array.Empty<int>();
    private int[]? _digitCounts;
    private bool _visibleDirty = true;
    private InventoryItemCell? _selected;
    private Schemas.Inventory? _inventory;
    private StorageService? _storage;
    private bool _inited;

    public IReadOnlyList<InventoryItemUI> LoadedViews => _loadedViews;
    public InventoryItemCell? Selected => _selected;
    public bool IsEmptyLabelShown => textEmpty?.ActiveSelf ?? VisibleCells.Count == 0;

    private InventoryFilter? Filter => filter ?? InventoryFilter.instance;

    /// <summary>The cells the filter shows, in display order.</summary>
    public IReadOnlyList<InventoryItemCell> VisibleCells
    {
        get
        {
            if (_visibleDirty)
            {
                _visible.Clear();
                foreach (var c in itemsUIOrderByPrice)
                    if (c.IsShown) _visible.Add(c);
                _visibleDirty = false;
            }
            return _visible;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (containerItems != null)
        {
            containerItems.bindView = BindView;
            containerItems.unbindView = UnbindView;
        }
    }

    protected override void Start()
    {
        var f = Filter;
        if (f != null)
        {
            f.OnFilterRarity += HandleFilterRarity;
            f.OnFilterItemTypes += HandleFilterTypes;
            f.OnFilterApplied += HandleFilterApplied;
        }
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += InitInventory;
    }

    protected override void OnDestroy()
    {
        var f = Filter;
        if (f != null)
        {
            f.OnFilterRarity -= HandleFilterRarity;
            f.OnFilterItemTypes -= HandleFilterTypes;
            f.OnFilterApplied -= HandleFilterApplied;
        }
        if (_inventory != null) _inventory.OnInventoryChanged -= RedrawInventory;
        if (_storage != null) _storage.OnLanguageRevalidate -= RetranslateInventory;
        base.OnDestroy();
    }

    /// <summary>The storage-ready step: follow the inventory record, fill the page, rewrite its texts on a language change.</summary>
    public void InitInventory()
    {
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("InventoryUI found no storage service");
            return;
        }
        if (_inited) return;
        _inited = true;
        _storage = storage;
        _inventory = storage.Inventory;
        _inventory.OnInventoryChanged += RedrawInventory;
        FillInventory();
        storage.OnLanguageRevalidate += RetranslateInventory;
    }

    /// <summary>Fills the page from the owned items; a page that already has cells is built again instead.</summary>
    public void FillInventory()
    {
        if (itemsUIOrderByPrice.Count > 0) RebuildInventory();
        else FillInventory(null);
    }

    /// <summary>
    /// Makes a cell for every owned item in display order: price descending, and among equal prices the one that
    /// would have been added last first (wear value ascending, then identity ascending; both descending for an
    /// item without a price). Each item's record and price are taken once; the order comes from one sort of
    /// 64-bit keys, with identities compared only where price and wear are equal.
    /// </summary>
    private void FillInventory(List<InventoryItemCell>? reuse)
    {
        var items = _inventory?.Items;
        if (items != null && items.Count > 0)
        {
            int n = items.Count;
            if (_sortKeys.Length < n)
            {
                _sortKeys = new ulong[n];
                _sortKeysSwap = new ulong[n];
                _sortOrder = new int[n];
                _sortOrderSwap = new int[n];
                _sortCells = new InventoryItemCell[n];
                _sortProtos = new ItemSkinned?[n];
                _sortPrices = new float[n];
            }
            var keys = _sortKeys;
            var protos = _sortProtos;
            var prices = _sortPrices;
            var filter = Filter;
            // the record and price of each item, read in list order
            for (int i = 0; i < n; i++)
            {
                var item = items[i];
                var proto = item.TryProto(out var p) ? p : null;
                float price = proto != null ? InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade) : 0f;
                protos[i] = proto;
                prices[i] = price;
                keys[i] = OrderKey(price, item.Quality);
            }
            var order = SortedOrder(keys, n);
            keys = _sortKeys;
            // the cells set up in display order: on a rebuild each takes the place it had, so a list that did not
            // change touches its cells in the order they were made
            var cells = _sortCells;
            int reused = reuse?.Count ?? 0;
            for (int j = 0; j < n; j++)
            {
                int i = order[j];
                var cell = j < reused ? reuse![j] : _cellPool.Get();
                cell.Init(items[i], protos[i], prices[i], filter);
                protos[i] = null;
                cells[j] = cell;
            }
            for (int j = n; j < reused; j++) _cellPool.Release(reuse![j]);
            reuse = null;
            OrderTies(keys, cells, n);

            itemsUIOrderByPrice.Capacity = Math.Max(itemsUIOrderByPrice.Capacity, n);
            for (int i = 0; i < n; i++)
            {
                var cell = cells[i];
                cells[i] = null!;
                // equal items have equal keys, so they sit next to each other: one cell for them
                if (i > 0 && keys[i] == keys[i - 1] && HasEqualBefore(itemsUIOrderByPrice, cell))
                {
                    Log.Warning("Item " + cell.Item.ProtoName + " " + cell.Item.Guid + " already has a cell");
                    _cellPool.Release(cell);
                    continue;
                }
                itemsUIOrderByPrice.Add(cell);
            }
            _visibleDirty = true;
        }
        if (reuse != null)
            foreach (var c in reuse) _cellPool.Release(c);
        ViewsChanged();
        SetSelectedFirstActive();
    }

    /// <summary>
    /// Sorts the first <paramref name="n"/> keys ascending (stable, least significant 16 bits first, a pass
    /// skipped when every key has the same digit there) and returns where each sorted key came from.
    /// </summary>
    private int[] SortedOrder(ulong[] keys, int n)
    {
        var order = _sortOrder;
        for (int i = 0; i < n; i++) order[i] = i;
        var keysOut = _sortKeysSwap;
        var orderOut = _sortOrderSwap;
        var counts = _digitCounts ??= new int[1 << 16];
        for (int shift = 0; shift < 64; shift += 16)
        {
            Array.Clear(counts);
            for (int i = 0; i < n; i++) counts[(int)(keys[i] >> shift) & 0xFFFF]++;
            if (counts[(int)(keys[0] >> shift) & 0xFFFF] == n) continue;
            int sum = 0;
            for (int d = 0; d < counts.Length; d++)
            {
                int c = counts[d];
                counts[d] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                int at = counts[(int)(keys[i] >> shift) & 0xFFFF]++;
                keysOut[at] = keys[i];
                orderOut[at] = order[i];
            }
            (keys, keysOut) = (keysOut, keys);
            (order, orderOut) = (orderOut, order);
        }
        // the sorted keys and their origins end in whichever buffers the last pass wrote
        _sortKeys = keys;
        _sortKeysSwap = keysOut;
        _sortOrder = order;
        _sortOrderSwap = orderOut;
        return order;
    }

    /// <summary>Whether an item equal to the cell's already has a cell among the last placed cells of its key.</summary>
    private static bool HasEqualBefore(List<InventoryItemCell> placed, InventoryItemCell cell)
    {
        var item = cell.Item;
        float price = cell.Price;
        for (int i = placed.Count - 1; i >= 0; i--)
        {
            var other = placed[i];
            if (other.Price.CompareTo(price) != 0 || other.Item.Quality.CompareTo(item.Quality) != 0) return false;
            if (other.Item.Equals(item)) return true;
        }
        return false;
    }

    /// <summary>
    /// A key whose ascending order is the display order by price (descending, as <see cref="float.CompareTo(float)"/>
    /// orders prices: -0 equals 0, no price last) and then wear value (ascending; descending without a price).
    /// </summary>
    private static ulong OrderKey(float price, float quality)
    {
        uint p = ~Ordered(price);
        uint q = float.IsNaN(price) ? ~Ordered(quality) : Ordered(quality);
        return ((ulong)p << 32) | q;
    }

    /// <summary>A float as an unsigned number in <see cref="float.CompareTo(float)"/> order (NaN lowest).</summary>
    private static uint Ordered(float f)
    {
        if (float.IsNaN(f)) return 0u;
        if (f == 0f) f = 0f;
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>Among cells of equal keys the identities decide: ascending, descending for cells without a price.</summary>
    private static void OrderTies(ulong[] keys, InventoryItemCell[] cells, int n)
    {
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && keys[end] == keys[start]) end++;
            if (end - start > 1)
                Array.Sort(cells, start, end - start, float.IsNaN(cells[start].Price) ? s_byGuidDescending : s_byGuidAscending);
            start = end;
        }
    }

    private static readonly Comparer<InventoryItemCell> s_byGuidAscending =
        Comparer<InventoryItemCell>.Create(static (a, b) => Math.Sign(string.CompareOrdinal(a.Item.Guid, b.Item.Guid)));
    private static readonly Comparer<InventoryItemCell> s_byGuidDescending =
        Comparer<InventoryItemCell>.Create(static (a, b) => Math.Sign(string.CompareOrdinal(b.Item.Guid, a.Item.Guid)));

    /// <summary>Every cell made again from the owned items (the cells themselves are set up again in place).</summary>
    public void RebuildInventory()
    {
        var reuse = _reuse;
        reuse.AddRange(itemsUIOrderByPrice);
        itemsUIOrderByPrice.Clear();
        ResetPage();
        try { FillInventory(reuse); }
        finally { reuse.Clear(); }
    }

    public void ClearInventory()
    {
        foreach (var c in itemsUIOrderByPrice) _cellPool.Release(c);
        itemsUIOrderByPrice.Clear();
        ResetPage();
    }

    private void ResetPage()
    {
        _selected = null;
        _visibleDirty = true;
        ViewsChanged();
        ShowEmpty(true);
        overviewPanel?.SetItem(null);
    }

    /// <summary>
    /// A language change: the order (price, wear, identity) and the filter (record names) do not depend on the
    /// language, so the list, the selection and the scroll stay; the views on screen and the overview write
    /// their texts again.
    /// </summary>
    public void RetranslateInventory()
    {
        if (containerItems != null)
        {
            containerItems.MarkDirty();
            if (containerItems.Node is { Host: not null }) containerItems.Refresh();
        }
        overviewPanel?.SetItem(_selected?.Item);
    }

    public void RedrawInventory(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem) =>
        InventoryListView.Apply(this, action, oldItem, newItem);

    /// <summary>Adds a cell before every cell of lower or equal price, so a new item goes first among equals.</summary>
    public void AddInventoryItem(InventoryItem item)
    {
        AddCell(item);
        ViewsChanged();
        // the first item to show replaces the empty label
        if (_selected == null) SetSelectedFirstActive();
    }

    private void AddCell(InventoryItem item)
    {
        if (CellOf(item) != null)
        {
            Log.Warning("Item " + item.ProtoName + " " + item.Guid + " already has a cell");
            return;
        }
        var cell = _cellPool.Get();
        cell.Init(item, Filter);
        // the list is in non-increasing price order: the cell goes before the first price <= the new one
        itemsUIOrderByPrice.Insert(FirstAtOrBelow(itemsUIOrderByPrice, cell.Price), cell);
        // the shown cells are a part of that order: the same rule places the cell among them
        if (!_visibleDirty && cell.IsShown) _visible.Insert(FirstAtOrBelow(_visible, cell.Price), cell);
    }

    /// <summary>
    /// The cell of an owned item: of the very object, else of an equal one (one cell per value); null when none.
    /// Equal items have equal prices, so only the cells of the item's price are looked at (all cells for an item
    /// without a price, which no order finds).
    /// </summary>
    public InventoryItemCell? CellOf(InventoryItem item)
    {
        var list = itemsUIOrderByPrice;
        float p = item.Price();
        int from = 0, to = list.Count;
        if (!float.IsNaN(p))
        {
            from = FirstAtOrBelow(list, p);
            to = from;
            while (to < list.Count && list[to].Price == p) to++;
        }
        for (int i = from; i < to; i++)
            if (ReferenceEquals(list[i].Item, item)) return list[i];
        for (int i = from; i < to; i++)
            if (list[i].Item.Equals(item)) return list[i];
        return null;
    }

    public void RemoveInventoryItem(InventoryItem item)
    {
        var cell = CellOf(item);
        if (cell == null)
        {
            Log.Warning("Item " + item.ProtoName + " " + item.Guid + " has no cell to remove");
            return;
        }
        var visible = VisibleCells;
        int position = cell.IsShown ? IndexOf(visible, cell) : -1;
        bool wasSelected = ReferenceEquals(cell, _selected);

        int at = IndexOf(itemsUIOrderByPrice, cell);
        if (at >= 0) itemsUIOrderByPrice.RemoveAt(at);
        if (position >= 0) _visible.RemoveAt(position);
        else if (cell.IsShown) _visibleDirty = true;
        if (wasSelected) _selected = null;
        _cellPool.Release(cell);
        ViewsChanged();

        visible = VisibleCells;
        if (position >= 0)
        {
            if (visible.Count > 0) SetSelectedItem(visible[Math.Min(position, visible.Count - 1)]);
            else SetSelectedItem(null);
        }
        else if (_selected == null || !_selected.IsShown)
        {
            // A cell the filter hid: the selection stays where it is when it is a visible cell, else the first
            // visible cell takes it; the empty label follows what is visible.
            SetSelectedFirstActive();
        }
        else
        {
            ShowEmpty(visible.Count == 0);
        }
    }

    /// <summary>In a list of non-increasing prices, the first position whose price is at most <paramref name="price"/>.</summary>
    private static int FirstAtOrBelow(IReadOnlyList<InventoryItemCell> list, float price)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Price <= price) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The position of the very cell in a list of non-increasing prices: found among its equals by price.</summary>
    private static int IndexOf(IReadOnlyList<InventoryItemCell> list, InventoryItemCell cell)
    {
        float p = cell.Price;
        if (!float.IsNaN(p))
        {
            for (int i = FirstAtOrBelow(list, p); i < list.Count && list[i].Price == p; i++)
                if (ReferenceEquals(list[i], cell)) return i;
        }
        return LinearIndexOf(list, cell);
    }

    private static int LinearIndexOf(IReadOnlyList<InventoryItemCell> list, InventoryItemCell cell)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], cell)) return i;
        return -1;
    }

    /// <summary>Selects the first visible cell, or nothing; the empty label shows exactly when none is visible.</summary>
    public void SetSelectedFirstActive()
    {
        var visible = VisibleCells;
        ShowEmpty(visible.Count == 0);
        SetSelectedItem(visible.Count > 0 ? visible[0] : null);
    }

    public void SetSelectedItem(InventoryItemCell? cell)
    {
        if (cell == null)
        {
            ShowEmpty(true);
            DeselectAll();
            return;
        }
        if (_selected != null) _selected.IsSelected = false;
        _selected = cell;
        cell.IsSelected = true;
        foreach (var v in _loadedViews) v.SelectInUI(ReferenceEquals(v.Cell, cell));
        overviewPanel?.SetItem(cell.Item);
    }

    public void DeselectAll()
    {
        if (_selected != null) _selected.IsSelected = false;
        _selected = null;
        foreach (var v in _loadedViews) v.SelectInUI(false);
        overviewPanel?.SetItem(null);
    }

    private void ShowEmpty(bool show)
    {
        textEmpty?.SetActive(show);
        if (show) emptyMessage?.Apply();
    }

    /// <summary>Whether any item is owned (listed), shown or not.</summary>
    public bool HasItems => itemsUIOrderByPrice.Count > 0;

    private void HandleFilterRarity(Rarity? rarity)
    {
        foreach (var c in itemsUIOrderByPrice) c.ChangeVisibilityOnFilter(rarity);
        _visibleDirty = true;
    }

    private void HandleFilterTypes(List<string>? types)
    {
        foreach (var c in itemsUIOrderByPrice) c.ChangeVisibilityOnFilter(types);
        _visibleDirty = true;
    }

    private void HandleFilterApplied()
    {
        ViewsChanged();
        if (containerItems?.Content is { } content) content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, 0f);
        SetSelectedFirstActive();
    }

    private void ViewsChanged()
    {
        if (containerItems == null) return;
        containerItems.SetCount(VisibleCells.Count);
        if (containerItems.Node is { Host: not null }) containerItems.Refresh();
    }

    private void BindView(Node node, int index)
    {
        var view = node.GetComponent<InventoryItemUI>();
        if (view == null) return;
        var visible = VisibleCells;
        if (index < 0 || index >= visible.Count) return;
        view.owner = this;
        if (view.Cell == null) _loadedViews.Add(view);
        view.Bind(visible[index]);
    }

    private void UnbindView(Node node)
    {
        var view = node.GetComponent<InventoryItemUI>();
        if (view == null) return;
        view.Unbind();
        _loadedViews.Remove(view);
    }

    /// <summary>The view drawing a cell, when the cell is on screen.</summary>
    public InventoryItemUI? ViewOf(InventoryItemCell cell)
    {
        foreach (var v in _loadedViews)
            if (ReferenceEquals(v.Cell, cell)) return v;
        return null;
    }

    /// <summary>Scrolls the list so a visible cell is on screen.</summary>
    public void ScrollTo(InventoryItemCell cell)
    {
        int i = IndexOf(VisibleCells, cell);
        if (i >= 0) containerItems?.ScrollToCell(i);
    }
}
