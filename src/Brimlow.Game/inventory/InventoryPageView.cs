/*
 * Assembles the inventory page from top to bottom: placeholder and overview panel, filter bar,
 * then the scrolling grid with its empty message. The parts are joined at the end in InventoryUI,
 * which receives the grid, the empty label, the filter and the overview panel and drives them from
 * then on.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The inventory page: overview panel, filter bar with counters, and the grid of owned items with its empty text.</summary>
internal static class InventoryPageView
{
    internal static void Build(SceneSlots ctx, Node pageNode)
    {
        var body = ctx.PageBody(PageId.Inventory);

        InventoryOverviewView.BuildPlaceholder(body);
        var overview = InventoryOverviewView.Build(body);

        // The bar starts 8 below the overview's height and the list 20 below both heights
        // together, which leaves 12 between bar and list.
        var barNode = UiKit.Place(body, nameof(InventoryFilter), new Vector2(0.5f, 1f), new Vector2(0, -OVERVIEW_HEIGHT - 8),
            new Vector2(1040, FILTER_BAR_HEIGHT), new Vector2(0.5f, 1f));
        var filter = barNode.AddComponent<InventoryFilter>();
        var barHide = barNode.AddComponent<UIHideableCanvasGroup>();
        barHide.visibleOnStart = true;
        filter.hideable = barHide;
        if (pageNode.GetComponent<Page>() is { } page) filter.PagesInventoryVisible.Add(page);
        var counters = barNode.AddComponent<InventoryCounters>();
        InventoryFilterBarView.Build(barNode, filter, counters);

        var listArea = UiKit.Stretch(body, nameof(InventoryUI), 20, 10, 20, OVERVIEW_HEIGHT + FILTER_BAR_HEIGHT + 20);
        UiKit.AddPanel(listArea, 32, "#0F1526E6", UiTheme.PanelBorder, 2);
        // InventoryLandscape looks up this name, and the list area's, to widen the grid.
        var scroll = ScrollView.Create(listArea, "ScrollInventory");
        scroll.Node.FillParent();
        var grid = scroll.Node.AddComponent<VirtualGrid>();
        grid.scroll = scroll;
        grid.columns = 3;
        grid.cellHeight = INVENTORY_CELL_HEIGHT;
        // Only makes an empty view; InventoryUI fills it through the grid's bindView.
        grid.createView = InventoryCellView.Build;

        var empty = UiKit.Place(listArea, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 260));
        UiKit.AddImage(UiKit.Place(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(130, 130), new Vector2(0.5f, 1f)),
            UiSprites.Icon("tab_inventory", 128), UiTheme.TextDim.WithAlpha(0.6f));
        var emptyText = TranslatedLabel(UiKit.Place(empty, "Text", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(900, 110), new Vector2(0.5f, 0f)), "Inventory/Empty", "Nothing here yet. Open a crate to get your first skin!", 36, UiTheme.TextDim);
        emptyText.Wrap = true;
        empty.SetActive(false);

        // InventoryUI hooks the grid's bind callbacks in Awake only if containerItems is set by
        // then.
        var ui = listArea.AddComponent<InventoryUI>();
        ui.containerItems = grid;
        ui.textEmpty = empty;
        var emptyMessage = emptyText.Node.GetComponent<RetranslatedText>()!;
        // Replaces the fixed phrase. The choice is made each time the text is applied: five items
        // owned but all filtered out gives the filter message, none owned the crate one.
        emptyMessage.text = () => ui.HasItems
            ? InventoryTexts.Get("Inventory/EmptyFilter", "No items match this filter.")
            : InventoryTexts.Get("Inventory/Empty", "Nothing here yet. Open a crate to get your first skin!");
        ui.emptyMessage = emptyMessage;
        ui.filter = filter;
        ui.overviewPanel = overview;
    }
}
