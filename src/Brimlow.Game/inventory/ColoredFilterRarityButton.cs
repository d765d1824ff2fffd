/*
 * Copies the tier's colour to the graphic once, in Awake, so both fields must be set before then;
 * otherwise the graphic keeps its own colour.
 */
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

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
