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
