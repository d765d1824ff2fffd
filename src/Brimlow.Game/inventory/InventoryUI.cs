using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>Phrases of the inventory and contract pages, with the English text for a table that lacks the key.</summary>
public static class InventoryTexts
{
    public static string Get(string key, string english) =>
        Localization.Current.Has(key) ? Localization.Current.Translate(key) : english;
}

/// <summary>A cell that can be drawn selected: an outline image, off when the cell is made.</summary>
public abstract class InventorySelectableItem : Behaviour
{
    public Image? outline;

    protected override void Awake() => SelectInUI(false);

    public bool IsSelectedInUI { get; private set; }

    public void SelectInUI(bool select)
    {
        IsSelectedInUI = select;
        if (outline != null) outline.Enabled = select;
    }

    public abstract void SelectPress();
}

/// <summary>
/// One entry of the inventory list: an owned item, its price (taken once) and whether the filter shows it.
/// Entries come from a pool; the few on screen are drawn by pooled <see cref="InventoryItemUI"/> views.
/// </summary>
public sealed class InventoryItemCell
{
    private InventoryItem? _inventoryItem;
    private float _price;

    public InventoryItem Item => _inventoryItem ?? throw new InvalidOperationException("cell is not set up");
    public float Price => _price;
    public ItemSkinned? Proto { get; private set; }
    public string? RarityName { get; private set; }
    public string? TypeName { get; private set; }
    public bool IsShown { get; internal set; } = true;
    public bool IsSelected { get; internal set; }

    public void Init(InventoryItem item, InventoryFilter? filter)
    {
        _inventoryItem = item;
        _price = item.Price();
        Proto = item.TryProto(out var p) ? p : null;
        RarityName = Proto?.rarity?.name;
        TypeName = Proto?.item_model?.type?.name;
        IsSelected = false;
        IsShown = filter?.ShouldItemBeVisible(RarityName, TypeName) ?? true;
    }

    /// <summary>Tier event: none shows the cell; otherwise it shows exactly for the tier's name.</summary>
    public void ChangeVisibilityOnFilter(Rarity? rarity) => IsShown = rarity == null || rarity.name == RarityName;

    /// <summary>Type event: none shows the cell; otherwise it shows exactly when the list holds its type's name.</summary>
    public void ChangeVisibilityOnFilter(List<string>? types) => IsShown = types == null || (TypeName != null && types.Contains(TypeName));

    public void ClearLinks()
    {
        _inventoryItem = null;
        Proto = null;
        RarityName = TypeName = null;
        IsSelected = false;
        IsShown = true;
        _price = 0f;
    }
}

/// <summary>The view of one inventory cell on screen: item picture, price and tier-coloured frame.</summary>
public sealed class InventoryItemUI : InventorySelectableItem
{
    public GunAva? gunAva;
    public Label? textPrice;
    public Image? frame;
    public Image? glow;
    public Button? button;
    /// <summary>Set by the inventory when it fills the cell.</summary>
    [Optional] public InventoryUI? owner;

    public InventoryItemCell? Cell { get; private set; }

    /// <summary>The price of the shown item.</summary>
    public float Price => Cell?.Price ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        if (button != null) button.OnClick += SelectPress;
    }

    public void Bind(InventoryItemCell cell)
    {
        Cell = cell;
        var proto = cell.Proto;
        if (proto != null) gunAva?.Init(proto, cell.Item.Grade);
        var tier = proto?.rarity?.color ?? Color.White;
        if (frame != null) frame.Color = tier;
        if (glow != null) glow.Color = tier.WithAlpha(0.16f);
        if (textPrice != null) textPrice.Text = cell.Price.FormatCurrency(true, true);
        SelectInUI(cell.IsSelected);
    }

    public void Unbind() => Cell = null;

    public override void SelectPress()
    {
        if (Cell != null) (owner ?? InventoryUI.instance)?.SetSelectedItem(Cell);
    }

    /// <summary>Turns every shown cell's outline off and empties the overview.</summary>
    public static void DeselectAll() => InventoryUI.instance?.DeselectAll();

    /// <summary>The views currently on screen.</summary>
    public static IReadOnlyList<InventoryItemUI> listOfLoadedInvItems =>
        (IReadOnlyList<InventoryItemUI>?)InventoryUI.instance?.LoadedViews ?? Array.Empty<InventoryItemUI>();
}

/// <summary>
/// The inventory page: every owned item as a cell in descending price order, narrowed by the filter bar, with one
/// selected cell shown in the overview panel. Follows the inventory record through its change event.
/// </summary>
public sealed class InventoryUI : BaseSingletonBehaviour<InventoryUI>, IInventoryListView
{
    public VirtualGrid? containerItems;
    public Node? textEmpty;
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
            foreach (var (_, item) in keyed) AddCell(item);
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

    private void AddCell(InventoryItem item)
    {
        if (itemsUIBindsDict.ContainsKey(item))
        {
            Log.Warning("Item " + item.ProtoName + " " + item.Guid + " already has a cell");
            return;
        }
        var cell = _cellPool.Get();
        cell.Init(item, Filter);
        itemsUIBindsDict[item] = cell;
        // the list is in non-increasing price order: find the first price <= the new one
        int lo = 0, hi = itemsUIOrderByPrice.Count;
        float p = cell.Price;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (itemsUIOrderByPrice[mid].Price <= p) hi = mid;
            else lo = mid + 1;
        }
        itemsUIOrderByPrice.Insert(lo, cell);
        _visibleDirty = true;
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
        itemsUIOrderByPrice.Remove(cell);
        if (wasSelected) _selected = null;
        _cellPool.Release(cell);
        _visibleDirty = true;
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

    private static int IndexOf(IReadOnlyList<InventoryItemCell> list, InventoryItemCell cell)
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

    private void ShowEmpty(bool show) => textEmpty?.SetActive(show);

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

/// <summary>The selected item, large: picture, names, wear, grade, and the sell button with its price.</summary>
public sealed class OverviewPanel : BaseSingletonBehaviour<OverviewPanel>
{
    public const string STAR_PREFIX = "\u2605 ";

    public Image? icon;
    public Label? textQuality;
    public Label? textModelName;
    public Label? textPaintName;
    public Image? imageGrade;
    public Image? glow;
    public GunSpecialGrade? gunSpecialGrade;
    public Node? labelStatTrak;
    public Node? labelSouvenir;
    public Label? textPriceSell;
    public Button? buttonSell;
    public UIHideableCanvasGroup? hideable;
    public SoundSpawner? soundSell;

    private InventoryItem? _inventoryItem;

    public InventoryItem? Item => _inventoryItem;
    public bool IsShown => hideable?.IsVisible() ?? _inventoryItem != null;

    protected override void Awake()
    {
        base.Awake();
        if (buttonSell != null) buttonSell.OnClick += Sell;
    }

    public void SetItem(InventoryItem? item)
    {
        _inventoryItem = item;
        if (item == null || !item.TryProto(out var proto))
        {
            _inventoryItem = null;
            hideable?.SetVisible(false);
            return;
        }
        if (icon != null)
        {
            icon.Sprite = RefsStorage.instance?.Transparent ?? Sprite.Transparent;
            var shown = item;
            IconLoader.LoadAssetAsyncIfValid(Node.Host, proto.refIcon, sprite =>
            {
                if (icon != null && !icon.IsDestroyed && ReferenceEquals(_inventoryItem, shown)) icon.Sprite = sprite;
            });
        }
        var tier = proto.rarity.color;
        if (textModelName != null)
        {
            textModelName.Text = GetConstructedName(proto.item_model.item_name.GetCurrentTranslation(), proto.GetType());
            textModelName.Color = tier;
        }
        if (textPaintName != null)
        {
            textPaintName.Text = proto.paintKit.description_tag.GetCurrentTranslation();
            textPaintName.Color = tier;
        }
        if (imageGrade != null) imageGrade.Color = tier;
        if (glow != null) glow.Color = tier.WithAlpha(0.3f);
        SetSpecial(item.Grade);
        if (textQuality != null) textQuality.Text = item.ItemQuality().GetCurrentTranslation();
        if (textPriceSell != null)
        {
            string format = InventoryTexts.Get("WeaponOverview/ButtonSell", "Sell for {0}");
            string price = item.Price().FormatCurrency(true, true);
            try { textPriceSell.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, price); }
            catch (FormatException) { textPriceSell.Text = price; }
        }
        hideable?.SetVisible(true);
    }

    /// <summary>"★ " before the name of a knife or gloves (exact classes); other names unchanged.</summary>
    public static string GetConstructedName(string itemName, Type itemClass) =>
        itemClass == typeof(SkinnedKnife) || itemClass == typeof(SkinnedGloves) ? STAR_PREFIX + itemName : itemName;

    public void SetSpecial(InventoryItem.Types.GradeTag grade)
    {
        gunSpecialGrade?.Init(grade);
        labelStatTrak?.SetActive(grade == InventoryItem.Types.GradeTag.Stattrak);
        labelSouvenir?.SetActive(grade == InventoryItem.Types.GradeTag.Souvenir);
    }

    /// <summary>Sells the shown item: its price as money, then it leaves the inventory (the page moves the selection).</summary>
    public void Sell()
    {
        var item = _inventoryItem;
        if (item == null) return;
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("OverviewPanel: no storage service, nothing sold");
            return;
        }
        if (!item.TryProto(out var proto))
        {
            Log.Err("OverviewPanel: item " + item.ProtoName + " is not in the catalogue, nothing sold");
            return;
        }
        float price = item.Price();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item {0} sell with price {1}", proto.name, price));
        storage.Player.AddMoney(price);
        storage.Inventory.RemoveItem(item);
        soundSell?.PlaySound();
    }
}
