using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>
/// The contracts page's model: every owned item that can trade up, the mix table of <see cref="amountToMix"/>
/// placed items, and the page's tier filter. Follows the inventory record through its change event.
/// Besides the whole price order it keeps the price order of each tier, each grade and each tier and grade, so
/// whatever the filter and the table allow is one of those lists less the few placed cells: placing, removing or
/// filtering costs a few binary searches and the views on screen, however large the collection.
/// </summary>
public sealed class InventoryContracts : BaseSingletonBehaviour<InventoryContracts>, IInventoryListView
{
    public event Action? OnMixSetChanged;
    public event Action<Rarity?>? OnFilterRarityChanged;

    public int amountToMix = 10;

    public VirtualGrid? scrollInventory;
    public MixTable? boxMixContent;
    public Node? textEmpty;

    /// <summary>The page this list is on: while it has not been shown, the cells are made on a worker.</summary>
    [Optional] public UI.Page? page;

    private Dictionary<InventoryItem, ContractCell> _binds = new();
    private List<ContractCell> _byPrice = new();

    /// <summary>The cell of each listed item (made at once when they are not made yet).</summary>
    public Dictionary<InventoryItem, ContractCell> itemsUIBindsDict
    {
        get
        {
            EnsureFilled();
            return _binds;
        }
    }

    /// <summary>Every cell in price order, dearest first (made at once when they are not made yet).</summary>
    public List<ContractCell> itemsUIOrderByPrice
    {
        get
        {
            EnsureFilled();
            return _byPrice;
        }
    }
    public readonly List<ContractCell> itemsForMix = new();
    public Rarity? filterRarity;

    private readonly ObjectPool<ContractCell> _pool = new(() => new ContractCell(), onRelease: c => c.ClearLinks());
    private readonly Dictionary<string, List<ContractCell>> _byTier = new(StringComparer.Ordinal);
    private readonly Dictionary<InventoryItem.Types.GradeTag, List<ContractCell>> _byGrade = new();
    private readonly Dictionary<(string Tier, InventoryItem.Types.GradeTag Grade), List<ContractCell>> _byTierAndGrade = new();
    private readonly ListedCellsView _listed = new();
    private readonly List<InventoryContractItem> _loadedViews = new();
    private Schemas.Inventory? _inventory;
    private StorageService? _storage;
    private bool _inited;
    // whether the cells are made and the list follows the inventory; until then a worker may be making them
    private bool _filled;
    // a worker's cells are taken only for the latest ticket, and only while the inventory has not changed since
    private int _fillTicket;
    private bool _filling;
    private readonly List<ContractCell> _pendingFill = new();
    private bool _batchRemoving;

    /// <summary>The cells in the list, in display order.</summary>
    public IReadOnlyList<ContractCell> ListedCells
    {
        get
        {
            EnsureFilled();
            return _listed;
        }
    }

    /// <summary>Whether the cells are made (the page was shown, or the worker that makes them finished).</summary>
    public bool IsFilled => _filled;
    public IReadOnlyList<InventoryContractItem> LoadedViews => _loadedViews;
    public bool IsEmptyLabelShown => textEmpty?.ActiveSelf ?? _listed.Count == 0;

    protected override void Awake()
    {
        base.Awake();
        OnMixSetChanged += Replace;
        OnFilterRarityChanged += _ =>
        {
            if (scrollInventory?.Content is { } content) content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, 0f);
            Replace();
        };
        if (scrollInventory != null)
        {
            scrollInventory.bindView = BindView;
            scrollInventory.unbindView = UnbindView;
        }
    }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += InitContractsInventory;
    }

    protected override void OnDestroy()
    {
        if (_inventory != null) _inventory.OnInventoryChanged -= Redraw;
        if (_storage != null) _storage.OnLanguageRevalidate -= RetranslateContracts;
        if (page != null) page.OnPageBecomeVisible -= EnsureFilled;
        _fillTicket++;
        base.OnDestroy();
    }

    public void InitContractsInventory()
    {
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("InventoryContracts found no storage service");
            return;
        }
        if (_inited) return;
        _inited = true;
        _storage = storage;
        _inventory = storage.Inventory;
        storage.OnLanguageRevalidate += RetranslateContracts;
        // Start-up builds what the first page needs: off screen, the cells are made on a worker, and the page's
        // first showing (or anyone asking for them) makes them at once when the worker has not finished.
        if (page == null || page.IsVisible || Node.Host == null)
        {
            EnsureFilled();
            return;
        }
        page.OnPageBecomeVisible += EnsureFilled;
        StartBackgroundFill();
    }

    /// <summary>Makes the cells now, unless they are made; from then on the list follows the inventory's changes.</summary>
    public void EnsureFilled()
    {
        if (_filled || !_inited || _inventory == null) return;
        _fillTicket++; // a worker still running is too late now
        _filled = true;
        _inventory.OnInventoryChanged += Redraw;
        FillInventory();
    }

    /// <summary>The cells, their order and their groups, made on a worker from a copy of the item list.</summary>
    private sealed class Filled
    {
        public readonly Dictionary<InventoryItem, ContractCell> Binds = new();
        public readonly List<ContractCell> ByPrice = new();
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
                var made = MakeCells(items, records);
                queue.Post(() => TakeBackgroundFill(made, ticket, changes));
            }
            catch (Exception e)
            {
                queue.Post(() =>
                {
                    Log.Err("Making the contract cells on a worker failed: " + e.Message);
                    if (ticket == _fillTicket && !IsDestroyed) EnsureFilled();
                });
            }
        });
    }

    // Worker thread: reads only the copied list, the owned items (never changed in place) and the catalogue.
    private Filled MakeCells(List<InventoryItem> items, OrderedMap<ItemSkinned> records)
    {
        var made = new Filled();
        foreach (var item in items)
        {
            // an item whose record is missing is left out here and reported when the list is made on the main thread
            if (!records.TryGetValue(item.ProtoName, out var proto) || !Tradeable(item, proto) || made.Binds.ContainsKey(item)) continue;
            var cell = new ContractCell();
            cell.Init(item, proto, this);
            made.Binds[item] = cell;
            made.ByPrice.Add(cell);
        }
        SortStable(made.ByPrice);
        return made;
    }

    private void TakeBackgroundFill(Filled made, int ticket, long changes)
    {
        if (ticket != _fillTicket || _filled || IsDestroyed || _inventory == null) return;
        if (_inventory.ChangeCount != changes)
        {
            StartBackgroundFill(); // the items changed meanwhile: make them again from the list as it is now
            return;
        }
        _filled = true;
        _binds = made.Binds;
        _byPrice = made.ByPrice;
        RegroupAll();
        _inventory.OnInventoryChanged += Redraw;
        Replace();
    }

    /// <summary>Whether an item is listed: not a souvenir, its record trades up, and its tier has a next one.</summary>
    private static bool Tradeable(InventoryItem item, ItemSkinned proto) =>
        proto.hasContracts && item.Grade != InventoryItem.Types.GradeTag.Souvenir && proto.rarity?.nextRarity != null;

    public void FillInventory()
    {
        var items = _inventory?.Items;
        _filling = true;
        try
        {
            if (items != null)
                foreach (var item in items) AddInventoryItem(item);
        }
        finally
        {
            _filling = false;
            MergePendingFill();
            RegroupAll();
        }
        Replace();
    }

    /// <summary>The cells a fill made join the price order in one sort, not one insertion each (a whole
    /// collection inserted one by one moves the list's tail for every item). Equal cells keep the order they came in.</summary>
    private void MergePendingFill()
    {
        if (_pendingFill.Count == 0) return;
        itemsUIOrderByPrice.AddRange(_pendingFill);
        _pendingFill.Clear();
        SortStable(itemsUIOrderByPrice);
    }

    /// <summary>Sorts the list in descending cell order; cells that compare equal keep the order they are in.</summary>
    private static void SortStable(List<ContractCell> list)
    {
        var order = new int[list.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var cells = list.ToArray();
        // cells already in order come first among equals, then the new ones in the order they were added
        Array.Sort(order, (x, y) =>
        {
            int c = ContractCell.CompareDescending(cells[x], cells[y]);
            return c != 0 ? c : x.CompareTo(y);
        });
        for (int i = 0; i < order.Length; i++) list[i] = cells[order[i]];
    }

    public void RebuildInventory()
    {
        if (!_filled && _inited && _inventory != null)
        {
            EnsureFilled();
            return;
        }
        ClearInventory();
        FillInventory();
    }

    /// <summary>
    /// A language change: the order (price, wear, identity), the placements and the mix table do not depend on
    /// the language, so the cells, the table and the scroll stay; the views on screen write their texts again.
    /// </summary>
    public void RetranslateContracts()
    {
        if (scrollInventory != null)
        {
            scrollInventory.MarkDirty();
            if (scrollInventory.Node is { Host: not null }) scrollInventory.Refresh();
        }
        boxMixContent?.Show(itemsForMix, this);
    }

    public void Redraw(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem) =>
        InventoryListView.Apply(this, action, oldItem, newItem);

    /// <summary>Lists an item unless it is a souvenir, its record does not trade up, or its tier is the top one
    /// (no next tier: ten of them could fill the table but never make a trade).</summary>
    public void AddInventoryItem(InventoryItem item)
    {
        if (!item.TryProto(out var proto) || !Tradeable(item, proto)) return;
        if (itemsUIBindsDict.ContainsKey(item)) return;
        var cell = _pool.Get();
        cell.Init(item, proto, this);
        itemsUIBindsDict[item] = cell;
        if (_filling)
        {
            _pendingFill.Add(cell); // sorted in once when the fill ends
            return;
        }
        int lo = 0, hi = itemsUIOrderByPrice.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ContractCell.CompareDescending(itemsUIOrderByPrice[mid], cell) <= 0) lo = mid + 1;
            else hi = mid;
        }
        itemsUIOrderByPrice.Insert(lo, cell);
        // a new cell moves no other cell: it takes its place in its lists, and in the shown one when it is listed
        foreach (var list in GroupsOf(cell)) list.Insert(UpperBound(list, cell), cell);
        ListChanged();
    }

    public void RemoveInventoryItem(InventoryItem item)
    {
        if (!itemsUIBindsDict.TryGetValue(item, out var cell)) return;
        itemsUIBindsDict.Remove(item);
        RemoveSorted(itemsUIOrderByPrice, cell);
        foreach (var list in GroupsOf(cell)) RemoveSorted(list, cell);
        bool wasInMix = itemsForMix.Remove(cell);
        _pool.Release(cell);
        if (_batchRemoving)
        {
            UpdateListed(); // the shown list never points past its source, even mid-batch
            return;
        }
        // only a change of the mix set moves the other cells; else the list just loses one
        if (wasInMix) OnMixSetChanged?.Invoke();
        else ListChanged();
    }

    /// <summary>The first position whose cell sorts after <paramref name="cell"/> (descending order).</summary>
    private static int UpperBound(List<ContractCell> list, ContractCell cell)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ContractCell.CompareDescending(list[mid], cell) <= 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Takes the very cell out of a list in descending order: found by its order, not by a walk.</summary>
    private static void RemoveSorted(List<ContractCell> list, ContractCell cell)
    {
        int end = UpperBound(list, cell);
        for (int i = end - 1; i >= 0 && ContractCell.CompareDescending(list[i], cell) == 0; i--)
            if (ReferenceEquals(list[i], cell)) { list.RemoveAt(i); return; }
        list.Remove(cell);
    }

    /// <summary>The empty label is shown exactly when the list holds no cell; its text follows the table (see the page view).</summary>
    private void ShowEmptyLabel()
    {
        if (textEmpty == null) return;
        textEmpty.SetActive(_listed.Count == 0);
        if (_listed.Count == 0) textEmpty.GetComponent<RetranslatedText>()?.Apply();
    }

    /// <summary>The tier, grade, and tier-and-grade lists a cell belongs to (made when first needed).</summary>
    private List<ContractCell>[] GroupsOf(ContractCell cell)
    {
        string tier = cell.Proto.rarity?.name ?? "";
        var grade = cell.Item.Grade;
        return [Group(_byTier, tier), Group(_byGrade, grade), Group(_byTierAndGrade, (tier, grade))];
    }

    private static List<ContractCell> Group<TKey>(Dictionary<TKey, List<ContractCell>> groups, TKey key) where TKey : notnull
    {
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<ContractCell>();
        return list;
    }

    /// <summary>The group lists again from the whole price order (after a fill), in that order.</summary>
    private void RegroupAll()
    {
        _byTier.Clear();
        _byGrade.Clear();
        _byTierAndGrade.Clear();
        foreach (var c in itemsUIOrderByPrice)
            foreach (var list in GroupsOf(c)) list.Add(c);
    }

    /// <summary>
    /// Points the shown list at the price order the tier filter and the table's grade allow (every cell of it is
    /// listed but those on the table). Costs a lookup and a binary search per placed cell.
    /// </summary>
    private void UpdateListed()
    {
        var grade = GetMixGrade();
        IReadOnlyList<ContractCell> source;
        if (filterRarity == null)
            source = grade == null ? itemsUIOrderByPrice : Existing(_byGrade, grade.Value);
        else
            source = grade == null ? Existing(_byTier, filterRarity.name) : Existing(_byTierAndGrade, (filterRarity.name, grade.Value));
        _listed.Set(source, itemsForMix);
    }

    private static IReadOnlyList<ContractCell> Existing<TKey>(Dictionary<TKey, List<ContractCell>> groups, TKey key) where TKey : notnull =>
        groups.TryGetValue(key, out var list) ? list : Array.Empty<ContractCell>();

    /// <summary>The list's length changed (no cell moved): the empty label, the grid and the table follow.</summary>
    private void ListChanged()
    {
        UpdateListed();
        ShowEmptyLabel();
        if (scrollInventory != null)
        {
            scrollInventory.SetCount(_listed.Count);
            if (scrollInventory.Node is { Host: not null }) scrollInventory.Refresh();
        }
        boxMixContent?.Show(itemsForMix, this);
    }

    public void ClearInventory()
    {
        foreach (var c in itemsUIOrderByPrice) _pool.Release(c);
        itemsUIOrderByPrice.Clear();
        _byTier.Clear();
        _byGrade.Clear();
        _byTierAndGrade.Clear();
        itemsUIBindsDict.Clear();
        itemsForMix.Clear();
        Replace();
    }

    public void TellRarityChanged(Rarity? rarity)
    {
        EnsureFilled();
        filterRarity = rarity;
        OnFilterRarityChanged?.Invoke(rarity);
    }

    public Rarity? GetMixRarity() => itemsForMix.Count > 0 ? itemsForMix[0].Proto.rarity : null;

    public InventoryItem.Types.GradeTag? GetMixGrade() => itemsForMix.Count > 0 ? itemsForMix[0].Item.Grade : null;

    /// <summary>A press on a cell: places or removes it when it is interactable; false when it is not (it shakes).</summary>
    public bool HandlePress(ContractCell cell)
    {
        EnsureFilled();
        if (!cell.Interactable) return false;
        ChangeItemMixStatus(cell);
        return true;
    }

    public void ChangeItemMixStatus(ContractCell cell)
    {
        EnsureFilled();
        if (itemsForMix.Contains(cell))
        {
            itemsForMix.Remove(cell);
        }
        else if (itemsForMix.Count == 0)
        {
            itemsForMix.Add(cell);
            ButtonFilterContractGuns.SelectByRarity(cell.Proto.rarity);
            TellRarityChanged(cell.Proto.rarity);
        }
        else if (itemsForMix.Count < amountToMix && cell.Proto.rarity?.name == GetMixRarity()?.name)
        {
            itemsForMix.Add(cell);
        }
        OnMixSetChanged?.Invoke();
    }

    public void ClearMixSet()
    {
        itemsForMix.Clear();
        OnMixSetChanged?.Invoke();
    }

    /// <summary>Interactable when on the table or the table is empty; else exactly for the mix tier and grade.</summary>
    public bool IsInteractable(ContractCell cell)
    {
        if (itemsForMix.Count == 0 || itemsForMix.Contains(cell)) return true;
        return cell.Proto.rarity?.name == GetMixRarity()?.name && cell.Item.Grade == GetMixGrade();
    }

    /// <summary>Where a cell goes: the table, the list (tier filter and mix grade allowing), or out of sight.</summary>
    public ContractPlacement PlacementOf(ContractCell cell)
    {
        if (itemsForMix.Contains(cell)) return ContractPlacement.Mix;
        bool tierOk = filterRarity == null || filterRarity.name == cell.Proto.rarity?.name;
        bool gradeOk = itemsForMix.Count == 0 || cell.Item.Grade == GetMixGrade();
        return tierOk && gradeOk ? ContractPlacement.List : ContractPlacement.Hidden;
    }

    /// <summary>After the mix set or the tier filter changed: the shown list, and every view on screen bound again
    /// (a cell's placement and whether it can be placed follow from the table and the filter).</summary>
    private void Replace()
    {
        UpdateListed();
        ShowEmptyLabel();
        if (scrollInventory != null)
        {
            scrollInventory.SetCount(_listed.Count);
            if (scrollInventory.Node is { Host: not null }) scrollInventory.Refresh();
        }
        boxMixContent?.Show(itemsForMix, this);
    }

    /// <summary>Trades the placed items up. False (nothing changes) when the table is not full, a result is still
    /// pending, or the placed items yield no result. After the trade <paramref name="morphed"/> runs first (the result
    /// popup shows there), then the table is cleared, then the craft-contracts quests advance: the popup comes before
    /// the quest's punch and coin sound.</summary>
    public bool Mix(Action? morphed = null)
    {
        if (itemsForMix.Count < amountToMix)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "too little items for contract trading. Has {0} but need {1}", itemsForMix.Count, amountToMix));
            return false;
        }
        var storage = StorageService.instance;
        var catalogue = AssetStorage.instance;
        if (storage == null || catalogue == null)
        {
            Log.Err("Contract trading needs the storage service and the item catalogue");
            return false;
        }
        if (storage.Contracts.BufferItem != null)
        {
            Log.Warning("A contract result is still waiting to be taken; no new trade");
            return false;
        }
        var placed = itemsForMix.ConvertAll(c => c.Item);
        var result = ContractMix.Mix(placed, catalogue.Collections.Values, GameRuntime.Random);
        if (!result.Ok)
        {
            Log.Warning("Contract has no result, nothing traded: " + result.Problem);
            return false;
        }
        storage.Contracts.BufferItem = result.Item;
        storage.Contracts.LastExpForTrade = Config.EXP_FOR_CONTRACT;
        if (result.Item is { } made && made.TryProto(out var resultSkin))
            DropHistory.Record(storage.Statistics, DropSource.Contract, resultSkin, made, 0f, storage.Market.ProbabilityCharge);
        // the ten go as one change: the list is re-placed once, after all of them left
        _batchRemoving = true;
        try { storage.Inventory.RemoveItems(placed); }
        finally { _batchRemoving = false; }
        try { morphed?.Invoke(); }
        catch (Exception e) { Log.Err("Showing the contract result failed: " + e.Message); }
        ClearMixSet();
        try { if (Node.Host is { } host) host.Game.Events.RaiseContractCrafted(); }
        catch (Exception e) { Log.Err("Craft-contracts progress failed: " + e.Message); }
        return true;
    }

    private void BindView(Node node, int index)
    {
        var view = node.GetComponent<InventoryContractItem>();
        if (view == null || index < 0 || index >= _listed.Count) return;
        view.owner = this;
        if (view.Cell == null) _loadedViews.Add(view);
        view.Bind(_listed[index]);
    }

    private void UnbindView(Node node)
    {
        var view = node.GetComponent<InventoryContractItem>();
        if (view == null) return;
        view.Unbind();
        _loadedViews.Remove(view);
    }

    /// <summary>The list view drawing a cell, when it is on screen.</summary>
    public InventoryContractItem? ViewOf(ContractCell cell)
    {
        foreach (var v in _loadedViews)
            if (ReferenceEquals(v.Cell, cell)) return v;
        return boxMixContent?.ViewOf(cell);
    }
}

/// <summary>
/// A price-ordered list less a few of its cells (the placed ones), read in place: an index skips the left-out
/// positions, found once per change by binary search. Nothing is copied, so a change of the table costs the
/// same with two hundred thousand cells as with ten.
/// </summary>
internal sealed class ListedCellsView : IReadOnlyList<ContractCell>
{
    private IReadOnlyList<ContractCell> _source = Array.Empty<ContractCell>();
    private readonly List<int> _skipped = new();

    public void Set(IReadOnlyList<ContractCell> source, IReadOnlyList<ContractCell> leftOut)
    {
        _source = source;
        _skipped.Clear();
        foreach (var cell in leftOut)
        {
            int at = IndexOf(source, cell);
            if (at >= 0) _skipped.Add(at);
        }
        _skipped.Sort();
    }

    public int Count => _source.Count - _skipped.Count;

    public ContractCell this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int at = index;
            foreach (int skipped in _skipped)
            {
                if (skipped <= at) at++;
                else break;
            }
            return _source[at];
        }
    }

    public IEnumerator<ContractCell> GetEnumerator()
    {
        int next = 0;
        for (int i = 0; i < _source.Count; i++)
        {
            if (next < _skipped.Count && _skipped[next] == i)
            {
                next++;
                continue;
            }
            yield return _source[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The position of the very cell in a descending list, by its order.</summary>
    private static int IndexOf(IReadOnlyList<ContractCell> list, ContractCell cell)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ContractCell.CompareDescending(list[mid], cell) <= 0) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo - 1; i >= 0 && ContractCell.CompareDescending(list[i], cell) == 0; i--)
            if (ReferenceEquals(list[i], cell)) return i;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], cell)) return i;
        return -1;
    }
}
