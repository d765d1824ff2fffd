using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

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

        BuildBackground(canvasNode);

        var pages = UiKit.Stretch(canvasNode, "Pages", bottom: TABS_HEIGHT, top: TOP_PANEL_HEIGHT);
        ctx.Pages = pages;
        var pageBehaviours = new Dictionary<string, Page>(StringComparer.Ordinal);
        foreach (var (id, name, caption, icon, hint) in PageTable)
        {
            var page = BuildPage(pages, name, caption, icon, hint);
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

        ctx.TopPanel = BuildTopPanel(canvasNode);
        ctx.TabBar = BuildTabs(ctx, canvasNode, pageBehaviours);

        var popupLayer = UiKit.Stretch(canvasNode, "PopupLayer");
        ctx.PopupLayer = popupLayer;
        UiKit.Stretch(canvasNode, nameof(NoticeToast)).AddComponent<NoticeToast>();
#if DEBUG
        BuildTestPopup(popupLayer);
#endif
        BuildSplash(canvasNode);
    }

    private static void BuildBackground(Node canvas)
    {
        var bg = UiKit.Stretch(canvas, "Background");
        UiKit.AddImage(bg, UiSprites.Gradient(UiTheme.BackgroundTop, UiTheme.BackgroundBottom));
        // a soft light behind the top of the screen and a warmer one low down
        var glow = UiKit.Place(bg, "GlowTop", new Vector2(0.5f, 1f), new Vector2(0, 260), new Vector2(1500, 1100), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow("#4C6CFF"), new Color(1, 1, 1, 0.28f));
        var warm = UiKit.Place(bg, "GlowBottom", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(1300, 900), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(warm, UiSprites.Glow("#FF8A2A"), new Color(1, 1, 1, 0.10f));
    }

    private static Page BuildPage(Node pages, string name, string caption, string icon, string hint)
    {
        var node = UiKit.Stretch(pages, name);
        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(1000, PAGE_TITLE_HEIGHT - 20), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 60, UiTheme.Text, TextAnchor.MiddleCenter, bold: true), caption, upperCase: true);
        var underline = UiKit.Place(node, "TitleLine", new Vector2(0.5f, 1f), new Vector2(0, -PAGE_TITLE_HEIGHT + 6), new Vector2(140, 6), new Vector2(0.5f, 1f));
        UiKit.AddImage(underline, UiSprites.Panel(3, UiTheme.Accent), UiTheme.AccentColor.WithAlpha(1f));

        var body = UiKit.Stretch(node, "Body", left: 0, bottom: 0, right: 0, top: PAGE_TITLE_HEIGHT);
        var placeholder = UiKit.Stretch(body, "Placeholder", 40, 40, 40, 30);
        UiKit.AddPanel(placeholder, 44, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var badge = UiKit.Place(placeholder, "Badge", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(260, 260));
        UiKit.AddImage(badge, UiSprites.Circle("#222D4D"));
        var glyph = UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        UiKit.AddImage(glyph, UiSprites.Icon(icon, 128), UiTheme.AccentColor);
        var text = UiKit.Place(placeholder, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(820, 120));
        var label = UiKit.AddLabel(text, "", 40, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, hint);
        return node.AddComponent<Page>();
    }

    private static Node BuildTopPanel(Node canvas)
    {
        var top = canvas.CreateChild("TopPanel");
        top.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, TOP_PANEL_HEIGHT), new Vector2(0.5f, 1f));
        var bg = UiKit.Stretch(top, "Background", 20, 14, 20, 18);
        UiKit.AddPanel(bg, 36, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var shine = UiKit.Place(bg, "Shine", new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(900, 4), new Vector2(0.5f, 1f));
        UiKit.AddImage(shine, UiSprites.Panel(2, "#FFFFFF"), new Color(1, 1, 1, 0.06f));
        return top;
    }

    private static Node BuildTabs(SceneSlots ctx, Node canvas, Dictionary<string, Page> pages)
    {
        var tabs = canvas.CreateChild("Tabs");
        tabs.SetRect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, TABS_HEIGHT), new Vector2(0.5f, 0f));
        UiKit.AddImage(tabs, UiSprites.Panel(40, UiTheme.TabBar, UiTheme.PanelBorder, 3), raycast: true);
        var row = tabs.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(18, 18, 20, 26);
        row.Spacing = 8;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;

        var boxSprite = UiSprites.Panel(30, "#2C3D6E", "#3D5290", 2);
        var outlineSprite = UiSprites.Outline(30, UiTheme.Accent, 4);
        foreach (var (id, name, caption, icon, _) in PageTable)
        {
            string tabName = "TabButton" + name["Page".Length..];
            var tab = tabs.CreateChild(tabName);
            UiKit.AddImage(tab, Sprite.Transparent, raycast: true);

            var box = UiKit.AddImage(UiKit.Stretch(tab, "Box"), boxSprite, new Color(1, 1, 1, 0));
            var outline = UiKit.AddImage(UiKit.Stretch(tab, "Outline"), outlineSprite, new Color(1, 1, 1, 0));
            var iconNode = UiKit.Place(tab, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(96, 96));
            var iconImage = UiKit.AddImage(iconNode, UiSprites.Icon(icon, 96));
            var labelNode = UiKit.Place(tab, "Label", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(180, 40), new Vector2(0.5f, 0f));
            LocalizedText.On(UiKit.AddLabel(labelNode, "", 27, UiTheme.TextDim), caption);

            var button = tab.AddComponent<Button>();
            button.TargetGraphic = iconImage;
            button.Colors = new ColorBlock
            {
                NormalColor = UiTheme.TabIcon,
                HighlightedColor = Color.FromHex("#E4EAFF"),
                PressedColor = Color.FromHex("#C2CCEB"),
                DisabledColor = new Color(0.4f, 0.4f, 0.45f, 0.5f),
            };

            var tb = tab.AddComponent<TabButton>();
            tb.tabPage = pages[name];
            tb.buttonBox = box;
            tb.buttonOutline = outline;
            tb.isDefaultActivated = name == DEFAULT_PAGE;
            tab.AddComponent<ButtonSoundClick>().soundToSpawn = Crates.GameSounds.Click;
            ctx.AddTab(id, tab);
        }
        return tabs;
    }

    /// <summary>Developer builds: a popup that F9 shows and hides (for looking at the popup animations).</summary>
    private static void BuildTestPopup(Node layer)
    {
        var popup = UiKit.CreatePopup(layer, "PopupTest", new Vector2(860, 620));
        var title = UiKit.Place(popup.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(760, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 56, UiTheme.Text, bold: true), "Popup/Test/Title", upperCase: true);
        var text = UiKit.Place(popup.Panel, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(740, 200));
        var label = UiKit.AddLabel(text, "", 40, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, "Popup/Test/Text");
        var close = UiKit.Place(popup.Panel, "ButtonClose", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 120), new Vector2(0.5f, 0f));
        var button = UiKit.AddButton(close, "");
        LocalizedText.On(close.Find("Label")!.GetComponent<Label>()!, "Popup/Test/Close", upperCase: true);
        button.OnClick += () => popup.PopupBase.Disappear();
        popup.Root.AddComponent<PopupShortcut>().popup = popup.PopupBase;
    }

    private static Node BuildSplash(Node canvas)
    {
        var node = UiKit.Stretch(canvas, "SplashV2");
        var c = node.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = 1000;
        node.AddComponent<GraphicRaycaster>();
        node.AddComponent<CanvasGroup>();
        UiKit.AddImage(node, UiSprites.Gradient("#1A2447", "#05070D"), raycast: true);

        var glow = UiKit.Place(node, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(1100, 1100));
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.Accent), new Color(1, 1, 1, 0.35f));
        var emblem = UiKit.Place(node, "Emblem", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(280, 280));
        UiKit.AddImage(emblem, UiSprites.Circle("#1B2440"));
        var emblemIcon = UiKit.Place(emblem, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170));
        UiKit.AddImage(emblemIcon, UiSprites.Icon("tab_cases", 160), UiTheme.AccentColor);
        AnimationClips.AddTo(emblem, AnimationClips.Pulse);
        emblem.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1000, 150));
        UiKit.AddLabel(title, "BRIMLOW", 120, UiTheme.Text, bold: true);
        var subtitle = UiKit.Place(node, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 60));
        LocalizedText.On(UiKit.AddLabel(subtitle, "", 38, UiTheme.TextDim), "Splash/Tagline");

        var barNode = UiKit.Place(node, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(760, 44));
        UiKit.AddImage(barNode, UiSprites.Panel(20, "#0B1020", UiTheme.PanelBorder, 3));
        var fillNode = UiKit.Stretch(barNode, "Fill", 5, 5, 5, 5);
        var fill = UiKit.AddImage(fillNode, UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;

        var status = UiKit.Place(node, "TextLoadStatus", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(400, 60));
        var statusLabel = UiKit.AddLabel(status, "0%", 40, UiTheme.TextDim);

        var error = UiKit.Place(node, "TextLoadError", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(960, 120));
        var errorLabel = UiKit.AddLabel(error, "", 34, new Color(1f, 0.45f, 0.4f, 1f));
        errorLabel.Wrap = true;

        var splash = node.AddComponent<SplashV2>();
        splash.textLoadStatus = statusLabel;
        splash.textLoadError = errorLabel;
        splash.progressBar = bar;
        AnimationClips.AddTo(node, AnimationClips.SplashDisappear);
        return node;
    }
}
