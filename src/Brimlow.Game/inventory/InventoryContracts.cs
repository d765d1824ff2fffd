using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>Where a contract cell sits: in the list, on the mix table, or out of sight.</summary>
public enum ContractPlacement
{
    List = 0,
    Mix = 1,
    Hidden = 2,
}

/// <summary>One entry of the contracts page: an owned item that can take part in a trade-up.</summary>
public sealed class ContractCell
{
    private InventoryItem? _inventoryItem;

    public InventoryItem Item => _inventoryItem ?? throw new InvalidOperationException("cell is not set up");
    public ItemSkinned Proto { get; private set; } = null!;
    public float Price { get; private set; }
    public bool Interactable { get; internal set; } = true;
    public ContractPlacement Placement { get; internal set; } = ContractPlacement.List;

    public void Init(InventoryItem item, ItemSkinned proto)
    {
        _inventoryItem = item;
        Proto = proto;
        Price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade);
        Interactable = true;
        Placement = ContractPlacement.List;
    }

    public void ClearLinks()
    {
        _inventoryItem = null;
        Proto = null!;
        Price = 0f;
    }

    /// <summary>Descending order of the item comparer: price, then quality, then guid, highest first.</summary>
    internal static int CompareDescending(ContractCell a, ContractCell b)
    {
        int c = b.Price.CompareTo(a.Price);
        if (c != 0) return c;
        c = b.Item.Quality.CompareTo(a.Item.Quality);
        return c != 0 ? c : Math.Sign(string.CompareOrdinal(b.Item.Guid, a.Item.Guid));
    }
}

/// <summary>The outcome of a trade-up: the new item, or why there is none.</summary>
public readonly record struct ContractResult(InventoryItem? Item, string? Problem)
{
    public bool Ok => Item != null;
}

/// <summary>The trade-up rule: which item ten placed items turn into.</summary>
public static class ContractMix
{
    /// <summary>
    /// Each placed item, in placing order, offers the items of the next tier from the first usual collection
    /// (exact class <see cref="CollectionUsual"/>, catalogue order) that holds its record. One offer is picked
    /// uniformly, then one item of it; the result takes the first placed item's grade and the float average of
    /// the placed qualities. No result when a placed item is in no usual collection or no item offers anything.
    /// </summary>
    public static ContractResult Mix(IReadOnlyList<InventoryItem> placed, IEnumerable<Collection> collections, IRandomSource random)
    {
        if (placed.Count == 0) return new ContractResult(null, "no items placed");
        var usual = new List<Collection>();
        foreach (var c in collections)
            if (c.GetType() == typeof(CollectionUsual)) usual.Add(c);

        var candidates = new List<List<ItemSkinned>>();
        for (int i = 0; i < placed.Count; i++)
        {
            var item = placed[i];
            if (!item.TryProto(out var proto)) return new ContractResult(null, "item " + item.ProtoName + " is not in the catalogue");
            Collection? home = null;
            foreach (var c in usual)
            {
                if (c.items.Exists(x => x.name == proto.name))
                {
                    home = c;
                    break;
                }
            }
            if (home == null) return new ContractResult(null, "item " + proto.name + " belongs to no usual collection");
            var next = proto.rarity?.nextRarity;
            var list = next == null ? new List<ItemSkinned>() : home.items.FindAll(x => x.rarity?.name == next.name);
            if (list.Count > 0) candidates.Add(list);
            else Log.Warning("Too little items to morph for source item " + item.ProtoName + " " + item.Guid);
        }
        if (candidates.Count == 0) return new ContractResult(null, "no placed item has an item of the next tier in its collection");

        var pickedList = candidates[random.Range(0, candidates.Count)];
        var picked = pickedList[random.Range(0, pickedList.Count)];

        float sum = 0f;
        for (int i = 0; i < placed.Count; i++) sum += placed[i].Quality;
        float quality = sum / placed.Count;

        var result = picked.GetRandomState();
        result.Grade = placed[0].Grade;
        result.Quality = quality;
        return new ContractResult(result, null);
    }
}

/// <summary>
/// The contracts page's model: every owned item that can trade up, the mix table of <see cref="amountToMix"/>
/// placed items, and the page's tier filter. Follows the inventory record through its change event.
/// </summary>
public sealed class InventoryContracts : BaseSingletonBehaviour<InventoryContracts>, IInventoryListView
{
    public event Action? OnMixSetChanged;
    public event Action<Rarity?>? OnFilterRarityChanged;

    /// <summary>A trade-up was made (the quest service counts craft-contracts progress here).</summary>
    public static event Action? OnContractCrafted;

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
    private Inventory? _inventory;
    private StorageService? _storage;
    private bool _inited;
    private bool _filling;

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
        if (_storage != null) _storage.OnLanguageRevalidate -= RebuildInventory;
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
        storage.OnLanguageRevalidate += RebuildInventory;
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
        }
        Replace();
    }

    public void RebuildInventory()
    {
        ClearInventory();
        FillInventory();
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
        int lo = 0, hi = itemsUIOrderByPrice.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ContractCell.CompareDescending(itemsUIOrderByPrice[mid], cell) <= 0) lo = mid + 1;
            else hi = mid;
        }
        itemsUIOrderByPrice.Insert(lo, cell);
        if (!_filling) Replace();
    }

    public void RemoveInventoryItem(InventoryItem item)
    {
        if (!itemsUIBindsDict.TryGetValue(item, out var cell)) return;
        itemsUIBindsDict.Remove(item);
        itemsUIOrderByPrice.Remove(cell);
        itemsForMix.Remove(cell);
        _pool.Release(cell);
        OnMixSetChanged?.Invoke();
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
        textEmpty?.SetActive(_listed.Count == 0);
        if (scrollInventory != null)
        {
            scrollInventory.SetCount(_listed.Count);
            if (scrollInventory.Node is { Host: not null }) scrollInventory.Refresh();
        }
        boxMixContent?.Show(itemsForMix, this);
    }

    /// <summary>Trades the placed items up. False (nothing changes) when the table is not full, a result is still
    /// pending, or the placed items yield no result.</summary>
    public bool Mix()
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
        foreach (var item in placed) storage.Inventory.RemoveItem(item);
        ClearMixSet();
        try { OnContractCrafted?.Invoke(); }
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

    internal static void ResetStaticEventsForTests() => OnContractCrafted = null;
}

/// <summary>The view of one contract cell: item picture, price, tier frame; half transparent when it cannot be placed.</summary>
public sealed class InventoryContractItem : Behaviour
{
    public GunAva? gunAva;
    public CanvasGroup? group;
    /// <summary>The price line; the cells of the mix table show none.</summary>
    [Optional] public Label? textPrice;
    public Image? frame;
    public Button? button;
    /// <summary>Set by the contracts view when it fills the cell.</summary>
    [Optional] public InventoryContracts? owner;
    public VibroFeedback? haptic;

    public ContractCell? Cell { get; private set; }
    public InventoryItem? inventoryItem => Cell?.Item;

    private bool _interactable = true;

    public bool IsInteractable => _interactable;

    protected override void Awake()
    {
        if (button != null) button.OnClick += HandlePress;
    }

    public void Bind(ContractCell cell)
    {
        Cell = cell;
        gunAva?.Init(cell.Proto, cell.Item.Grade);
        var tier = cell.Proto.rarity?.color ?? Color.White;
        if (frame != null) frame.Color = tier;
        if (textPrice != null) textPrice.Text = cell.Price.FormatCurrency(true, true);
        SetInteractable(cell.Interactable);
    }

    public void Unbind() => Cell = null;

    public void SetInteractable(bool interactable)
    {
        _interactable = interactable;
        if (group != null) group.Alpha = interactable ? 1f : 0.5f;
    }

    public void HandlePress()
    {
        var page = owner ?? InventoryContracts.instance;
        if (Cell == null || page == null) return;
        if (page.HandlePress(Cell))
        {
            haptic?.Vibrate(Brimlow.Engine.Audio.HapticKind.Selection);
        }
        else if (Node.Host != null)
        {
            haptic?.Vibrate(Brimlow.Engine.Audio.HapticKind.Failure);
            var player = AnimationPlayer.On(Node);
            if (!player.Has(AnimationClips.Punch)) AnimationClips.AddTo(Node, AnimationClips.Punch);
            player.Restart(AnimationClips.Punch);
        }
    }
}

/// <summary>The mix table: a fixed row of slots showing the placed items in placing order.</summary>
public sealed class MixTable : Behaviour
{
    public readonly List<InventoryContractItem> slots = new();
    public readonly List<Node> emptySlots = new();

    public void Show(IReadOnlyList<ContractCell> placed, InventoryContracts owner)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var view = slots[i];
            bool filled = i < placed.Count;
            view.Node.SetActive(filled);
            if (i < emptySlots.Count) emptySlots[i].SetActive(!filled);
            if (filled)
            {
                view.owner = owner;
                view.Bind(placed[i]);
            }
            else view.Unbind();
        }
    }

    public InventoryContractItem? ViewOf(ContractCell cell)
    {
        foreach (var v in slots)
            if (ReferenceEquals(v.Cell, cell)) return v;
        return null;
    }
}

/// <summary>Trades the placed items; interactable exactly when the table is full.</summary>
public sealed class ButtonMixContract : Behaviour
{
    /// <summary>Raised after a trade (the scene shows the result popup here).</summary>
    public event Action? OnGunsMorphed;

    public Button? buttonMix;
    public List<Image> innerIcons = new();
    public Color innerIconActiveColor = Color.White;
    public Color innerIconDisabledColor = Color.Gray;
    public InventoryContracts? contracts;

    private InventoryContracts? Page => contracts ?? InventoryContracts.instance;

    protected override void Awake()
    {
        if (buttonMix != null) buttonMix.OnClick += Mix;
        var page = Page;
        if (page != null) page.OnMixSetChanged += Redraw;
        Redraw();
    }

    public void Mix()
    {
        var page = Page;
        if (page == null) return;
        if (page.Mix())
        {
            OnGunsMorphed?.Invoke();
            return;
        }
        // refused (logged): the button shakes so the press is not lost on the player
        if (Node.Host == null) return;
        var player = AnimationPlayer.On(Node);
        if (!player.Has(AnimationClips.Punch)) AnimationClips.AddTo(Node, AnimationClips.Punch);
        player.Restart(AnimationClips.Punch);
    }

    public void Redraw()
    {
        var page = Page;
        bool ready = page != null && page.itemsForMix.Count == page.amountToMix;
        if (buttonMix != null) buttonMix.Interactable = ready;
        foreach (var icon in innerIcons) icon.Color = ready ? innerIconActiveColor : innerIconDisabledColor;
    }
}

/// <summary>Takes every item off the table.</summary>
public sealed class ButtonClearMixTable : Behaviour
{
    public Button? button;
    public InventoryContracts? contracts;

    protected override void Awake()
    {
        if (button != null) button.OnClick += Clear;
    }

    public void Clear() => (contracts ?? InventoryContracts.instance)?.ClearMixSet();
}

/// <summary>The selected look of a contracts filter button.</summary>
public sealed class SelectedButtonFilterContracts : UISelectable
{
    public Image? imageButton;
    public Sprite? spriteSelected;
    public Sprite? spriteNotSelected;

    public bool IsSelected { get; private set; }

    public override void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (imageButton != null) imageButton.Sprite = isSelected ? spriteSelected : spriteNotSelected;
    }
}

/// <summary>A tier filter button of the contracts page; none shows every tier.</summary>
public sealed class ButtonFilterContractGuns : Behaviour
{
    private static readonly List<ButtonFilterContractGuns> s_enabled = new();

    public Rarity? targetRarity;
    public UISelectable? look;
    public Button? button;
    public InventoryContracts? contracts;

    public static IReadOnlyList<ButtonFilterContractGuns> EnabledButtons => s_enabled;

    protected override void Awake()
    {
        if (button != null) button.OnClick += FilterByTargetRarity;
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    public void FilterByTargetRarity()
    {
        ActivateButtonByRarity(targetRarity);
        (contracts ?? InventoryContracts.instance)?.TellRarityChanged(targetRarity);
    }

    /// <summary>Selects every enabled button whose tier matches (both none, or equal names); deselects the rest.</summary>
    public static void ActivateButtonByRarity(Rarity? rarity)
    {
        foreach (var b in s_enabled.ToArray())
        {
            bool match = b.targetRarity == null ? rarity == null : rarity != null && b.targetRarity.name == rarity.name;
            b.look?.SetSelected(match);
        }
    }

    public static void SelectByRarity(Rarity? rarity) => ActivateButtonByRarity(rarity);
}

/// <summary>Gives a graphic its tier's colour when created.</summary>
public sealed class ColoredFilterRarityButton : Behaviour
{
    public Rarity? targetRarity;
    public Graphic? targetGraphic;

    protected override void Awake()
    {
        if (targetRarity != null && targetGraphic != null) targetGraphic.Color = targetRarity.color;
    }
}

/// <summary>"{0} / {1}": placed items and items needed.</summary>
public sealed class MixPlacedCounter : Behaviour
{
    public Label? text;
    public InventoryContracts? contracts;

    protected override void Awake()
    {
        var page = contracts ?? InventoryContracts.instance;
        if (page != null) page.OnMixSetChanged += Redraw;
        Redraw();
    }

    public void Redraw()
    {
        var page = contracts ?? InventoryContracts.instance;
        if (text == null || page == null) return;
        text.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page.itemsForMix.Count, page.amountToMix);
    }
}

/// <summary>Shows the pending trade-up result in the page's drop popup; again at start-up, without sound.</summary>
public sealed class PopupManagerContracts : Behaviour
{
    public DropLootPopup? dropLootPopup;
    public ButtonMixContract? buttonMix;

    protected override void Awake()
    {
        if (buttonMix != null) buttonMix.OnGunsMorphed += () => ShowPopup(true);
    }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += ShowInitialPopup;
        // The popup draws as a layer of its own, which does not hear that its page moved into view: redraw it
        // then, or a result shown while the page was away would stay drawn (and hit-tested) off screen.
        var page = Node.GetComponentInParent<Page>();
        if (page != null) page.OnPageBecomeVisible += () => dropLootPopup?.Node.MarkDrawDirty();
    }

    public void ShowInitialPopup()
    {
        if (StorageService.instance?.Contracts.BufferItem != null) ShowPopup(false);
    }

    public void ShowPopup(bool withSound)
    {
        var contracts = StorageService.instance?.Contracts;
        if (contracts?.BufferItem == null || dropLootPopup == null) return;
        dropLootPopup.ShowPopup(contracts.BufferItem, contracts.LastExpForTrade, ClearContractsLastLoot, withSound);
    }

    public void ClearContractsLastLoot()
    {
        var contracts = StorageService.instance?.Contracts;
        if (contracts == null) return;
        contracts.BufferItem = null;
        contracts.LastExpForTrade = 0f;
    }
}
