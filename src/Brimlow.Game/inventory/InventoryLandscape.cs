using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

using static Brimlow.Inventory.InventoryFeature;

namespace Brimlow.Inventory;

/// <summary>
/// The inventory and contracts pages in a wide window: the overview panel (or the contract table) and its filter
/// row on the left, the item grid beside them with as many columns as fit.
/// </summary>
internal static class InventoryLandscape
{
    /// <summary>Width of the left column: the portrait page's width.</summary>
    public const float LEFT_COLUMN = 1080f;

    public static void BuildInventory(Node body)
    {
        foreach (var name in new[] { "OverviewPlaceholder", nameof(OverviewPanel) })
            OrientationLayout.On(body.Find(name)!).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -4), new Vector2(1040, OVERVIEW_HEIGHT));
        OrientationLayout.On(body.Find(nameof(InventoryFilter))!)
            .LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -OVERVIEW_HEIGHT - 12), new Vector2(1040, FILTER_BAR_HEIGHT));
        var list = body.Find(nameof(InventoryUI))!;
        OrientationLayout.On(list).LandscapeSpan(0, 0, 1, 1, left: LEFT_COLUMN + 10, bottom: 10, right: 20, top: 4);
        FitColumns(list.Find("ScrollInventory")!, 300f);
    }

    public static void BuildContracts(Node body)
    {
        var model = body.Find(nameof(InventoryContracts))!;
        OrientationLayout.On(model.Find("MixPanel")!).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -4), new Vector2(1040, MIX_PANEL_HEIGHT));
        OrientationLayout.On(model.Find("FilterContractGuns")!)
            .LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -MIX_PANEL_HEIGHT - 12), new Vector2(1040, CONTRACT_FILTER_HEIGHT));
        var list = model.Find("List")!;
        OrientationLayout.On(list).LandscapeSpan(0, 0, 1, 1, left: LEFT_COLUMN + 10, bottom: 10, right: 20, top: 4);
        FitColumns(list.Find("ScrollInventory")!, 230f);
    }

    /// <summary>In landscape the grid has as many columns as fit its width at a least cell width.</summary>
    private static void FitColumns(Node scrollNode, float minCellWidth)
    {
        var grid = scrollNode.GetComponent<VirtualGrid>()!;
        OrientationLayout.On(scrollNode)
            .Switch(() => grid.columns, v => { grid.columns = v; grid.MarkDirty(); }, () => grid.columns)
            .WhileLandscape(() =>
            {
                float width = scrollNode.Size.X;
                if (width <= 0f) return;
                float usable = width - grid.padding.Horizontal + grid.spacing.X;
                int columns = Math.Max(1, (int)MathF.Floor(usable / (minCellWidth + grid.spacing.X)));
                if (columns == grid.columns) return;
                grid.columns = columns;
                grid.MarkDirty();
            });
    }
}
