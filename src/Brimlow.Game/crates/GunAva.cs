using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The picture of an item: icon, model and paint names, tier colour and grade badge.</summary>
public sealed class GunAva : Behaviour
{
    public Image? icon;
    /// <summary>The names under the picture; compact cells (the contract mix table: false) show the picture alone.</summary>
    public bool showsNames = true;
    [WireWhen(nameof(showsNames))] public Label? textModel;
    [WireWhen(nameof(showsNames))] public Label? textPaint;
    public Image? imageGrade;
    /// <summary>The full-cell tint in the tier colour (the tier's look at a glance).</summary>
    public Image? tierTint;
    /// <summary>The tier's badge in a corner (its step as a digit on a disc of the tier colour, a star for the top tier): the cue that does not rely on colour.</summary>
    public Image? tierPips;
    public float tierTintAlpha = 0.34f;
    /// <summary>Height of the badge in canvas units.</summary>
    public float pipHeight = 16f;
    public GunSpecialGrade? gunSpecialGrade;
    public Color usualColor = Color.FromHex("#E6EAF2");
    public Color unusualColor = Color.FromHex("#FFD34D");
    public Color commonColor = Color.FromHex("#B0B8C8");

    public ItemSkinned? Item { get; private set; }

    public void Init(ItemSkinned item, InventoryItem.Types.GradeTag gradeTag)
    {
        Item = item;
        if (icon != null)
        {
            icon.Sprite = Sprite.Transparent;
            var target = item;
            IconLoader.LoadAssetAsyncIfValid(Node.Host, item.refIcon, sprite =>
            {
                if (icon != null && !icon.IsDestroyed && ReferenceEquals(Item, target)) icon.Sprite = sprite;
            });
        }
        RetranslateNames();
        if (imageGrade != null) imageGrade.Color = item.rarity.color;
        if (tierTint != null) tierTint.Color = item.rarity.color.WithAlpha(tierTintAlpha);
        if (tierPips != null) TierCue.ApplyBadge(tierPips, item.rarity, pipHeight);
        gunSpecialGrade?.Init(gradeTag);

        var (color, bold) = item.rarity.name switch
        {
            "unusual" => (unusualColor, true),
            "common" => (commonColor, false),
            _ => (usualColor, false),
        };
        foreach (var l in new[] { textModel, textPaint })
        {
            if (l == null) continue;
            l.Color = color;
            l.Bold = bold;
        }
    }

    /// <summary>Writes the model and paint names again in the current language; the picture and colours stay.</summary>
    public void RetranslateNames()
    {
        if (Item == null) return;
        if (textModel != null) textModel.Text = Item.item_model.item_name.GetCurrentTranslation();
        if (textPaint != null) textPaint.Text = Item.paintKit.description_tag.GetCurrentTranslation();
    }
}
