using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.UI;

namespace Brimlow.Inventory;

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
    private PageEvents? _pageEvents;
    private Rarity? _lastFilteredRarity;
    private List<string>? _lastFilteredTypes;

    public FilterOption SelectedFilterOption => _selectedFilterOption;
    public Rarity? LastFilteredRarity => _lastFilteredRarity;
    public IReadOnlyList<string>? LastFilteredTypes => _lastFilteredTypes;

    protected override void Awake()
    {
        base.Awake();
        _pageEvents = Host.Game.PageEvents;
        _pageEvents.PageEnabled += HandlePageEnabled;
    }

    protected override void OnDestroy()
    {
        if (_pageEvents != null) _pageEvents.PageEnabled -= HandlePageEnabled;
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
