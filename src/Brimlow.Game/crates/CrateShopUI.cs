using System.Collections;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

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
        foreach (var c in _crateCommunityItemsUI) Release(c);
        foreach (var c in _crateSetsItemsUI) Release(c);
        _crateCommunityItemsUI.Clear();
        _crateSetsItemsUI.Clear();
        _selectedItem = null;
        SpawnAllCases();
    }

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
        bool community = crate.GetType() == typeof(CaseCommunity);
        var parent = community ? rectCommunityCases : rectSets;
        if (parent != null)
        {
            if (cell.Node.Parent != parent) parent.AddChild(cell.Node);
            cell.Node.SetAsLastSibling();
        }
        (community ? _crateCommunityItemsUI : _crateSetsItemsUI).Add(cell);
        cell.Init(crate);
    }

    public void SetSelectedItem(ItemCrateUI cell)
    {
        _selectedItem = cell;
        if (cell.CrateScriptable != null) OnSelectItem?.Invoke(cell.CrateScriptable);
    }
}

/// <summary>One crate cell of the shop grid.</summary>
public sealed class ItemCrateUI : UISelectable
{
    /// <summary>The cells enabled now.</summary>
    public static readonly List<ItemCrateUI> listOfLoadedItems = new();

    public Image? crateIcon;
    public Label? crateName;
    public Label? priceLabel;
    public Node? lockPanel;
    public Image? unlockRankIcon;
    public Label? unlockMessage;
    public Image? background;
    public Node? outline;
    public Color spriteCaseCommunity = Color.FromHex("#3A2F5C");
    public Color spriteCaseCollection = Color.FromHex("#23314D");

    private CaseBase? _crateScriptable;
    private Player? _player;

    public CaseBase? CrateScriptable => _crateScriptable;
    public bool IsLocked => lockPanel?.ActiveSelf ?? false;
    public bool IsSelected => outline?.ActiveSelf ?? false;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += SelectPress;
    }

    protected override void OnEnable()
    {
        listOfLoadedItems.Add(this);
        _player = StorageService.instance?.Player;
        if (_player != null) _player.OnLevelChanged += RedrawLockState;
    }

    protected override void OnDisable()
    {
        listOfLoadedItems.Remove(this);
        if (_player != null) _player.OnLevelChanged -= RedrawLockState;
        _player = null;
    }

    protected override void OnDestroy() => listOfLoadedItems.Remove(this);

    public void Init(CaseBase crate)
    {
        if (_crateScriptable != null) _crateScriptable.OnForceBecomeSelected -= SelectPress;
        _crateScriptable = crate;
        if (crateIcon != null)
        {
            crateIcon.Sprite = Sprite.Transparent;
            IconLoader.LoadAssetAsyncIfValid(Node.Host, crate.refIcon, sprite =>
            {
                if (ReferenceEquals(_crateScriptable, crate) && !crateIcon.IsDestroyed) crateIcon.Sprite = sprite;
            });
        }
        if (background != null) background.Color = crate.GetType() == typeof(CaseCommunity) ? spriteCaseCommunity : spriteCaseCollection;
        if (crateName != null) crateName.Text = crate.item_name.GetCurrentTranslation();
        if (priceLabel != null) priceLabel.Text = MoneyFormatterExt.FormatCurrency(crate.Price, true, true);
        var rank = crate.opensAtRank;
        if (rank != null && unlockRankIcon != null)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
            {
                if (ReferenceEquals(_crateScriptable, crate) && !unlockRankIcon.IsDestroyed) unlockRankIcon.Sprite = sprite;
            });
        crate.OnForceBecomeSelected += SelectPress;
        if (unlockMessage != null && rank != null) unlockMessage.Text = OpensAtRankText(rank);
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    /// <summary>Forgets the crate, so a cell waiting in the pool never answers its crate's selection.</summary>
    internal void Unbind()
    {
        if (_crateScriptable != null) _crateScriptable.OnForceBecomeSelected -= SelectPress;
        _crateScriptable = null;
    }

    /// <summary>
    /// The unlock notice. The rank's title is kept on one line (no-break spaces), so a narrow notice wraps before
    /// "(Rookie III)" rather than leaving "III)" alone on the second line.
    /// </summary>
    public static string OpensAtRankText(XPRank rank)
    {
        try
        {
            string title = rank.locName.GetCurrentTranslation().Replace(' ', '\u00A0');
            return string.Format(CultureInfo.InvariantCulture, Translations.Translate("Cases/OpensAtRank"), rank.index, title);
        }
        catch (FormatException)
        {
            return rank.index.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SelectPress()
    {
        foreach (var cell in listOfLoadedItems.ToArray()) cell.SetSelected(ReferenceEquals(cell, this));
        CrateShopUI.instance?.SetSelectedItem(this);
    }

    public override void SetSelected(bool isSelected) => outline?.SetActive(isSelected);

    public void RedrawLockState(int currentLevel)
    {
        if (_crateScriptable == null) return;
        lockPanel?.SetActive(currentLevel < (_crateScriptable.opensAtRank?.index ?? 0));
    }
}

/// <summary>The preview that slides in when a crate is selected.</summary>
public sealed class CratePreview : BaseSingletonBehaviour<CratePreview>
{
    public const string APPEAR_ANIMATION = "AppearCratePreview";

    public CrateContentScroll? crateContentScroll;
    public AnimationPlayer? animations;
    /// <summary>The preview's group: it takes input only while shown.</summary>
    public CanvasGroup? group;

    public bool IsShown { get; private set; }

    protected override void Start()
    {
        var shop = CrateShopUI.instance;
        if (shop != null) shop.OnSelectItem += Show;
        var storage = StorageService.instance;
        if (storage != null) storage.OnLanguageRevalidate += Hide;
        var nav = PageNavigator.instance;
        if (nav != null) nav.OnGoToAllCases += Hide;
    }

    public void Show(CaseBase crate)
    {
        crateContentScroll?.RedrawCrateContent(crate);
        IsShown = true;
        SetInput(true);
        animations?.Play(APPEAR_ANIMATION);
    }

    public void Hide()
    {
        IsShown = false;
        SetInput(false);
        animations?.PlayBackward(APPEAR_ANIMATION);
    }

    private void SetInput(bool on)
    {
        if (group == null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}

/// <summary>The scrollable list of everything the previewed crate can drop; the unusual cell first.</summary>
public sealed class CrateContentScroll : Behaviour
{
    public const string UNUSUAL_TIER = "unusual";

    public ScrollView? scrollView;
    public Node? content;
    public Func<ItemDroppedUI>? itemTemplate;
    public Func<ItemDroppedUnusual>? unusualTemplate;

    private readonly List<Behaviour> _spawnedDropIcons = new();
    private ObjectPool<ItemDroppedUI>? _itemPool;
    private ObjectPool<ItemDroppedUnusual>? _unusualPool;
    private Routine? _routine;

    public IReadOnlyList<Behaviour> SpawnedCells => _spawnedDropIcons;

    public void RedrawCrateContent(CaseBase crate)
    {
        StopRoutine(_routine);
        foreach (var cell in _spawnedDropIcons)
        {
            if (cell is ItemDroppedUI item) _itemPool?.Release(item);
            else if (cell is ItemDroppedUnusual unusual) _unusualPool?.Release(unusual);
        }
        _spawnedDropIcons.Clear();
        scrollView?.ScrollTo(new System.Numerics.Vector2(0f, 1f));
        _routine = StartRoutine(ContentRoutine(crate));
    }

    private IEnumerator ContentRoutine(CaseBase crate)
    {
        yield return null;
        _itemPool ??= new ObjectPool<ItemDroppedUI>(() => itemTemplate?.Invoke() ?? new Node("ItemDroppedUI").AddComponent<ItemDroppedUI>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
        _unusualPool ??= new ObjectPool<ItemDroppedUnusual>(() => unusualTemplate?.Invoke() ?? new Node("ItemDroppedUnusual").AddComponent<ItemDroppedUnusual>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
        // Stable sort by the tier's drop weight; duplicates stay.
        var sorted = crate.AllGuns.OrderBy(g => g.rarity.dropWeight).ToList();
        if (sorted.Any(g => g.rarity.name == UNUSUAL_TIER))
        {
            var u = _unusualPool.Get();
            Place(u.Node);
            u.Init(crate);
            _spawnedDropIcons.Add(u);
        }
        foreach (var g in sorted)
        {
            if (g.rarity.name == UNUSUAL_TIER) continue;
            var cell = _itemPool.Get();
            Place(cell.Node);
            cell.Init(g);
            _spawnedDropIcons.Add(cell);
        }
    }

    private void Place(Node n)
    {
        var parent = content ?? Node;
        if (n.Parent != parent) parent.AddChild(n);
        n.SetAsLastSibling();
    }
}

/// <summary>The preview's header: crate picture, name and price; hidden during a spin.</summary>
public sealed class CrateContentHeader : BaseSingletonBehaviour<CrateContentHeader>
{
    public Image? crateIcon;
    public Label? textName;
    public Label? textPrice;
    public Canvas? canvas;
    private CaseBase? _lastSelectedCrate;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null)
            init.OnStorageInitFinished += () =>
            {
                var shop = CrateShopUI.instance;
                if (shop != null) shop.OnSelectItem += RedrawCrateContent;
            };
        var spinner = CratePreviewDescPanel.instance?.dropSpinner;
        if (spinner != null)
        {
            spinner.OnSpinInitiationStarted += () => SetCanvasVisibility(false);
            spinner.OnSpinFinished += () => SetCanvasVisibility(true);
        }
    }

    public void RedrawCrateContent(CaseBase crate)
    {
        _lastSelectedCrate = crate;
        if (crateIcon != null)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, crate.refIcon, sprite =>
            {
                if (ReferenceEquals(_lastSelectedCrate, crate) && !crateIcon.IsDestroyed) crateIcon.Sprite = sprite;
            });
        if (textName != null) textName.Text = crate.item_name.GetCurrentTranslation();
        if (textPrice != null) textPrice.Text = MoneyFormatterExt.FormatCurrency(crate.Price, true, true);
    }

    public void SetCanvasVisibility(bool isVisible)
    {
        if (canvas != null) canvas.Enabled = isVisible;
    }
}

/// <summary>The unlock notice shown for a locked (or no) crate.</summary>
public sealed class CrateUnlockBlock : UIHideableCanvas
{
    public Image? unlockRankIcon;
    public Label? unlockMessage;
    private CaseBase? _lastSelectedCrate;

    protected override void Start() => CrateBlocks.Follow(RedrawCrateContent, RedrawLockState);

    public void RedrawCrateContent(CaseBase crate)
    {
        _lastSelectedCrate = crate;
        var rank = crate.opensAtRank;
        if (rank != null)
        {
            if (unlockRankIcon != null)
                IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
                {
                    if (ReferenceEquals(_lastSelectedCrate, crate) && !unlockRankIcon.IsDestroyed) unlockRankIcon.Sprite = sprite;
                });
            if (unlockMessage != null) unlockMessage.Text = ItemCrateUI.OpensAtRankText(rank);
        }
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    public void RedrawLockState(int currentLevel) => SetVisible(!CrateBlocks.Unlocked(_lastSelectedCrate, currentLevel));
}

/// <summary>The two open buttons, shown only for an unlocked crate.</summary>
public sealed class CrateButtonsBlock : UIHideableCanvas
{
    private CaseBase? _lastSelectedCrate;

    protected override void Start() => CrateBlocks.Follow(RedrawCrateContent, RedrawLockState);

    public void RedrawCrateContent(CaseBase crate)
    {
        _lastSelectedCrate = crate;
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    public void RedrawLockState(int currentLevel) => SetVisible(CrateBlocks.Unlocked(_lastSelectedCrate, currentLevel));
}

internal static class CrateBlocks
{
    public static bool Unlocked(CaseBase? crate, int level) => crate != null && level >= (crate.opensAtRank?.index ?? 0);

    // Both blocks: follow the shop's selection and the player's rank from the storage-ready step.
    public static void Follow(Action<CaseBase> redrawCrate, Action<int> redrawLock)
    {
        var init = RouitineInitiator.instance;
        if (init == null) return;
        init.OnStorageInitFinished += () =>
        {
            var shop = CrateShopUI.instance;
            if (shop != null) shop.OnSelectItem += redrawCrate;
            var player = StorageService.instance?.Player;
            if (player != null)
            {
                player.OnLevelChanged += redrawLock;
                redrawLock(player.GetRank());
            }
        };
    }
}
