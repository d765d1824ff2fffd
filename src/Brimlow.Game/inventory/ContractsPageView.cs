/*
 * Assembles the contracts page and ties its views to one InventoryContracts component, which holds
 * the cells, the placed items and the tier filter. The mix panel, the filter row and the grid are
 * made first because the model needs the table, grid and empty label. The model is then handed
 * back to the clear and mix buttons, the counter and the filter buttons.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The contracts page: the mix panel, the tier filter row, the grid of tradeable items, the result popup and the mark on the tab.</summary>
internal static class ContractsPageView
{
    internal static void Build(SceneSlots ctx, Node pageNode)
    {
        var body = ctx.PageBody(PageId.Contracts);
        var modelNode = body.CreateChild(nameof(InventoryContracts));
        modelNode.FillParent();

        // the mix table
        var (mixTable, clear, buttonMix, counterNode, counterText) = ContractMixPanelView.Build(modelNode);

        // the tier filter row
        var filterButtons = ContractFilterRowView.Build(modelNode);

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
        // Makes blank views only; the model's BindView puts a cell into one for each index the
        // grid shows.
        grid.createView = () => ContractCellView.Build(compact: false).Node;
        var empty = UiKit.Place(listArea, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160));
        var emptyText = TranslatedLabel(empty, "Contracts/Empty", "No items to trade here. Items of the chosen tier show up as you collect them.", 34, UiTheme.TextDim);
        emptyText.Wrap = true;
        // Hidden until the model has counted its list; ShowEmptyLabel then switches it by whether
        // that count is zero.
        empty.SetActive(false);

        var contracts = modelNode.AddComponent<InventoryContracts>();
        // Decides when cells are made: with a page not yet visible a worker makes them, with none
        // they are made at once.
        contracts.page = pageNode.GetComponent<Page>();
        contracts.scrollInventory = grid;
        contracts.boxMixContent = mixTable;
        contracts.textEmpty = empty;
        // with items on the table the list holds only their tier and grade: say so, not that nothing was collected yet
        emptyText.Node.GetComponent<RetranslatedText>()!.text = () => contracts.itemsForMix.Count > 0
            ? InventoryTexts.Get("Contracts/EmptyMatching", "No more items of this tier and grade. Items of another grade show up when the table is empty.")
            : InventoryTexts.Get("Contracts/Empty", "No items to trade here. Items of the chosen tier show up as you collect them.");
        clear.contracts = contracts;
        buttonMix.contracts = contracts;
        var counter = counterNode.AddComponent<MixPlacedCounter>();
        counter.text = counterText;
        counter.contracts = contracts;
        // Needs the model, since each button keeps it and the button matching its filterRarity is
        // activated once the catalogue loads.
        ContractFilterRowView.Fill(filterButtons, contracts);

        var popup = DropPopupView.Build(pageNode);
        var manager = pageNode.AddComponent<PopupManagerContracts>();
        manager.dropLootPopup = popup;
        manager.buttonMix = buttonMix;

        // Hangs on the tab's node, not under this page's body.
        ContractsTabMarkView.Build(ctx.Tab(PageId.Contracts).Node);
    }
}
