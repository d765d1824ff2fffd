/*
 * Picks the badge sprite and tint for an item's grade each time Init is called, and keeps the
 * grade readable through Grade even when no icon is wired.
 */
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
        // A usual item is hidden twice, by the fallback sprite and by a clear tint; the other
        // grades draw their sprite untinted.
        iconSpecialGrade.Color = gradeTag == InventoryItem.Types.GradeTag.Usual ? Color.Clear : Color.White;
    }
}
