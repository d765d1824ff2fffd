using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The picture of an item: icon, model and paint names, tier colour and grade badge.</summary>
public sealed class GunAva : Behaviour
{
    public Image? icon;
    /// <summary>The names under the picture; compact cells (the contract table) show the picture alone.</summary>
    [Optional] public Label? textModel;
    [Optional] public Label? textPaint;
    public Image? imageGrade;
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
        if (textModel != null) textModel.Text = item.item_model.item_name.GetCurrentTranslation();
        if (textPaint != null) textPaint.Text = item.paintKit.description_tag.GetCurrentTranslation();
        if (imageGrade != null) imageGrade.Color = item.rarity.color;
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
}
