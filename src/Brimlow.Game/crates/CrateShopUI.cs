/*
 * Fills the shop's two grids with crate cells and tracks which one is selected. Start subscribes
 * to the end of storage loading, which spawns the cells, and to a language change, which respawns
 * them. Both go through SpawnAllCases, which sorts the catalogue and hands each crate to
 * SpawnCrateItem. Cells come from a pool, and the two lists record those in use so that a respawn
 * can return them.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The crate shop grid: a community section and a sets section, sorted by unlock rank, then price.</summary>
public sealed class CrateShopUI : BaseSingletonBehaviour<CrateShopUI>
{
    public event Action<CaseBase>? OnSelectItem;

    public Func<ItemCrateUI>? cellTemplate;
    public Node? rectCommunityCases;
    public Node? rectSets;
    public ScrollView? scrollView;

    private ItemCrateUI? _selectedItem;
    private readonly List<ItemCrateUI> _crateCommunityItemsUI = new();
    private readonly List<ItemCrateUI> _crateSetsItemsUI = new();
    private ObjectPool<ItemCrateUI>? _pool;

    public ItemCrateUI? SelectedItem => _selectedItem;
    public IReadOnlyList<ItemCrateUI> CommunityCells => _crateCommunityItemsUI;
    public IReadOnlyList<ItemCrateUI> SetCells => _crateSetsItemsUI;

    protected override void Start()
    {
        scrollView?.ScrollTo(new System.Numerics.Vector2(0f, 1f));
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += SpawnAllCases;
        var storage = StorageService.instance;
        if (storage != null) storage.OnLanguageRevalidate += RespawnAllCases;
    }

    /// <summary>The crates the shop lists, in shop order: not hidden, by unlock rank, then by price (stable).</summary>
    public static List<CaseBase> ShopOrder(IEnumerable<CaseBase> crates) =>
        crates.Where(c => !c.hidden).OrderBy(c => c.opensAtRank?.index ?? 0).ThenBy(c => c.Price).ToList();

    /// <summary>
    /// Only adds cells and clears none, so a repeated fill must go through RespawnAllCases or the
    /// crates would appear twice.
    /// </summary>
    public void SpawnAllCases()
    {
        var storage = AssetStorage.instance;
        if (storage == null)
        {
            Log.Err("Crate shop: no catalogue");
            return;
        }
        foreach (var crate in ShopOrder(storage.CasesBase.Values)) SpawnCrateItem(crate);
    }

    public void RespawnAllCases()
    {
        // Cells go back to the pool before the lists are cleared, since the lists are what tells
        // which cells are in use.
        foreach (var c in _crateCommunityItemsUI) Release(c);
        foreach (var c in _crateSetsItemsUI) Release(c);
        _crateCommunityItemsUI.Clear();
        _crateSetsItemsUI.Clear();
        _selectedItem = null;
        SpawnAllCases();
    }

    /// <summary>
    /// Deselects and unbinds first, so a reused cell carries nothing over from its previous crate.
    /// </summary>
    private void Release(ItemCrateUI cell)
    {
        cell.SetSelected(false);
        cell.Unbind();
        _pool?.Release(cell);
    }

    public void SpawnCrateItem(CaseBase crate)
    {
        _pool ??= new ObjectPool<ItemCrateUI>(() => cellTemplate?.Invoke() ?? new Node("ItemCrateUI").AddComponent<ItemCrateUI>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
        var cell = _pool.Get();
        // Compares the exact type: a class derived from CaseCommunity would land in the sets
        // section.
        bool community = crate.GetType() == typeof(CaseCommunity);
        var parent = community ? rectCommunityCases : rectSets;
        if (parent != null)
        {
            if (cell.Node.Parent != parent) parent.AddChild(cell.Node);
            // A reused cell may still sit at its old place under the same parent; moving it last
            // keeps the sorted order.
            cell.Node.SetAsLastSibling();
        }
        (community ? _crateCommunityItemsUI : _crateSetsItemsUI).Add(cell);
        cell.Init(crate);
    }

    public void SetSelectedItem(ItemCrateUI cell)
    {
        // Stored before the event is raised, so handlers that read SelectedItem see the new cell.
        _selectedItem = cell;
        if (cell.CrateScriptable != null) OnSelectItem?.Invoke(cell.CrateScriptable);
    }
}
