using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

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

    public readonly Dictionary<InventoryItem, InventoryItemCell> itemsUIBindsDict = new();
    public readonly List<InventoryItemCell> itemsUIOrderByPrice = new();

    private readonly ObjectPool<InventoryItemCell> _cellPool = new(() => new InventoryItemCell(), onRelease: c => c.ClearLinks());
    private readonly List<InventoryItemCell> _visible = new();
    private readonly List<InventoryItemUI> _loadedViews = new();
    private bool _visibleDirty = true;
    private InventoryItemCell? _selected;
    private Inventory? _inventory;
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
        if (_storage != null) _storage.OnLanguageRevalidate -= RebuildInventory;
        base.OnDestroy();
    }

    /// <summary>The storage-ready step: follow the inventory record, fill the page, rebuild on a language change.</summary>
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
        storage.OnLanguageRevalidate += RebuildInventory;
    }

    public void FillInventory()
    {
        var items = _inventory?.Items;
        if (items != null)
        {
            // sorted descending by the item comparer (price, then quality, then guid), prices taken once
            var keyed = new (float Price, InventoryItem Item)[items.Count];
            for (int i = 0; i < keyed.Length; i++) keyed[i] = (items[i].Price(), items[i]);
            Array.Sort(keyed, static (a, b) =>
            {
                int c = b.Price.CompareTo(a.Price);
                if (c != 0) return c;
                c = b.Item.Quality.CompareTo(a.Item.Quality);
                return c != 0 ? c : Math.Sign(string.CompareOrdinal(b.Item.Guid, a.Item.Guid));
            });
            // A cell goes before every cell of lower or equal price, so among equal prices the one added last
            // comes first: the runs of equal prices go in backwards, each cell to the end, with no search.
            for (int start = 0; start < keyed.Length;)
            {
                int end = start + 1;
                while (end < keyed.Length && keyed[end].Price == keyed[start].Price) end++;
                for (int i = end - 1; i >= start; i--) AddCell(keyed[i].Item, append: true);
                start = end;
            }
        }
        ViewsChanged();
        SetSelectedFirstActive();
    }

    public void RebuildInventory()
    {
        ClearInventory();
        FillInventory();
    }

    public void ClearInventory()
    {
        foreach (var c in itemsUIOrderByPrice) _cellPool.Release(c);
        itemsUIOrderByPrice.Clear();
        itemsUIBindsDict.Clear();
        _selected = null;
        _visibleDirty = true;
        ViewsChanged();
        ShowEmpty(true);
        overviewPanel?.SetItem(null);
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

    private void AddCell(InventoryItem item, bool append = false)
    {
        if (itemsUIBindsDict.ContainsKey(item))
        {
            Log.Warning("Item " + item.ProtoName + " " + item.Guid + " already has a cell");
            return;
        }
        var cell = _cellPool.Get();
        cell.Init(item, Filter);
        itemsUIBindsDict[item] = cell;
        // the list is in non-increasing price order: the cell goes before the first price <= the new one
        int at = append ? itemsUIOrderByPrice.Count : FirstAtOrBelow(itemsUIOrderByPrice, cell.Price);
        itemsUIOrderByPrice.Insert(at, cell);
        // the shown cells are a part of that order: the same rule places the cell among them
        if (!_visibleDirty && cell.IsShown) _visible.Insert(FirstAtOrBelow(_visible, cell.Price), cell);
    }

    public void RemoveInventoryItem(InventoryItem item)
    {
        if (!itemsUIBindsDict.TryGetValue(item, out var cell))
        {
            Log.Warning("Item " + item.ProtoName + " " + item.Guid + " has no cell to remove");
            return;
        }
        var visible = VisibleCells;
        int position = cell.IsShown ? IndexOf(visible, cell) : -1;
        bool wasSelected = ReferenceEquals(cell, _selected);

        itemsUIBindsDict.Remove(item);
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
