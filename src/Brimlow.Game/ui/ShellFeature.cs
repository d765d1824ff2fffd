using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;

namespace Brimlow.UI;

/// <summary>
/// The screen: one canvas (1080 x 1920 reference) with the background, the top panel, six pages, the row of six
/// tabs, the popup layer and the splash. It fills the scene slots that the other features build into; a feature
/// that fills a page asks <see cref="SceneSlots.PageBody"/> for the page's body (the area under its title).
/// </summary>
public sealed class ShellFeature : IGameFeature
{
    public const float TOP_PANEL_HEIGHT = 210f;
    public const float TABS_HEIGHT = 220f;
    public const float PAGE_TITLE_HEIGHT = 110f;

    /// <summary>The pages in tab order: node name, translation key of the tab caption (and page title), tab icon,
    /// translation key of the placeholder text.</summary>
    internal static readonly (PageId Id, string Page, string Caption, string Icon, string Hint)[] PageTable =
    [
        (PageId.Quests, "PageQuests", "Tab/Quests", "tab_quests", "Page/Quests/Hint"),
        (PageId.Team, "PageTeam", "Tab/Team", "tab_team", "Page/Team/Hint"),
        (PageId.Inventory, "PageInventory", "Tab/Inventory", "tab_inventory", "Page/Inventory/Hint"),
        (PageId.Crates, "PageCases", "Tab/Cases", "tab_cases", "Page/Cases/Hint"),
        (PageId.Contracts, "PageContracts", "Tab/Contracts", "tab_contracts", "Page/Contracts/Hint"),
        (PageId.Settings, "PageSettings", "Tab/Settings", "tab_settings", "Page/Settings/Hint"),
    ];

    /// <summary>The page that is shown first.</summary>
    public const string DEFAULT_PAGE = "PageCases";

    /// <summary>The body of a page (the area under its title), with the placeholder removed.</summary>
    internal static Node ClaimBody(Node page)
    {
        var body = page.Find("Body") ?? UiKit.Stretch(page, "Body", top: PAGE_TITLE_HEIGHT);
        body.Find("Placeholder")?.Destroy();
        return body;
    }

    public void Build(SceneSlots ctx)
    {
        ctx.AddService<FixFramerate>();
        ctx.AddService<RefsStorage>();

        var canvasNode = ctx.Scene.Create("Canvas");
        canvasNode.AddComponent<Canvas>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;
        canvasNode.AddComponent<GraphicRaycaster>();
        canvasNode.AddComponent<MainCanvas>();
        ctx.Canvas = canvasNode;

        BackgroundView.Build(canvasNode);

        var pages = UiKit.Stretch(canvasNode, "Pages", bottom: TABS_HEIGHT, top: TOP_PANEL_HEIGHT);
        ctx.Pages = pages;
        var pageBehaviours = new Dictionary<string, Page>(StringComparer.Ordinal);
        foreach (var (id, name, caption, icon, hint) in PageTable)
        {
            var page = PageView.Build(pages, name, caption, icon, hint);
            pageBehaviours[name] = page;
            ctx.AddPage(id, page);
        }

        var navigator = ctx.AddService<PageNavigator>();
        navigator.pageQuests = pageBehaviours["PageQuests"];
        navigator.pageTeam = pageBehaviours["PageTeam"];
        navigator.pageInventory = pageBehaviours["PageInventory"];
        navigator.pageCases = pageBehaviours["PageCases"];
        navigator.pageContracts = pageBehaviours["PageContracts"];
        navigator.pageSettings = pageBehaviours["PageSettings"];

        ctx.TopPanel = TopPanelView.Build(canvasNode);
        ctx.TabBar = TabBarView.Build(ctx, canvasNode, pageBehaviours);

        ControlsHint.Build(canvasNode, TABS_HEIGHT);
        var popupLayer = UiKit.Stretch(canvasNode, "PopupLayer");
        ctx.PopupLayer = popupLayer;
        OnScreenKeyboard.Build(popupLayer);
        UiKit.Stretch(canvasNode, nameof(NoticeToast)).AddComponent<NoticeToast>();
#if DEBUG
        TestPopupView.Build(popupLayer);
#endif
        SplashView.Build(canvasNode);
        ShellLandscape.Build(ctx, scaler);
    }
}
