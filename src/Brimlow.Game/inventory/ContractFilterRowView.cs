using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The tier filter row of the contracts page.</summary>
internal static class ContractFilterRowView
{
    /// <summary>The row under the mix panel; its buttons are made by <see cref="Fill"/>.</summary>
    internal static Node Build(Node modelNode)
    {
        var filterRow = UiKit.Place(modelNode, "FilterContractGuns", new Vector2(0.5f, 1f), new Vector2(0, -MIX_PANEL_HEIGHT - 12), new Vector2(1040, CONTRACT_FILTER_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(filterRow, 30, UiTheme.PanelFill, UiTheme.PanelBorder, 2);
        var filterButtons = UiKit.Stretch(filterRow, "Buttons", 12, 12, 12, 12);
        Row(filterButtons);
        // one caption size for the row; long tier names get wider buttons first
        var captions = filterButtons.AddComponent<SharedCaptionSize>();
        captions.maxFontSize = 26;
        captions.fitWidths = true;
        captions.minButtonWidth = 90;

        return filterButtons;
    }

    /// <summary>The "all" button and one per tier, made once the catalogue is loaded.</summary>
    internal static void Fill(Node filterButtons, InventoryContracts contracts)
    {
        var selected = UiSprites.Panel(22, "#3A2A10", UiTheme.Accent, 4);
        var notSelected = UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2);
        filterButtons.AddComponent<CatalogueReady>().onLoaded = storage =>
        {
            AddContractFilterButton(filterButtons, null, InventoryTexts.Get("Inventory/FilterAll", "All"), contracts, selected, notSelected);
            // a tier with no next tier never trades up (its items are never listed here): no button for it, which
            // also leaves the other captions room to be read
            foreach (var tier in storage.Rarities.Values)
                if (tier.nextRarity != null)
                    AddContractFilterButton(filterButtons, tier, tier.locName.GetCurrentTranslation(), contracts, selected, notSelected);
            ButtonFilterContractGuns.ActivateButtonByRarity(contracts.filterRarity);
        };
    }

    private static void AddContractFilterButton(Node row, Rarity? tier, string caption, InventoryContracts contracts, Sprite selected, Sprite notSelected)
    {
        var node = new Node(nameof(ButtonFilterContractGuns) + "_" + (tier?.name ?? "all"));
        var bg = UiKit.AddImage(node, notSelected, raycast: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = bg;
        // a tier caption leaves room for its stripe below; "all" has none and sits in the middle
        var label = UiKit.AddLabel(UiKit.Stretch(node, "Caption", 6, tier != null ? 14 : 6, 6, 6), caption, 24, UiTheme.Text, bold: true);
        if (tier != null)
        {
            var phrase = tier.locName;
            label.Node.AddComponent<RetranslatedText>().text = () => phrase.GetCurrentTranslation();
        }
        else Translated(label, "Inventory/FilterAll", "All");
        label.AutoSize = true;
        label.Wrap = false;
        label.MinFontSize = 18;
        label.MaxFontSize = 26;
        if (tier != null)
        {
            var stripe = UiKit.AddImage(UiKit.Place(node, "Stripe", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(60, 8), new Vector2(0.5f, 0f)), UiSprites.Panel(4, UiTheme.White));
            var colored = node.AddComponent<ColoredFilterRarityButton>();
            colored.targetRarity = tier;
            colored.targetGraphic = stripe;
        }
        var look = node.AddComponent<SelectedButtonFilterContracts>();
        look.imageButton = bg;
        look.spriteSelected = selected;
        look.spriteNotSelected = notSelected;
        var b = node.AddComponent<ButtonFilterContractGuns>();
        b.targetRarity = tier;
        b.look = look;
        b.button = button;
        b.contracts = contracts;
        node.SetParent(row);
    }
}
