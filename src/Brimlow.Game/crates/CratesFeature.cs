using System.Numerics;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Crates;

/// <summary>
/// The crates page: the shop grid, the preview (header, content list, open buttons or unlock notice), the spinner
/// and the drop popup; the rarity roll and the review services.
/// </summary>
public sealed class CratesFeature : IGameFeature
{
    public const string CRATES_PAGE = "PageCases";
    public const string REVIEW_TIER = "ancient";

    private const float CRATE_CELL_W = 320f, CRATE_CELL_H = 390f;
    private const float LOOT_CELL_W = 236f, LOOT_CELL_H = 236f;

    public void Build(SceneSlots ctx)
    {
        var generator = ctx.AddService<ProbabilityGenerator>();
        var review = ctx.AddService<ReviewService>();
        ctx.AddService<CatalogueSceneData>().Wire(generator, review);

        var page = ctx.Page(PageId.Crates);
        var pageNode = page.Node;
        var body = ctx.PageBody(PageId.Crates);

        BuildShop(body);
        var spinner = BuildPreview(body, page);
        var popup = DropPopupView.Build(pageNode);

        var manager = pageNode.AddComponent<PopupManagerCaseShop>();
        manager.dropLootPopup = popup;
        manager.spinner = spinner;

        {
            var tab = ctx.Tab(PageId.Crates).Node;
            var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-26, -18), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
            UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
            tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
        }

        BuildReviewSheet(ctx, ctx.PopupLayer);
    }

    // ---- shop ----

    private static void BuildShop(Node body)
    {
        var sv = UiKit.ScrollColumn(body, "CrateShopScroll", 24, 10, 24, 4, 18, new RectOffset(0, 0, 10, 40));
        var content = sv.Content!;

        SectionTitle(content, "CommunityTitle", "Cases/Community");
        var community = Grid(content, "RectCommunityCases");
        SectionTitle(content, "SetsTitle", "Cases/Sets");
        var sets = Grid(content, "RectSets");

        var shop = content.AddComponent<CrateShopUI>();
        shop.rectCommunityCases = community;
        shop.rectSets = sets;
        shop.scrollView = sv;
        shop.cellTemplate = MakeCrateCell;
    }

    private static void SectionTitle(Node parent, string name, string key)
    {
        var n = parent.CreateChild(name);
        n.AddComponent<LayoutElement>().PreferredHeight = 70;
        Loc(UiKit.AddLabel(n, key, 38, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), key, upper: true);
    }



    private static Node Grid(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        var grid = n.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CRATE_CELL_W, CRATE_CELL_H);
        grid.Spacing = new Vector2(22, 22);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return n;
    }

    private static ItemCrateUI MakeCrateCell()
    {
        var n = new Node("ItemCrateUI");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CRATE_CELL_W, CRATE_CELL_H), new Vector2(0, 1));
        var bg = UiKit.AddImage(n, UiSprites.Panel(30, "#FFFFFF", null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;

        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(300, 260), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.08f));
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(250, 220), new Vector2(0.5f, 1f));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var name = UiKit.Place(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(300, 80), new Vector2(0.5f, 0f));
        var nameLabel = UiKit.AddLabel(name, "", 30, UiTheme.Text, bold: true);
        nameLabel.Wrap = true;
        var price = UiKit.Place(n, "Price", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(220, 56), new Vector2(0.5f, 0f));
        UiKit.AddImage(price, UiSprites.Panel(24, "#0E1424", "#2F3D63", 2));
        var priceLabel = UiKit.AddLabel(UiKit.Stretch(price, "Text"), "", 32, Color.FromHex("#8CF07A"), bold: true);
        priceLabel.RichText = true;

        var lockPanel = UiKit.Stretch(n, "Lock");
        UiKit.AddImage(lockPanel, UiSprites.Panel(30, "#05070D80", null, 0));
        var strip = UiKit.Place(lockPanel, "Notice", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(CRATE_CELL_W - 28, 70), new Vector2(0.5f, 0f));
        UiKit.AddImage(strip, UiSprites.Panel(22, "#0A0F1C", "#3A4870", 2));
        var lockIcon = UiKit.Place(lockPanel, "RankIcon", new Vector2(0f, 1f), new Vector2(14, -14), new Vector2(64, 64), new Vector2(0f, 1f));
        var rankImage = UiKit.AddImage(lockIcon, Sprite.Transparent);
        var padlock = UiKit.Place(strip, "Padlock", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
        UiKit.AddImage(padlock, UiSprites.Icon("lock", 64), UiTheme.AccentColor);
        var msg = UiKit.Stretch(strip, "Message", 54, 2, 8, 2);
        var msgLabel = UiKit.AddLabel(msg, "", 21, UiTheme.Text);
        msgLabel.Wrap = true;

        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Panel(34, "#00000000", UiTheme.Accent, 5));
        outline.SetActive(false);

        var cell = n.AddComponent<ItemCrateUI>();
        cell.crateIcon = iconImage;
        cell.crateName = nameLabel;
        cell.priceLabel = priceLabel;
        cell.lockPanel = lockPanel;
        cell.unlockRankIcon = rankImage;
        cell.unlockMessage = msgLabel;
        cell.background = bg;
        cell.outline = outline;
        return cell;
    }

    // ---- preview ----

    private static DropSpinner BuildPreview(Node body, Page? page)
    {
        var root = UiKit.Stretch(body, "CratePreview", 16, 0, 16, 0);
        UiKit.AddImage(root, UiSprites.Panel(40, "#0F1526", UiTheme.PanelBorder, 3), raycast: true);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var anim = AnimationPlayer.On(root);
        AnimationClips.AddTo(root, AnimationClips.AppearCratePreview);

        // header
        var headerNode = UiKit.Place(root, "CrateContentHeader", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1000, 250), new Vector2(0.5f, 1f));
        var headerCanvas = headerNode.AddComponent<Canvas>();
        var back = UiKit.Place(headerNode, "ButtonBack", new Vector2(0f, 1f), new Vector2(10, -10), new Vector2(120, 100), new Vector2(0f, 1f));
        UiKit.AddImage(back, UiSprites.Panel(26, "#1E2944", "#34446E", 2), raycast: true);
        UiKit.AddImage(UiKit.Place(back, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)), UiSprites.Icon("arrow_left", 64), UiTheme.Text);
        var backButton = back.AddComponent<Button>();
        backButton.TargetGraphic = back.GetComponent<Image>();
        var crateIcon = UiKit.AddImage(UiKit.Place(headerNode, "Icon", new Vector2(0.5f, 1f), new Vector2(-230, -10), new Vector2(250, 230), new Vector2(0.5f, 1f)), Sprite.Transparent);
        crateIcon.PreserveAspect = true;
        var crateName = UiKit.AddLabel(UiKit.Place(headerNode, "Name", new Vector2(0.5f, 1f), new Vector2(190, -40), new Vector2(520, 90), new Vector2(0.5f, 1f)),
            "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        crateName.Wrap = true;
        var cratePrice = UiKit.AddLabel(UiKit.Place(headerNode, "Price", new Vector2(0.5f, 1f), new Vector2(190, -140), new Vector2(520, 70), new Vector2(0.5f, 1f)),
            "", 44, Color.FromHex("#8CF07A"), TextAnchor.MiddleLeft, bold: true);
        var header = headerNode.AddComponent<CrateContentHeader>();
        header.crateIcon = crateIcon;
        header.textName = crateName;
        header.textPrice = cratePrice;
        header.canvas = headerCanvas;

        // content list
        var listTitle = UiKit.Place(root, "ContentTitle", new Vector2(0.5f, 1f), new Vector2(0, -276), new Vector2(980, 50), new Vector2(0.5f, 1f));
        Loc(UiKit.AddLabel(listTitle, "", 30, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), "Cases/MayContain", upper: true);
        var sv = UiKit.ScrollList(root, "CrateContentScroll", 24, 250, 24, 330);
        var content = sv.Content!;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(LOOT_CELL_W, LOOT_CELL_H);
        grid.Spacing = new Vector2(12, 12);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(0, 0, 6, 20);
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = sv.Node.AddComponent<CrateContentScroll>();
        scroll.scrollView = sv;
        scroll.content = content;
        scroll.itemTemplate = () => ItemCells.Loot(LOOT_CELL_W, LOOT_CELL_H);
        scroll.unusualTemplate = MakeUnusualCell;

        // open buttons or unlock notice
        var buttonsNode = UiKit.Place(root, "CrateButtonsBlock", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 170), new Vector2(0.5f, 0f));
        var openMoney = UiKit.Place(buttonsNode, "ButtonOpenCrate", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(600, 150), new Vector2(0f, 0.5f));
        var moneyButton = UiKit.AddButton(openMoney, "", 52);
        Loc(moneyButton, "Cases/Open");
        var openFast = UiKit.Place(buttonsNode, "ButtonOpenCrateFast", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(360, 150), new Vector2(1f, 0.5f));
        var fastButton = UiKit.AddButton(openFast, "", 46, "#5EC8F2", "#2B8FC0");
        Loc(fastButton, "Cases/Fast");
        openFast.Find("Label")!.OffsetMin = new Vector2(90, 0);
        var fastIcon = UiKit.AddImage(UiKit.Place(openFast, "Icon", new Vector2(0f, 0.5f), new Vector2(54, 0), new Vector2(76, 76), new Vector2(0f, 0.5f)),
            UiSprites.Icon("fastspin", 96), Color.FromHex("#10243A"));
        var moneyOpener = openMoney.AddComponent<ButtonOpenCrate>();
        var fastOpener = openFast.AddComponent<ButtonOpenCrate>();
        fastOpener.fastOpening = true;
        _ = moneyOpener;
        var buttons = buttonsNode.AddComponent<CrateButtonsBlock>();

        var unlockNode = UiKit.Place(root, "CrateUnlockBlock", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 170), new Vector2(0.5f, 0f));
        UiKit.AddImage(unlockNode, UiSprites.Panel(30, "#151C2E", "#3A4870", 3));
        var unlockIcon = UiKit.AddImage(UiKit.Place(unlockNode, "RankIcon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(130, 130), new Vector2(0f, 0.5f)), Sprite.Transparent);
        var unlockText = UiKit.AddLabel(UiKit.Place(unlockNode, "Message", new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(780, 140), new Vector2(0f, 0.5f)),
            "", 38, UiTheme.Text, TextAnchor.MiddleLeft);
        unlockText.Wrap = true;
        var unlock = unlockNode.AddComponent<CrateUnlockBlock>();
        unlock.unlockRankIcon = unlockIcon;
        unlock.unlockMessage = unlockText;
        unlock.visibleOnStart = true;

        // spinner
        var spinner = BuildSpinner(root, page);
        foreach (var (node, button, iconGraphic) in new[] { (openMoney, moneyButton, (Graphic?)null), (openFast, fastButton, fastIcon), (back, backButton, (Graphic?)null) })
        {
            var d = node.AddComponent<DisableButtonOnSpin>();
            d.button = button;
            d.innerIcon = iconGraphic;
            d.spinner = spinner;
            if (iconGraphic != null)
            {
                d.innerIconActiveColor = iconGraphic.Color;
                d.innerIconDisabledColor = new Color(0.25f, 0.3f, 0.38f, 1f);
            }
        }

        var preview = root.AddComponent<CratePreview>();
        preview.crateContentScroll = scroll;
        preview.animations = anim;
        preview.group = group;
        backButton.OnClick += preview.Hide;
        _ = buttons;
        return spinner;
    }

    private static DropSpinner BuildSpinner(Node previewRoot, Page? page)
    {
        var node = UiKit.Stretch(previewRoot, "CratePreviewDescPanel", 0, 230, 0, 16);
        var hideable = node.AddComponent<UIHideableCanvas>();
        UiKit.AddImage(node, UiSprites.Panel(40, "#0B101D", UiTheme.PanelBorder, 3), raycast: true);
        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 80), new Vector2(0.5f, 1f));
        Loc(UiKit.AddLabel(title, "", 48, UiTheme.TextDim, bold: true), "Cases/Opening", upper: true);

        var window = UiKit.Place(node, "Window", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1010, 300));
        var (strip, row) = SpinnerWindow.Build(window);
        var notchTop = UiKit.Place(window, "NotchTop", new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(notchTop, UiSprites.Circle(UiTheme.Accent, 64));
        var notchBottom = UiKit.Place(window, "NotchBottom", new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(notchBottom, UiSprites.Circle(UiTheme.Accent, 64));

        var crateIcon = UiKit.AddImage(UiKit.Place(node, "CrateIcon", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(240, 190), new Vector2(0.5f, 0f)), Sprite.Transparent);
        crateIcon.PreserveAspect = true;
        var crateName = UiKit.AddLabel(UiKit.Place(node, "CrateName", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(900, 70), new Vector2(0.5f, 0f)), "", 44, UiTheme.Text, bold: true);

        var spinner = SpinnerWindow.AddDropSpinner(node, strip, row, page);
        spinner.textCrateName = crateName;
        spinner.crateIcon = crateIcon;
        spinner.canvas = hideable;
        node.AddComponent<CratePreviewDescPanel>().dropSpinner = spinner;
        return spinner;
    }

    private static ItemDroppedUnusual MakeUnusualCell()
    {
        var n = new Node("ItemDroppedUnusual");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(LOOT_CELL_W, LOOT_CELL_H), new Vector2(0, 1));
        UiKit.AddImage(n, UiSprites.Panel(20, "#2A2110", UiTheme.Accent, 3));
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(260, 220));
        UiKit.AddImage(glow, UiSprites.Glow("#FFD34D", 128), new Color(1, 1, 1, 0.35f));
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(150, 150));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        UiKit.AddLabel(UiKit.Place(n, "Text", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(220, 40), new Vector2(0.5f, 0f)),
            "", 22, Color.FromHex("#FFD34D"), bold: true).Also(l => Loc(l, "Cases/RareSpecial", upper: true));
        var cell = n.AddComponent<ItemDroppedUnusual>();
        cell.iconUnusualLoot = iconImage;
        cell.spriteDefault = UiSprites.Icon("star", 96);
        return cell;
    }

    // ---- drop popup ----

    // ---- review sheet ----

    private static void BuildReviewSheet(SceneSlots ctx, Node layer)
    {
        var p = UiKit.CreatePopup(layer, "StoreReviewSheet", new Vector2(900, 640), sortOrder: 40);
        UiKit.AddLabel(UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(820, 90), new Vector2(0.5f, 1f)), "", 54, UiTheme.Text, bold: true).Also(l => Loc(l, "Review/Title"));
        UiKit.AddLabel(UiKit.Place(p.Panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(820, 70), new Vector2(0.5f, 1f)), "", 36, UiTheme.TextDim).Also(l => Loc(l, "Review/Hint"));
        var stars = new List<Button>();
        for (int i = 0; i < 5; i++)
        {
            var n = UiKit.Place(p.Panel, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, 10), new Vector2(130, 130));
            var img = UiKit.AddImage(n, UiSprites.Icon("star", 128), UiTheme.AccentColor, raycast: true);
            var b = n.AddComponent<Button>();
            b.TargetGraphic = img;
            stars.Add(b);
        }
        var later = UiKit.Place(p.Panel, "ButtonLater", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 120), new Vector2(0.5f, 0f));
        var laterButton = UiKit.AddButton(later, "", 44, "#2C3D6E", "#3D5290");
        Loc(laterButton, "Review/Later");
        var sheet = p.Root.AddComponent<StoreReviewSheet>();
        sheet.popup = p.PopupBase;
        sheet.starButtons = stars;
        sheet.laterButton = laterButton;

        var host = ctx.Scene.Host;
        if (host.Services.Get<IStorePageLauncher>() == null) host.Services.Set<IStorePageLauncher>(new ShellStorePageLauncher());
        var settings = new StoreReviewSettingsHolder(StoreSettings.LoadStorePageUrl());
        host.Services.Set(settings);
        host.Services.Set<IStoreReviewService>(new InGameStoreReviewService(
            () => sheet.IsDestroyed ? null : sheet, () => host.Services.Get<IStorePageLauncher>(), () => settings.StorePageUrl));
    }

}
