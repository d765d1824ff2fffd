using Brimlow.Scene;

namespace Brimlow.Inventory;

/// <summary>
/// The inventory page (overview panel, filter bar with counters, the grid of owned items) and the contracts page
/// (mix table, tier filter, the grid of tradeable items, the result popup).
/// </summary>
public sealed class InventoryFeature : IGameFeature
{
    public const float OVERVIEW_HEIGHT = 430f;
    public const float FILTER_BAR_HEIGHT = 168f;
    public const float INVENTORY_CELL_HEIGHT = 318f;
    public const float CONTRACT_CELL_HEIGHT = 262f;
    public const float MIX_PANEL_HEIGHT = 560f;
    public const float CONTRACT_FILTER_HEIGHT = 104f;

    /// <summary>The type buttons of the filter bar: caption key and the item types each one groups.</summary>
    internal static readonly (string Caption, string[] Types)[] FilterTypeGroups =
    [
        ("ItemType/pistol", ["pistol"]),
        // rifles and sniper rifles: "Long guns" in English, where "Rifles" reads as the rifles alone
        ("Inventory/Filter/rifle", ["rifle", "sniper"]),
        // the group captions are short words of their own: "Maschinenpistolen" or "Пистолеты-пулемёты" would shrink the whole row
        ("Inventory/Filter/smg", ["smg"]),
        // shotguns and machine guns: the same "Heavy" group as the team's equipment slot
        ("Inventory/Filter/heavy", ["shotgun", "heavy"]),
        ("ItemType/knife", ["knife"]),
        ("ItemType/gloves", ["gloves"]),
    ];

    public void Build(SceneSlots ctx)
    {
        InventoryPageView.Build(ctx, ctx.Page(PageId.Inventory).Node);
        ContractsPageView.Build(ctx, ctx.Page(PageId.Contracts).Node);
        InventoryLandscape.BuildInventory(ctx.PageBody(PageId.Inventory));
        InventoryLandscape.BuildContracts(ctx.PageBody(PageId.Contracts));
        CollectionBookView.Build(ctx.PopupLayer, ctx.Page(PageId.Inventory).Node);
    }
}
