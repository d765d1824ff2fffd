/*
 * Builds the node tree of one inventory grid cell and hands its parts to the InventoryItemUI on
 * the root node. No item is bound here: the price label starts with empty text, and the component
 * keeps the references through which a cell can be filled later.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The cell of the inventory grid.</summary>
internal static class InventoryCellView
{
    /// <summary>One inventory cell view: card, tier frame and glow, picture, names, price pill, grade badge, selection outline.</summary>
    internal static Node Build()
    {
        var n = new Node(nameof(InventoryItemUI));
        // The card image takes raycasts and is also the button's target graphic, so it must exist
        // before the button is set up.
        var bg = UiKit.AddImage(n, UiSprites.Panel(24, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = ItemPictureView.Build(n, out var glow, out var frame, priceY: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(170, 40), new Vector2(1f, 1f)),
            "", 28, MoneyGreen, TextAnchor.MiddleRight, bold: true);
        price.RichText = true;
        var outline = UiKit.AddImage(UiKit.Stretch(n, "Outline", -7, -7, -7, -7), UiSprites.Outline(30, UiTheme.Accent, 6));
        var cell = n.AddComponent<InventoryItemUI>();
        cell.gunAva = ava;
        cell.textPrice = price;
        cell.frame = frame;
        cell.glow = glow;
        cell.button = button;
        cell.outline = outline;
        return n;
    }
}
