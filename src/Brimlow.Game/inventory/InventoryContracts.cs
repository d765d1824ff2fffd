using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>
/// The contracts page's model: every owned item that can trade up, the mix table of <see cref="amountToMix"/>
/// placed items, and the page's tier filter. Follows the inventory record through its change event.
/// </summary>
public sealed class InventoryContracts : BaseSingletonBehaviour<InventoryContracts>, IInventoryListView
{
    public event Action? OnMixSetChanged;
    public event Action<Rarity?>? OnFilterRarityChanged;

    public int amountToMix = 10;

    public VirtualGrid? scrollInventory;
    public MixTable? boxMixContent;
    public Node? textEmpty;

    public readonly Dictionary<InventoryItem, ContractCell> itemsUIBindsDict = new();
    public readonly List<ContractCell> itemsUIOrderByPrice = new();
    public readonly List<ContractCell> itemsForMix = new();
    public Rarity? filterRarity;

    private readonly ObjectPool<ContractCell> _pool = new(() => new ContractCell(), onRelease: c => c.ClearLinks());
    private readonly List<ContractCell> _listed = new();
    private readonly List<InventoryContractItem> _loadedViews = new();
    private Schemas.Inventory? _inventory;
    private StorageService? _storage;
    private bool _inited;
    private bool _filling;
    private readonly List<ContractCell> _pendingFill = new();
    private bool _batchRemoving;

    /// <summary>The cells in the list, in display order.</summary>
    public IReadOnlyList<ContractCell> ListedCells => _listed;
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
        _inventory.OnInventoryChanged += Redraw;
        storage.OnLanguageRevalidate += RetranslateContracts;
        FillInventory();
    }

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
        var order = new int[itemsUIOrderByPrice.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var cells = itemsUIOrderByPrice.ToArray();
        // cells already in order come first among equals, then the new ones in the order they were added
        Array.Sort(order, (x, y) =>
        {
            int c = ContractCell.CompareDescending(cells[x], cells[y]);
            return c != 0 ? c : x.CompareTo(y);
        });
        for (int i = 0; i < order.Length; i++) itemsUIOrderByPrice[i] = cells[order[i]];
    }

    public void RebuildInventory()
    {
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
        if (!item.TryProto(out var proto)) return;
        if (!proto.hasContracts || item.Grade == InventoryItem.Types.GradeTag.Souvenir) return;
        if (proto.rarity?.nextRarity == null) return;
        if (itemsUIBindsDict.ContainsKey(item)) return;
        var cell = _pool.Get();
        cell.Init(item, proto);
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
        // a new cell moves no other cell: it takes its place in the list when it is listed
        cell.Interactable = IsInteractable(cell);
        cell.Placement = PlacementOf(cell);
        if (cell.Placement == ContractPlacement.List) _listed.Insert(UpperBound(_listed, cell), cell);
        ListChanged();
    }

    public void RemoveInventoryItem(InventoryItem item)
    {
        if (!itemsUIBindsDict.TryGetValue(item, out var cell)) return;
        itemsUIBindsDict.Remove(item);
        RemoveSorted(itemsUIOrderByPrice, cell);
        bool wasInMix = itemsForMix.Remove(cell);
        if (cell.Placement == ContractPlacement.List) RemoveSorted(_listed, cell);
        _pool.Release(cell);
        if (_batchRemoving) return;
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

    /// <summary>The list's length changed (no cell moved): the empty label, the grid and the table follow.</summary>
    private void ListChanged()
    {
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
        itemsUIBindsDict.Clear();
        itemsForMix.Clear();
        Replace();
    }

    public void TellRarityChanged(Rarity? rarity)
    {
        filterRarity = rarity;
        OnFilterRarityChanged?.Invoke(rarity);
    }

    public Rarity? GetMixRarity() => itemsForMix.Count > 0 ? itemsForMix[0].Proto.rarity : null;

    public InventoryItem.Types.GradeTag? GetMixGrade() => itemsForMix.Count > 0 ? itemsForMix[0].Item.Grade : null;

    /// <summary>A press on a cell: places or removes it when it is interactable; false when it is not (it shakes).</summary>
    public bool HandlePress(ContractCell cell)
    {
        if (!cell.Interactable) return false;
        ChangeItemMixStatus(cell);
        return true;
    }

    public void ChangeItemMixStatus(ContractCell cell)
    {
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

    /// <summary>Re-places every cell after the mix set or the tier filter changed.</summary>
    private void Replace()
    {
        _listed.Clear();
        foreach (var c in itemsUIOrderByPrice)
        {
            c.Interactable = IsInteractable(c);
            c.Placement = PlacementOf(c);
            if (c.Placement == ContractPlacement.List) _listed.Add(c);
        }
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
        // the ten go as one change: the list is re-placed once, after all of them left
        _batchRemoving = true;
        try { storage.Inventory.RemoveItems(placed); }
        finally { _batchRemoving = false; }
        try { morphed?.Invoke(); }
        catch (Exception e) { Log.Err("Showing the contract result failed: " + e.Message); }
        ClearMixSet();
        try { if (Node.Host is { } host) GameEvents.Of(host).RaiseContractCrafted(); }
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
