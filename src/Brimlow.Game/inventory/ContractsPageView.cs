using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.InventoryPages;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.InventoryPages.InventoryFeature;
using static Brimlow.InventoryPages.InventoryViewKit;

namespace Brimlow.InventoryPages;

/// <summary>The contracts page: the mix table, the tier filter row, the grid of tradeable items, the result popup and the tab mark.</summary>
internal static class ContractsPageView
{
    public static void Build(SceneSlots ctx, Node pageNode)
    {
        var body = ctx.PageBody(PageId.Contracts);
        var modelNode = body.CreateChild(nameof(InventoryContracts));
        modelNode.FillParent();

        var (mixTable, clear, buttonMix, counterNode, counterText) = ContractsMixTableView.Build(modelNode);

        // the tier filter row
        var filterRow = UiKit.Place(modelNode, "FilterContractGuns", new Vector2(0.5f, 1f), new Vector2(0, -MIX_PANEL_HEIGHT - 12), new Vector2(1040, CONTRACT_FILTER_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(filterRow, 30, UiTheme.PanelFill, UiTheme.PanelBorder, 2);
        var filterButtons = UiKit.Stretch(filterRow, "Buttons", 12, 12, 12, 12);
        Row(filterButtons);
        // one caption size for the row; long tier names get wider buttons first
        var captions = filterButtons.AddComponent<SharedCaptionSize>();
        captions.maxFontSize = 24;
        captions.fitWidths = true;

        // the list
        var listArea = UiKit.Stretch(modelNode, "List", 20, 10, 20, MIX_PANEL_HEIGHT + CONTRACT_FILTER_HEIGHT + 24);
        UiKit.AddPanel(listArea, 32, "#0F1526E6", UiTheme.PanelBorder, 2);
        var scroll = ScrollView.Create(listArea, "ScrollInventory");
        scroll.Node.FillParent();
        var grid = scroll.Node.AddComponent<VirtualGrid>();
        grid.scroll = scroll;
        grid.columns = 4;
        grid.cellHeight = CONTRACT_CELL_HEIGHT;
        grid.spacing = new Vector2(14, 14);
        grid.createView = () => InventoryCellView.MakeContractCell(compact: false).Node;
        var empty = UiKit.Place(listArea, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160));
        var emptyText = TranslatedLabel(empty, "Contracts/Empty", "No items to trade here. Items of the chosen tier show up as you collect them.", 34, UiTheme.TextDim);
        emptyText.Wrap = true;
        empty.SetActive(false);

        var contracts = modelNode.AddComponent<InventoryContracts>();
        contracts.scrollInventory = grid;
        contracts.boxMixContent = mixTable;
        contracts.textEmpty = empty;
        clear.contracts = contracts;
        buttonMix.contracts = contracts;
        var counter = counterNode.AddComponent<MixPlacedCounter>();
        counter.text = counterText;
        counter.contracts = contracts;

        var selected = UiSprites.Panel(22, "#3A2A10", UiTheme.Accent, 4);
        var notSelected = UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2);
        filterButtons.AddComponent<CatalogueReady>().onLoaded = storage =>
        {
            AddContractFilterButton(filterButtons, null, InventoryTexts.Get("Inventory/FilterAll", "All"), contracts, selected, notSelected);
            foreach (var tier in storage.Rarities.Values)
                AddContractFilterButton(filterButtons, tier, tier.locName.GetCurrentTranslation(), contracts, selected, notSelected);
            ButtonFilterContractGuns.ActivateButtonByRarity(contracts.filterRarity);
        };

        var popup = DropPopupView.Build(pageNode);
        var manager = pageNode.AddComponent<PopupManagerContracts>();
        manager.dropLootPopup = popup;
        manager.buttonMix = buttonMix;

        {
            var tab = ctx.Tab(PageId.Contracts).Node;
            var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-26, -18), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
            UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
            tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
        }
    }

    private static void AddContractFilterButton(Node row, Rarity? tier, string caption, InventoryContracts contracts, Sprite selected, Sprite notSelected)
    {
        var node = new Node(nameof(ButtonFilterContractGuns) + "_" + (tier?.name ?? "all"));
        var bg = UiKit.AddImage(node, notSelected, raycast: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = UiKit.AddLabel(UiKit.Stretch(node, "Caption", 6, 14, 6, 6), caption, 24, UiTheme.Text, bold: true);
        if (tier != null)
        {
            var phrase = tier.locName;
            label.Node.AddComponent<RetranslatedText>().text = () => phrase.GetCurrentTranslation();
        }
        else Translated(label, "Inventory/FilterAll", "All");
        label.AutoSize = true;
        label.Wrap = false;
        label.MinFontSize = 14;
        label.MaxFontSize = 24;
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
