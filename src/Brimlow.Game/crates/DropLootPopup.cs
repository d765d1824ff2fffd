using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>
/// The popup every won item goes through: name, wear, price, grade and tier-coloured stars, with Sell and Take.
/// It resolves its item once: a second click while it closes pays or adds nothing.
/// </summary>
public class DropLootPopup : PopupBase
{
    public Label? textDropName;
    public Label? textQuality;
    public Label? textPrice;
    public Image? iconDrop;
    public Node? labelStatTrak;
    public Node? labelSouvenir;
    public GunSpecialGrade? gunSpecialGrade;
    public Image? starLower;
    public Image? starMiddle;
    public Image? starTop;
    public Image? starHalo;
    /// <summary>The show around the popup, grown with the drop's tier.</summary>
    public DropCelebration? celebration;
    public SoundSpawner? sound;
    public VibroFeedback? haptic;

    public float starLowerHsv = 0.3f;
    public float starMiddleHsv = 0.5f;
    public float starTopHsv = 0.8f;

    public Color targetRarityColor = Color.White;
    /// <summary>What the name is drawn on (the panel's fill): its tier colour takes a shade that reads there.</summary>
    public Color nameBackground = Color.FromHex(UiTheme.CardFill);

    private DropResolution? _resolution;
    private InventoryItem? _droppedItem;

    /// <summary>The item shown now (null once resolved).</summary>
    public InventoryItem? DroppedItem => _resolution?.Item;

    /// <summary>The sound played with the last popup (for tests).</summary>
    public SoundClip? LastDropSound { get; private set; }

    protected override void Awake()
    {
        OnChangeVisibility += visible =>
        {
            if (!visible)
            {
                ClearIcon();
                celebration?.Stop();
            }
        };
        base.Awake();
        ClearIcon();
    }

    private void ClearIcon()
    {
        if (iconDrop != null) iconDrop.Sprite = RefsStorage.instance?.Transparent ?? Sprite.Transparent;
    }

    public void ShowPopup(InventoryItem targetItem, float earnExp, Action? onCloseCallback, bool withSound)
    {
        if (targetItem == null)
        {
            Log.Warning("Drop popup asked to show no item");
            return;
        }
        if (!targetItem.TryProto(out var proto))
        {
            var player = StorageService.instance?.Player;
            if (player != null) DropResolution.ResolveGone(targetItem, earnExp, player, onCloseCallback);
            else Log.Err("Drop popup: item " + targetItem.ProtoName + " is not in the catalogue");
            return;
        }
        _droppedItem = targetItem;
        _resolution = new DropResolution(targetItem, earnExp, onCloseCallback);

        var tierColor = proto.rarity.color;
        if (textDropName != null)
            // in a shade of the tier colour that reads on the panel (the tier banner above shows the colour itself)
            textDropName.Text = (proto.item_model.item_name.GetCurrentTranslation() + " | " + proto.paintKit.description_tag.GetCurrentTranslation())
                .Paint(TierCue.ReadableOn(tierColor, nameBackground));
        if (textQuality != null) textQuality.Text = targetItem.ItemQuality().GetCurrentTranslation();
        if (textPrice != null) textPrice.Text = MoneyFormatterExt.FormatCurrency(targetItem.Price(), true, true);
        SetSpecial(targetItem.Grade);

        ClearIcon();
        var shown = _resolution;
        IconLoader.LoadAssetAsyncIfValid(Node.Host, CatalogueAssets.ItemIcon(proto, targetItem.Quality), sprite =>
        {
            // Only for the item still waiting here: a late picture never lands on a closed or newer popup.
            if (iconDrop != null && !iconDrop.IsDestroyed && ReferenceEquals(_resolution, shown) && !shown.IsResolved) iconDrop.Sprite = sprite;
        });
        // the show adds to the stars through their halo (stronger for rarer drops); the stars keep their factors
        if (celebration != null && starHalo != null) starHalo.Color = starHalo.Color.WithAlpha(0.3f + 0.4f * DropCelebration.IntensityOf(proto));
        ColorStars(tierColor);
        celebration?.Play(proto, textPrice, targetItem.Price(), v => MoneyFormatterExt.FormatCurrency(v, true, true));

        LastDropSound = null;
        if (withSound)
        {
            LastDropSound = GameSounds.ByAddress(proto.rarity.soundDrop);
            sound?.PlaySoundWithCustomClip(LastDropSound);
            haptic?.Vibrate(HapticKind.Success);
        }
        Appear();
    }

    /// <summary>Sells the item: its price as money, the experience, then the close callback and hiding.</summary>
    public void Sell()
    {
        var r = _resolution;
        if (r == null || r.IsResolved) return;
        bool sold = r.Sell(Storage.Player, item =>
            item.TryProto(out var proto)
                ? InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade)
                : throw new KeyNotFoundException("no catalogue record " + item.ProtoName));
        if (sold) Disappear();
    }

    /// <summary>Takes the item into the inventory, the experience and gun-drop progress, then hides and asks for a review.</summary>
    public void Take()
    {
        var r = _resolution;
        if (r == null || r.IsResolved) return;
        var item = r.Item!;
        var storage = Storage;
        if (!r.Take(storage.Player, storage.Inventory)) return;
        Disappear();
        if (item.TryProto(out var proto)) ReviewService.instance?.RequestNativeReview(proto.rarity.name);
    }

    private static StorageService Storage => StorageService.instance ?? throw new InvalidOperationException("no storage service");

    /// <summary>The shown item's tier colour, or white when no item is set.</summary>
    public Color GetDropColor() => _droppedItem != null && _droppedItem.TryProto(out var p) ? p.rarity.color : Color.White;

    public void SetSpecial(InventoryItem.Types.GradeTag gradeTag)
    {
        gunSpecialGrade?.Init(gradeTag);
        labelStatTrak?.SetActive(gradeTag == InventoryItem.Types.GradeTag.Stattrak);
        labelSouvenir?.SetActive(gradeTag == InventoryItem.Types.GradeTag.Souvenir);
    }

    public void ColorStars(Color rarityColor)
    {
        targetRarityColor = rarityColor;
        if (starHalo != null) starHalo.Color = new Color(rarityColor.R, rarityColor.G, rarityColor.B, starHalo.Color.A);
        if (starLower != null) starLower.Color = GetValuedColor(rarityColor, starLowerHsv);
        if (starMiddle != null) starMiddle.Color = GetValuedColor(rarityColor, starMiddleHsv);
        if (starTop != null) starTop.Color = GetValuedColor(rarityColor, starTopHsv);
    }

    /// <summary>The colour with its HSV value multiplied by <paramref name="valueMod"/>; alpha 1.</summary>
    public static Color GetValuedColor(Color prevColor, float valueMod)
    {
        float r = prevColor.R, g = prevColor.G, b = prevColor.B;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            if (max == r) h = ((g - b) / delta) % 6f;
            else if (max == g) h = (b - r) / delta + 2f;
            else h = (r - g) / delta + 4f;
            h /= 6f;
            if (h < 0f) h += 1f;
        }
        float s = max <= 0f ? 0f : delta / max;
        float v = Math.Clamp(max * valueMod, 0f, 1f);
        return FromHsv(h, s, v);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float c = v * s;
        float hp = h * 6f;
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        (float r, float g, float b) = (int)MathF.Floor(hp) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }
}
