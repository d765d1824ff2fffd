using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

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

    /// <summary>Seconds a keyboard or gamepad press on a top-tier item waits for the second press that sells.</summary>
    public float confirmSeconds = 4f;

    public const string NOTICE_SOLD = "Notice/Sold";
    public const string NOTICE_UNDO = "Notice/Undo";

    private InventoryItem? _inventoryItem;
    private InventoryItem? _confirming;
    private double _confirmUntil;

    /// <summary>The item whose sale waits for a second keyboard or gamepad press, or null.</summary>
    public InventoryItem? Confirming => _confirming != null && Now() < _confirmUntil ? _confirming : null;

    public InventoryItem? Item => _inventoryItem;
    /// <summary>
    /// Without a hideable group, having an item counts as being shown.
    /// </summary>
    public bool IsShown => hideable?.IsVisible() ?? _inventoryItem != null;

    protected override void Awake()
    {
        base.Awake();
        if (buttonSell != null) buttonSell.OnClick += OnSellPressed;
    }

    private double Now() => Node?.Host?.RealTime ?? 0;

    public void SetItem(InventoryItem? item)
    {
        _inventoryItem = item;
        _confirming = null;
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
            IconLoader.LoadAssetAsyncIfValid(Node.Host, CatalogueAssets.ItemIcon(proto, item.Quality), sprite =>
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
        if (textQuality != null)
        {
            // the tier by name as well as by colour
            string quality = item.ItemQuality().GetCurrentTranslation();
            textQuality.RichText = true;
            textQuality.Text = quality + "  \u2022  " + proto.rarity.locName.GetCurrentTranslation().Paint(tier);
        }
        WriteSellCaption(item, confirm: false);
        hideable?.SetVisible(true);
    }

    private void WriteSellCaption(InventoryItem item, bool confirm)
    {
        if (textPriceSell == null) return;
        string format = confirm
            ? InventoryTexts.Get("WeaponOverview/ConfirmSell", "Press again to sell for {0}")
            : InventoryTexts.Get("WeaponOverview/ButtonSell", "Sell for {0}");
        string price = item.Price().FormatCurrency(true, true);
        try { textPriceSell.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, price); }
        catch (FormatException) { textPriceSell.Text = price; }
    }

    protected override void Update()
    {
        if (_confirming != null && Now() >= _confirmUntil)
        {
            var item = _confirming;
            _confirming = null;
            if (ReferenceEquals(item, _inventoryItem)) WriteSellCaption(item, confirm: false);
        }
    }

    /// <summary>The sell button: a pointer click sells at once; a keyboard or gamepad press on an item of the
    /// mythical tier or rarer (or a knife or gloves) first asks for a second press, once.</summary>
    private void OnSellPressed()
    {
        var item = _inventoryItem;
        if (item == null) return;
        bool byPointer = buttonSell?.PressedByPointer ?? true;
        if (!byPointer && !ReferenceEquals(Confirming, item) && item.TryProto(out var proto) && TierCue.IsTopDrop(proto))
        {
            _confirming = item;
            _confirmUntil = Now() + confirmSeconds;
            WriteSellCaption(item, confirm: true);
            return;
        }
        _confirming = null;
        Sell();
    }

    /// <summary>"★ " before the name of a knife or gloves (exact classes); other names unchanged.</summary>
    public static string GetConstructedName(string itemName, Type itemClass) =>
        itemClass == typeof(SkinnedKnife) || itemClass == typeof(SkinnedGloves) ? STAR_PREFIX + itemName : itemName;

    /// <summary>
    /// Stattrak and Souvenir each light their own label; with any other grade both labels are off.
    /// </summary>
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
        var undo = new SaleUndo(storage, item);
        storage.Player.AddMoney(price);
        storage.Inventory.RemoveItem(item);
        soundSell?.PlaySound();
        undo.Offer(proto.item_model.item_name.GetCurrentTranslation() + " | " + proto.paintKit.description_tag.GetCurrentTranslation(),
            price.FormatCurrency(true, true), SelectRestored);
    }

    // The item that came back is selected again, as before the sale.
    private static void SelectRestored(InventoryItem item)
    {
        var page = InventoryUI.instance;
        if (page?.CellOf(item) is { IsShown: true } cell) page.SetSelectedItem(cell);
    }
}
