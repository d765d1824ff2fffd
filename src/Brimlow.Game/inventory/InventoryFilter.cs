using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>Which button set the filter bar shows.</summary>
public enum FilterOption
{
    ItemType = 0,
    Rarity = 1,
}

/// <summary>
/// The filter bar of the inventory page: narrows the list to one group of item types or to one tier, or shows
/// everything. At most one of the two filters is active at a time; the state lives in memory only.
/// </summary>
public sealed class InventoryFilter : BaseSingletonBehaviour<InventoryFilter>
{
    /// <summary>The bar is shown only while one of these pages is the active page.</summary>
    public List<Page> PagesInventoryVisible = new();

    /// <summary>The bar's own panel, shown and hidden by <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public UIHideableCanvasGroup? hideable;

    /// <summary>A tier filter was applied; null means that no tier filter is active.</summary>
    public event Action<Rarity?>? OnFilterRarity;

    /// <summary>A type filter was applied; null means that no type filter is active.</summary>
    public event Action<List<string>?>? OnFilterItemTypes;

    /// <summary>The bar switched between its two button sets.</summary>
    public event Action<FilterOption>? OnFilterTypeChanged;

    /// <summary>True after the filter was cleared, false after any narrowing filter.</summary>
    public event Action<bool>? OnFilterAll;

    /// <summary>Runs after every filter operation, once its events have been raised (the page re-selects here).</summary>
    public event Action? OnFilterApplied;

    private FilterOption _selectedFilterOption = FilterOption.ItemType;
    private Rarity? _lastFilteredRarity;
    private List<string>? _lastFilteredTypes;

    public FilterOption SelectedFilterOption => _selectedFilterOption;
    public Rarity? LastFilteredRarity => _lastFilteredRarity;
    public IReadOnlyList<string>? LastFilteredTypes => _lastFilteredTypes;

    protected override void Awake()
    {
        base.Awake();
        Page.OnPageEnabled += HandlePageEnabled;
    }

    protected override void OnDestroy()
    {
        Page.OnPageEnabled -= HandlePageEnabled;
        base.OnDestroy();
    }

    private void HandlePageEnabled(Page page)
    {
        if (PagesInventoryVisible.Contains(page)) Show();
        else Hide();
    }

    public void FilterAll()
    {
        _lastFilteredRarity = null;
        _lastFilteredTypes = null;
        OnFilterRarity?.Invoke(null);
        OnFilterItemTypes?.Invoke(null);
        OnFilterAll?.Invoke(true);
        OnFilterApplied?.Invoke();
    }

    public void FilterByRarity(Rarity? rarity)
    {
        if (rarity == null)
        {
            FilterAll();
            return;
        }
        _lastFilteredTypes = null;
        _lastFilteredRarity = rarity;
        OnFilterItemTypes?.Invoke(null);
        OnFilterRarity?.Invoke(rarity);
        OnFilterAll?.Invoke(false);
        OnFilterApplied?.Invoke();
    }

    public void FilterByItemType(List<string>? types)
    {
        if (types == null)
        {
            FilterAll();
            return;
        }
        _lastFilteredTypes = types;
        _lastFilteredRarity = null;
        OnFilterRarity?.Invoke(null);
        OnFilterItemTypes?.Invoke(types);
        OnFilterAll?.Invoke(false);
        OnFilterApplied?.Invoke();
    }

    /// <summary>
    /// Whether an item of this tier and type passes the active filter: always with no filter; with a tier filter
    /// exactly when the tier has the filter's name; with a type filter exactly when the list holds the type's name.
    /// </summary>
    public bool ShouldItemBeVisible(Rarity? rarity, ItemType? itemType) =>
        ShouldItemBeVisible(rarity?.name, itemType?.name);

    /// <summary><see cref="ShouldItemBeVisible(Rarity?, ItemType?)"/> by record names.</summary>
    public bool ShouldItemBeVisible(string? rarityName, string? itemTypeName)
    {
        if (_lastFilteredRarity == null && _lastFilteredTypes == null) return true;
        if (_lastFilteredRarity != null) return rarityName != null && rarityName == _lastFilteredRarity.name;
        return itemTypeName != null && _lastFilteredTypes!.Contains(itemTypeName);
    }

    /// <summary>Flips the shown button set. The active filter stays.</summary>
    public void SwitchFilterType()
    {
        _selectedFilterOption = _selectedFilterOption == FilterOption.ItemType ? FilterOption.Rarity : FilterOption.ItemType;
        OnFilterTypeChanged?.Invoke(_selectedFilterOption);
    }

    public void Show() => hideable?.SetVisible(true);

    public void Hide() => hideable?.SetVisible(false);

    public bool IsShown => hideable == null || hideable.IsVisible();
}

/// <summary>The look of a filter button: an active or an inactive background.</summary>
public sealed class FilterButton : Behaviour
{
    public Button? button;
    public Image? backgroundImage;
    public Sprite? spriteBackgroundNotActive;
    public Sprite? spriteBackgroundActive;
    public Label? caption;

    public bool IsSelected { get; private set; }

    public void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (backgroundImage != null) backgroundImage.Sprite = isSelected ? spriteBackgroundActive : spriteBackgroundNotActive;
        if (caption != null) caption.Color = isSelected ? UiTheme.Text : UiTheme.TextDim;
    }
}

/// <summary>A filter button whose matching owned items can be counted.</summary>
public abstract class ButtonFilterFetchable : Behaviour
{
    public FilterButton? button;
    public InventoryFilter? filter;

    protected InventoryFilter? Filter => filter ?? InventoryFilter.instance;

    /// <summary>Whether an owned item of this record is one the button would show.</summary>
    public abstract bool Matches(ItemSkinned proto);

    /// <summary>The owned items the button would show.</summary>
    public List<InventoryItem> GetFilteredItems()
    {
        var result = new List<InventoryItem>();
        var items = StorageService.instance?.Inventory.Items;
        if (items == null) return result;
        foreach (var item in items)
            if (item.TryProto(out var proto) && Matches(proto)) result.Add(item);
        return result;
    }

    protected override void Awake()
    {
        if (button?.button != null) button.button.OnClick += Press;
    }

    public abstract void Press();
}

/// <summary>Shows every item.</summary>
public sealed class ButtonFilterAll : Behaviour
{
    public FilterButton? button;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        if (button?.button != null) button.button.OnClick += Press;
        var f = filter ?? InventoryFilter.instance;
        if (f != null) f.OnFilterAll += all => button?.SetSelected(all);
        button?.SetSelected(true);
    }

    public void Press() => (filter ?? InventoryFilter.instance)?.FilterAll();
}

/// <summary>Narrows the list to a group of item types. Its list of names is built once and reused, so only the
/// button that set the filter lights up.</summary>
public sealed class ButtonFilterGunType : ButtonFilterFetchable
{
    public List<ItemType> bindItemTypes = new();

    private List<string>? _typeNames;

    public List<string> TypeNames => _typeNames ??= bindItemTypes.ConvertAll(t => t.name);

    public override bool Matches(ItemSkinned proto) =>
        proto.item_model?.type?.name is { } t && TypeNames.Contains(t);

    protected override void Awake()
    {
        base.Awake();
        var f = Filter;
        if (f != null) f.OnFilterItemTypes += types => button?.SetSelected(ReferenceEquals(types, TypeNames));
    }

    public override void Press() => Filter?.FilterByItemType(TypeNames);
}

/// <summary>Narrows the list to one tier.</summary>
public sealed class ButtonFilterRarity : ButtonFilterFetchable
{
    public Rarity bindRarity = null!;

    public override bool Matches(ItemSkinned proto) => proto.rarity?.name == bindRarity.name;

    protected override void Awake()
    {
        base.Awake();
        var f = Filter;
        if (f != null) f.OnFilterRarity += r => button?.SetSelected(r != null && r.name == bindRarity.name);
    }

    public override void Press() => Filter?.FilterByRarity(bindRarity);
}

/// <summary>Switches the bar between the type buttons and the tier buttons.</summary>
public sealed class ButtonSwitchFilterType : Behaviour
{
    public Button? button;
    public Image? iconSelectedFilter;
    public Sprite? spriteFilterByRarity;
    public Sprite? spriteFilterByItemType;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        if (button != null) button.OnClick += Press;
        var f = filter ?? InventoryFilter.instance;
        if (f != null)
        {
            f.OnFilterTypeChanged += Apply;
            Apply(f.SelectedFilterOption);
        }
    }

    private void Apply(FilterOption option)
    {
        if (iconSelectedFilter != null) iconSelectedFilter.Sprite = option == FilterOption.Rarity ? spriteFilterByRarity : spriteFilterByItemType;
    }

    public void Press() => (filter ?? InventoryFilter.instance)?.SwitchFilterType();
}

/// <summary>One button set of the bar, shown while the bar's selected option is its own.</summary>
public sealed class FilterSubpanel : Behaviour
{
    public FilterOption filterOption;
    public InventoryFilter? filter;

    protected override void Awake()
    {
        var f = filter ?? InventoryFilter.instance;
        if (f == null) return;
        f.OnFilterTypeChanged += Apply;
        Apply(f.SelectedFilterOption);
    }

    private void Apply(FilterOption option)
    {
        var g = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        bool on = option == filterOption;
        g.Alpha = on ? 1f : 0f;
        g.Interactable = on;
        g.BlocksRaycasts = on;
    }
}

/// <summary>A small text with a coloured icon in front.</summary>
public sealed class IconLabel : Behaviour
{
    public Color colorLabel = Color.FromHex("#00FFFF");
    public Image? foregroundImage;
    public Label? textLabel;

    protected override void Awake()
    {
        if (foregroundImage != null) foregroundImage.Color = colorLabel;
    }

    public void SetTextLabel(string text)
    {
        if (textLabel != null) textLabel.Text = text;
    }
}

/// <summary>
/// Keeps the filter buttons' counters current: at start-up and after every inventory change, one pass over the
/// owned items gives every counter its amount and total price, whichever page is shown.
/// </summary>
public sealed class InventoryCounters : BaseSingletonBehaviour<InventoryCounters>
{
    public readonly List<GunAmountCounterLabel> amountLabels = new();
    public readonly List<GunPriceCounterLabel> priceLabels = new();

    private Inventory? _inventory;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += Init;
    }

    /// <summary>Follows the inventory record and fills every counter.</summary>
    public void Init()
    {
        var inventory = StorageService.instance?.Inventory;
        if (inventory == null) return;
        if (_inventory != null) _inventory.OnInventoryChanged -= HandleInventoryChanged;
        _inventory = inventory;
        inventory.OnInventoryChanged += HandleInventoryChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_inventory != null) _inventory.OnInventoryChanged -= HandleInventoryChanged;
        base.OnDestroy();
    }

    private void HandleInventoryChanged(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem) => Refresh();

    /// <summary>Recounts every counter.</summary>
    public void Refresh()
    {
        int na = amountLabels.Count, np = priceLabels.Count;
        var amounts = new int[na];
        var prices = new float[np];
        var items = StorageService.instance?.Inventory.Items;
        if (items != null)
        {
            foreach (var item in items)
            {
                if (!item.TryProto(out var proto)) continue;
                float price = -1f;
                for (int i = 0; i < na; i++)
                    if (amountLabels[i].filterFetchable?.Matches(proto) == true) amounts[i]++;
                for (int i = 0; i < np; i++)
                {
                    if (priceLabels[i].filterFetchable?.Matches(proto) != true) continue;
                    if (price < 0f) price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade);
                    prices[i] += price;
                }
            }
        }
        for (int i = 0; i < na; i++) amountLabels[i].Show(amounts[i]);
        for (int i = 0; i < np; i++) priceLabels[i].Show(prices[i]);
    }
}

/// <summary>The number of owned items its filter button would show.</summary>
public sealed class GunAmountCounterLabel : Behaviour
{
    public IconLabel? iconLabel;
    public ButtonFilterFetchable? filterFetchable;

    public int Amount { get; private set; }

    public void Show(int amount)
    {
        Amount = amount;
        iconLabel?.SetTextLabel(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The total price of the owned items its filter button would show, without decimals.</summary>
public sealed class GunPriceCounterLabel : Behaviour
{
    public IconLabel? iconLabel;
    public ButtonFilterFetchable? filterFetchable;

    public float Total { get; private set; }

    public void Show(float total)
    {
        Total = total;
        iconLabel?.SetTextLabel(total.FormatCurrency(false, true));
    }
}
