using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The grade badge of an item: nothing for a usual item, a StatTrak or a Souvenir mark.</summary>
public sealed class GunSpecialGrade : Behaviour
{
    public Image? iconSpecialGrade;
    public Sprite? spriteStatTrak;
    public Sprite? spriteSouvenir;
    public Sprite? spriteInvisible;

    public InventoryItem.Types.GradeTag Grade { get; private set; }

    public void Init(InventoryItem.Types.GradeTag gradeTag)
    {
        Grade = gradeTag;
        if (iconSpecialGrade == null) return;
        iconSpecialGrade.Sprite = gradeTag switch
        {
            InventoryItem.Types.GradeTag.Stattrak => spriteStatTrak,
            InventoryItem.Types.GradeTag.Souvenir => spriteSouvenir,
            _ => spriteInvisible ?? Sprite.Transparent,
        };
        iconSpecialGrade.Color = gradeTag == InventoryItem.Types.GradeTag.Usual ? Color.Clear : Color.White;
    }
}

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

/// <summary>One spinner or content-list cell: an item picture.</summary>
public sealed class ItemDroppedUI : Behaviour
{
    public GunAva? gunAva;

    public void Init(ItemSkinned item) => gunAva?.Init(item, InventoryItem.Types.GradeTag.Usual);
}

/// <summary>The single content-list cell that stands for all items of the "unusual" tier.</summary>
public sealed class ItemDroppedUnusual : Behaviour
{
    public Image? iconUnusualLoot;
    public Sprite? spriteDefault;

    public void Init(CaseBase crate)
    {
        if (iconUnusualLoot == null) return;
        iconUnusualLoot.Sprite = spriteDefault;
        if (crate.GetType() == typeof(CaseCommunity) && crate is CaseCommunity community)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, community.refIconUnusual, sprite =>
            {
                if (!iconUnusualLoot.IsDestroyed) iconUnusualLoot.Sprite = sprite;
            });
    }
}
