using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The cell of the contracts grid and of the mix table.</summary>
internal static class ContractCellView
{
    /// <summary>A contract cell view; compact ones sit on the mix table.</summary>
    internal static InventoryContractItem Build(bool compact)
    {
        var n = new Node(nameof(InventoryContractItem));
        var group = n.AddComponent<CanvasGroup>();
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = ItemPictureView.Build(n, out _, out var frame, priceY: !compact);
        Label? price = null;
        if (compact)
        {
            // names do not fit on a table slot: the picture fills it
            ava.textModel!.Node.SetActive(false);
            ava.textPaint!.Node.SetActive(false);
            ava.textModel = null;
            ava.textPaint = null;
            ava.showsNames = false;
            ava.icon!.Node.OffsetMin = new Vector2(10, 16);
            ava.icon.Node.OffsetMax = new Vector2(-10, -10);
        }
        else
        {
            price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(150, 36), new Vector2(1f, 1f)),
                "", 24, MoneyGreen, TextAnchor.MiddleRight, bold: true);
            price.RichText = true;
        }
        var cell = n.AddComponent<InventoryContractItem>();
        cell.gunAva = ava;
        cell.group = group;
        cell.compact = compact;
        cell.textPrice = price;
        cell.frame = frame;
        cell.button = button;
        cell.haptic = n.AddComponent<VibroFeedback>();
        return cell;
    }
}
