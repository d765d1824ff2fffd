/*
 * Builds the crates page as a tree of nodes in code and joins its components by assigning their
 * fields. BuildCrates adds the services, claims the page, builds the shop, the preview with its
 * spinner and the drop popup, and then gives the spinner and the popup to the page's popup
 * manager. The shop, the content list and the spinner receive cell templates as functions, so
 * cells are made by those components and not here. The internal builders for the loot cell, the
 * spinner and the drop popup take their parent or size as arguments, so other pages can use them
 * too.
 */
using System.Numerics;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Scene;

/// <summary>
/// The crates page: the shop grid, the preview (header, content list, open buttons or unlock notice), the spinner
/// and the drop popup; the rarity roll and the review services.
/// </summary>
public static partial class GameScene
{
    public const string CRATES_PAGE = "PageCases";
    public const string REVIEW_TIER = "ancient";

    /// <summary>
    /// The crate grid and the cell template share this size, and the lock notice takes its width
    /// from it; a change here also changes the width of the three-column grid.
    /// </summary>
    private const float CRATE_CELL_W = 320f, CRATE_CELL_H = 390f;
    /// <summary>
    /// Four of these cells with three gaps of 12 make 4 * 236 + 36 = 980, the width of the title
    /// above the content list.
    /// </summary>
    private const float LOOT_CELL_W = 236f, LOOT_CELL_H = 236f;

    static partial void BuildCrates(GameSceneContext ctx)
    {
        // The services come before the page is claimed, so a scene without a crates page still has
        // the roll, the review service and their wiring.
        var generator = ctx.AddService<ProbabilityGenerator>();
        var review = ctx.AddService<ReviewService>();
        ctx.AddService<CatalogueSceneData>().Wire(generator, review);

        // A failed claim ends the whole build: the popup manager, the tab mark and the review
        // sheet with its host services are left out as well.
        if (!TryClaimPage(ctx, CRATES_PAGE, "No crates page in the scene; the crate shop is not built", out var pageNode, out var page, out var body)) return;

        BuildShop(body);
        var spinner = BuildPreview(body, page);
        var popup = BuildDropPopup(pageNode);

        var manager = pageNode.AddComponent<PopupManagerCaseShop>();
        manager.dropLootPopup = popup;
        manager.spinner = spinner;

        // The tab bar and its crates tab are both optional; if either is missing, just the mark is
        // skipped and the page works without it.
        if (ctx.Named.TryGetValue("Tabs", out var tabs) && tabs.Find("TabButtonCases") is { } tab)
        {
            // Centred 26 in and 18 down from the tab's top-right corner, the 30-unit mark stays
            // inside the tab: 11 to 41 units from the right edge and 3 to 33 from the top.
            var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-26, -18), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
            UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
            tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
        }

        // The sheet sits on the shared popup layer and not on the crates page. Without that layer
        // the host services set in BuildReviewSheet are not registered either.
        if (ctx.Named.TryGetValue("PopupLayer", out var layer)) BuildReviewSheet(ctx, layer);
    }

    // ---- shop ----

    private static void BuildShop(Node body)
    {
        var sv = UiKit.ScrollColumn(body, "CrateShopScroll", 24, 10, 24, 4, 18, new RectOffset(0, 0, 10, 40));
        var content = sv.Content!;

        // The scroll column stacks its children in the order they are created, so each title must
        // be made just before its own grid.
        SectionTitle(content, "CommunityTitle", "Cases/Community");
        var community = Grid(content, "RectCommunityCases");
        SectionTitle(content, "SetsTitle", "Cases/Sets");
        var sets = Grid(content, "RectSets");

        // Both grids are still empty at this point. The shop component gets them together with the
        // function that makes a cell, and fills them itself.
        var shop = content.AddComponent<CrateShopUI>();
        shop.rectCommunityCases = community;
        shop.rectSets = sets;
        shop.scrollView = sv;
        shop.cellTemplate = MakeCrateCell;
    }

    private static void SectionTitle(Node parent, string name, string key)
    {
        var n = parent.CreateChild(name);
        // A label row has no size of its own in the column, so the layout element asks for 70
        // units of height for it.
        n.AddComponent<LayoutElement>().PreferredHeight = 70;
        // The key serves twice: as the label's first text and as the key the localized text is
        // bound to.
        Loc(UiKit.AddLabel(n, key, 38, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), key, upper: true);
    }

    private static LocalizedText Loc(Label label, string key, bool upper = false) => LocalizedText.On(label, key, upper);

    /// <summary>
    /// Relies on the child node named Label that UiKit.AddButton makes. A button without that
    /// child, or whose child has no Label component, fails here with a null reference.
    /// </summary>
    private static LocalizedText Loc(Button button, string key) =>
        LocalizedText.On(button.Node.Find("Label")!.GetComponent<Label>()!, key, upperCase: true);

    /// <summary>
    /// Makes an empty crate grid for one section of the shop. Both sections use it, so their
    /// columns line up.
    /// </summary>
    private static Node Grid(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        var grid = n.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CRATE_CELL_W, CRATE_CELL_H);
        grid.Spacing = new Vector2(22, 22);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three columns take 3 * 320 + 2 * 22 = 1004 units. A wider cell, a wider gap or a fourth
        // column must still fit the scroll area.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return n;
    }

    /// <summary>
    /// Makes one crate cell with no parent; whoever calls the template puts it in a grid. Icon,
    /// name, price and unlock message start transparent or empty and are reached later through the
    /// fields assigned at the end, so a new visual part that changes per crate needs a field there
    /// too.
    /// </summary>
    private static ItemCrateUI MakeCrateCell()
    {
        var n = new Node("ItemCrateUI");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CRATE_CELL_W, CRATE_CELL_H), new Vector2(0, 1));
        // This is the one image in the cell asked to take raycasts, so a tap anywhere on the card
        // reaches the button. It is also the button's target graphic and the cell's background.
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

        // The lock layer stretches over the whole cell with a half-transparent panel. Its parts
        // hang under one node, so the cell can show or hide them together through lockPanel.
        var lockPanel = UiKit.Stretch(n, "Lock");
        UiKit.AddImage(lockPanel, UiSprites.Panel(30, "#05070D80", null, 0));
        var strip = UiKit.Place(lockPanel, "Notice", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(CRATE_CELL_W - 28, 70), new Vector2(0.5f, 0f));
        UiKit.AddImage(strip, UiSprites.Panel(22, "#0A0F1C", "#3A4870", 2));
        var lockIcon = UiKit.Place(lockPanel, "RankIcon", new Vector2(0f, 1f), new Vector2(14, -14), new Vector2(64, 64), new Vector2(0f, 1f));
        var rankImage = UiKit.AddImage(lockIcon, Sprite.Transparent);
        var padlock = UiKit.Place(strip, "Padlock", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
        UiKit.AddImage(padlock, UiSprites.Icon("lock", 64), UiTheme.AccentColor);
        // The padlock fills 12 to 48 units from the strip's left edge, so a left inset of 54 keeps
        // the message 6 units clear of it.
        var msg = UiKit.Stretch(strip, "Message", 54, 2, 8, 2);
        var msgLabel = UiKit.AddLabel(msg, "", 21, UiTheme.Text);
        msgLabel.Wrap = true;

        // Negative insets push the outline 6 units past each side, so a 320 by 390 cell gets a 332
        // by 402 frame. Its corner radius is larger than the card's for the same reason.
        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Panel(34, "#00000000", UiTheme.Accent, 5));
        // A new cell starts without its outline; the component holds the node and can switch it
        // on.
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
        // The preview fills the page body over the shop and is built once, then shown and hidden.
        // Its steps depend on each other: the spinner must exist before the buttons that watch it,
        // and the scroll, the animation player and the group before the preview component that
        // takes them.
        var root = UiKit.Stretch(body, "CratePreview", 16, 0, 16, 0);
        UiKit.AddImage(root, UiSprites.Panel(40, "#0F1526", UiTheme.PanelBorder, 3), raycast: true);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        // Alpha 0 alone would leave the root's image catching taps meant for the shop beneath it,
        // so the hidden preview must also stop blocking raycasts.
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
        // Measured from the header's centre, the back button ends at -370, the picture spans -355
        // to -105 and the texts start at -70. Widening one of them has to be paid for by the
        // others.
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
        // The insets clear the neighbours above and below: the title ends 276 + 50 = 326 units
        // from the top and the list starts at 330; the button row reaches 40 + 170 = 210 from the
        // bottom and the list stops at 250.
        var sv = UiKit.ScrollList(root, "CrateContentScroll", 24, 250, 24, 330);
        var content = sv.Content!;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(LOOT_CELL_W, LOOT_CELL_H);
        grid.Spacing = new Vector2(12, 12);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(0, 0, 6, 20);
        // The number of rows depends on the crate, so the content takes the grid's preferred
        // height; with a fixed height the scroll range would not follow the rows.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = sv.Node.AddComponent<CrateContentScroll>();
        scroll.scrollView = sv;
        scroll.content = content;
        // MakeLootCell takes a size because the spinner uses it with other numbers, so the lambda
        // fixes this list's cell size.
        scroll.itemTemplate = () => MakeLootCell(LOOT_CELL_W, LOOT_CELL_H);
        scroll.unusualTemplate = MakeUnusualCell;

        // open buttons or unlock notice
        var buttonsNode = UiKit.Place(root, "CrateButtonsBlock", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 170), new Vector2(0.5f, 0f));
        var openMoney = UiKit.Place(buttonsNode, "ButtonOpenCrate", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(600, 150), new Vector2(0f, 0.5f));
        var moneyButton = UiKit.AddButton(openMoney, "", 52);
        Loc(moneyButton, "Cases/Open");
        var openFast = UiKit.Place(buttonsNode, "ButtonOpenCrateFast", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(360, 150), new Vector2(1f, 0.5f));
        var fastButton = UiKit.AddButton(openFast, "", 46, "#5EC8F2", "#2B8FC0");
        Loc(fastButton, "Cases/Fast");
        // Moves the label's left edge 90 units in, which shifts the text away from the icon at the
        // left. It has to follow AddButton, which creates the Label child.
        openFast.Find("Label")!.OffsetMin = new Vector2(90, 0);
        var fastIcon = UiKit.AddImage(UiKit.Place(openFast, "Icon", new Vector2(0f, 0.5f), new Vector2(54, 0), new Vector2(76, 76), new Vector2(0f, 0.5f)),
            UiSprites.Icon("fastspin", 96), Color.FromHex("#10243A"));
        var moneyOpener = openMoney.AddComponent<ButtonOpenCrate>();
        // Both buttons carry the same opener component; the fastOpening flag is what tells the
        // quick one apart.
        var fastOpener = openFast.AddComponent<ButtonOpenCrate>();
        fastOpener.fastOpening = true;
        _ = moneyOpener;
        var buttons = buttonsNode.AddComponent<CrateButtonsBlock>();

        // This block takes exactly the rectangle of the button row: same anchor, offset and size.
        // The two are alternatives, so moving or resizing one means doing the same to the other.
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
        // Both open buttons and the back button get the same guard tied to the spinner. The fast
        // button alone has an inner icon, so for the other two the icon is null and the colours
        // are left untouched.
        foreach (var (node, button, iconGraphic) in new[] { (openMoney, moneyButton, (Graphic?)null), (openFast, fastButton, fastIcon), (back, backButton, (Graphic?)null) })
        {
            var d = node.AddComponent<DisableButtonOnSpin>();
            d.button = button;
            d.innerIcon = iconGraphic;
            d.spinner = spinner;
            if (iconGraphic != null)
            {
                // The active colour is read from the icon itself, so restoring it gives back the
                // colour it was built with even if that is changed above.
                d.innerIconActiveColor = iconGraphic.Color;
                d.innerIconDisabledColor = new Color(0.25f, 0.3f, 0.38f, 1f);
            }
        }

        var preview = root.AddComponent<CratePreview>();
        preview.crateContentScroll = scroll;
        preview.animations = anim;
        preview.group = group;
        // The back button calls the preview directly, so closing goes through the same component
        // that holds the group and the animations.
        backButton.OnClick += preview.Hide;
        _ = buttons;
        return spinner;
    }

    private static DropSpinner BuildSpinner(Node previewRoot, Page? page)
    {
        // The panel reaches from 16 units below the preview's top to 230 above its bottom, so it
        // overlaps the header and the content list but stays clear of the button row, which ends
        // at 210.
        var node = UiKit.Stretch(previewRoot, "CratePreviewDescPanel", 0, 230, 0, 16);
        var hideable = node.AddComponent<UIHideableCanvas>();
        UiKit.AddImage(node, UiSprites.Panel(40, "#0B101D", UiTheme.PanelBorder, 3), raycast: true);
        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 80), new Vector2(0.5f, 1f));
        Loc(UiKit.AddLabel(title, "", 48, UiTheme.TextDim, bold: true), "Cases/Opening", upper: true);

        // Cells come every 252 units, so a window of 1010 shows about four of them at a time.
        var window = UiKit.Place(node, "Window", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1010, 300));
        var (strip, row) = BuildSpinnerWindow(window);
        // The notches are children of the masked window and sit 6 units outside its edges. The
        // mask cuts them, so 20 - 6 = 14 units of each 40-unit circle show, pointing at the centre
        // line from above and below.
        var notchTop = UiKit.Place(window, "NotchTop", new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(notchTop, UiSprites.Circle(UiTheme.Accent, 64));
        var notchBottom = UiKit.Place(window, "NotchBottom", new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(notchBottom, UiSprites.Circle(UiTheme.Accent, 64));

        var crateIcon = UiKit.AddImage(UiKit.Place(node, "CrateIcon", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(240, 190), new Vector2(0.5f, 0f)), Sprite.Transparent);
        crateIcon.PreserveAspect = true;
        var crateName = UiKit.AddLabel(UiKit.Place(node, "CrateName", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(900, 70), new Vector2(0.5f, 0f)), "", 44, UiTheme.Text, bold: true);

        var spinner = AddDropSpinner(node, strip, row, page);
        // These fields belong to the crate opening alone; AddDropSpinner has already set the ones
        // that spinners on other pages need as well.
        spinner.textCrateName = crateName;
        spinner.crateIcon = crateIcon;
        spinner.canvas = hideable;
        node.AddComponent<CratePreviewDescPanel>().dropSpinner = spinner;
        return spinner;
    }

    /// <summary>An item cell: card, picture, tier bar, names and grade badge.</summary>
    internal static ItemDroppedUI MakeLootCell(float w, float h)
    {
        // The cell has no parent yet and starts blank. Glow and picture scale with w and h, while
        // the text rows and the tier bar keep fixed offsets from the bottom, so a much lower cell
        // would make them overlap.
        var n = new Node("ItemDroppedUI");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h), new Vector2(0, 1));
        UiKit.AddImage(n, UiSprites.Panel(20, UiTheme.CardFill, UiTheme.CardBorder, 2));
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -h * 0.36f), new Vector2(w * 1.1f, h * 0.8f), new Vector2(0.5f, 0.5f));
        var glowImage = UiKit.AddImage(glow, UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.12f));
        // At a height of 236 the picture is about 132 high and ends 96 units above the bottom,
        // just over the model name, whose row ends at 52 + 36 = 88.
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(w - 20, h * 0.56f), new Vector2(0.5f, 1f));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(w - 16, 36), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text);
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(w - 16, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text, bold: true);
        var bar = UiKit.Place(n, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(w - 24, 8), new Vector2(0.5f, 0f));
        var barImage = UiKit.AddImage(bar, UiSprites.Panel(3, "#FFFFFF"));
        var grade = AddSpecialGrade(n, new Vector2(10, -10), 46);

        // GunAva holds the parts that show the item, and the cell component reaches them through
        // it. The glow is not one of its fields: TierGlow is bound to the GunAva and the glow
        // image instead.
        var ava = n.AddComponent<GunAva>();
        ava.icon = iconImage;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = barImage;
        ava.gunSpecialGrade = grade;
        var cell = n.AddComponent<ItemDroppedUI>();
        cell.gunAva = ava;
        n.AddComponent<TierGlow>().Bind(ava, glowImage);
        return cell;
    }

    /// <summary>
    /// The special grade badge of an item picture, a square of the given size at the parent's top-left corner
    /// (position from there): clear until the picture shows an item with a grade.
    /// </summary>
    private static GunSpecialGrade AddSpecialGrade(Node parent, Vector2 position, float size)
    {
        var badgeNode = UiKit.Place(parent, "SpecialGrade", new Vector2(0f, 1f), position, new Vector2(size, size));
        var badgeImage = UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear);
        var grade = badgeNode.AddComponent<GunSpecialGrade>();
        // The sprites are set in the same step that creates the badge, so the caller receives a
        // component that is ready to use.
        SetGradeSprites(grade, badgeImage);
        return grade;
    }

    /// <summary>
    /// Loot cells and the drop popup both get their badge sprites from here, so a grade looks the
    /// same in the two places.
    /// </summary>
    private static void SetGradeSprites(GunSpecialGrade grade, Image image)
    {
        grade.iconSpecialGrade = image;
        grade.spriteStatTrak = UiSprites.Badge("#FF7A1A", "tally", "#2A1204");
        grade.spriteSouvenir = UiSprites.Badge("#FFD34D", "star", "#3A2A04");
        grade.spriteInvisible = Sprite.Transparent;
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

    /// <summary>A drop popup on a page (the contracts and quests pages use it too).</summary>
    internal static DropLootPopup BuildDropPopup(Node pageNode)
    {
        var root = UiKit.Stretch(pageNode, "DropLootPopup");
        var canvas = root.AddComponent<Canvas>();
        // With its own sort order of 20 the popup is drawn apart from the page's canvas, and below
        // the review sheet, which uses 40.
        canvas.OverrideSorting = true;
        canvas.SortOrder = 20;
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<CanvasGroup>();
        // The dark layer covers the whole page and takes raycasts, so taps beside the panel do not
        // reach the page behind the popup.
        UiKit.AddImage(UiKit.Stretch(root, "Blocker"), Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.8f), raycast: true);
        var panel = UiKit.Place(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(940, 1180));
        UiKit.AddPanel(panel, 44, UiTheme.CardFill, UiTheme.CardBorder, 4).RaycastTarget = true;

        // Halo and item picture share the centre point 330 units below the panel's top; move them
        // together or the glow slips off the item.
        var halo = UiKit.AddImage(UiKit.Place(panel, "StarHalo", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(900, 700), new Vector2(0.5f, 0.5f)),
            UiSprites.Glow("#FFFFFF", 256), new Color(1, 1, 1, 0.45f));
        // Despite their names, the lower and middle stars sit at the same height, one on each
        // side; the top star is larger and stands 80 units above them in the middle.
        var starLower = Star(panel, "StarLower", new Vector2(-300, -170), 90);
        var starMiddle = Star(panel, "StarMiddle", new Vector2(300, -170), 90);
        var starTop = Star(panel, "StarTop", new Vector2(0, -90), 110);
        var iconImage = UiKit.AddImage(UiKit.Place(panel, "DropIcon", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(720, 500), new Vector2(0.5f, 0.5f)), Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var grade = AddSpecialGrade(panel, new Vector2(40, -40), 80);

        // The texts are stacked by fixed distances from the top: name 600 to 730, quality 730 to
        // 790, grade label 800 to 856, price 880 to 960. The buttons begin at 1180 - 180 = 1000,
        // so a taller row means shifting those below it.
        var name = UiKit.AddLabel(UiKit.Place(panel, "DropName", new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(880, 130), new Vector2(0.5f, 1f)), "", 50, UiTheme.Text, bold: true);
        name.Wrap = true;
        name.RichText = true;
        var quality = UiKit.AddLabel(UiKit.Place(panel, "Quality", new Vector2(0.5f, 1f), new Vector2(0, -730), new Vector2(880, 60), new Vector2(0.5f, 1f)), "", 38, UiTheme.TextDim);
        var statTrak = UiKit.Place(panel, "LabelStatTrak", new Vector2(0.5f, 1f), new Vector2(0, -800), new Vector2(260, 56), new Vector2(0.5f, 1f));
        UiKit.AddImage(statTrak, UiSprites.Panel(20, "#FF7A1A33", "#FF7A1A", 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(statTrak, "Text"), "", 32, Color.FromHex("#FF9A4A"), bold: true), "Grade/StatTrak");
        // Takes the same place as the StatTrak label. The popup component gets both nodes, and the
        // two would cover each other if shown together.
        var souvenir = UiKit.Place(panel, "LabelSouvenir", new Vector2(0.5f, 1f), new Vector2(0, -800), new Vector2(260, 56), new Vector2(0.5f, 1f));
        UiKit.AddImage(souvenir, UiSprites.Panel(20, "#FFD34D33", "#FFD34D", 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(souvenir, "Text"), "", 32, Color.FromHex("#FFD34D"), bold: true), "Grade/Souvenir");
        var price = UiKit.AddLabel(UiKit.Place(panel, "Price", new Vector2(0.5f, 1f), new Vector2(0, -880), new Vector2(880, 80), new Vector2(0.5f, 1f)), "", 60, Color.FromHex("#8CF07A"), bold: true);
        price.RichText = true;

        // Two buttons of 410 with margins of 40 leave 940 - 900 = 40 between them.
        var sell = UiKit.Place(panel, "ButtonSell", new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(410, 140), new Vector2(0f, 0f));
        var sellButton = UiKit.AddButton(sell, "", 50, "#8CF07A", "#4BAF3A");
        Loc(sellButton, "Drop/Sell");
        var take = UiKit.Place(panel, "ButtonTake", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(410, 140), new Vector2(1f, 0f));
        var takeButton = UiKit.AddButton(take, "", 50);
        Loc(takeButton, "Drop/Take");

        var popup = root.AddComponent<DropLootPopup>();
        popup.appearAnimations = AnimationClips.PopupAppear(root, panel, 0.25f);
        popup.textDropName = name;
        popup.textQuality = quality;
        popup.textPrice = price;
        popup.iconDrop = iconImage;
        popup.labelStatTrak = statTrak;
        popup.labelSouvenir = souvenir;
        popup.gunSpecialGrade = grade;
        popup.starLower = starLower;
        popup.starMiddle = starMiddle;
        popup.starTop = starTop;
        popup.starHalo = halo;
        popup.sound = root.AddComponent<SoundSpawner>();
        popup.haptic = root.AddComponent<VibroFeedback>();
        popup.onEscape = () => { };  // the item must be sold or taken
        // Since escape does nothing, these two handlers are the ways out of the popup that are set
        // up here.
        sellButton.OnClick += popup.Sell;
        takeButton.OnClick += popup.Take;
        return popup;
    }

    /// <summary>
    /// Runs an action on a value and hands the value back, so a label can be bound to its key in
    /// the expression that creates it, without a local variable.
    /// </summary>
    private static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }

    /// <summary>
    /// The position is the star's centre, measured from the middle of the panel's top edge: a star
    /// of 110 at -90 covers 35 to 145 units below that edge.
    /// </summary>
    private static Image Star(Node panel, string name, Vector2 pos, float size) =>
        UiKit.AddImage(UiKit.Place(panel, name, new Vector2(0.5f, 1f), pos, new Vector2(size, size), new Vector2(0.5f, 0.5f)), UiSprites.Icon("star", 128));

    // ---- review sheet ----

    private static void BuildReviewSheet(GameSceneContext ctx, Node layer)
    {
        // Sort order 40 puts the sheet above a drop popup, which uses 20.
        var p = UiKit.CreatePopup(layer, "StoreReviewSheet", new Vector2(900, 640), sortOrder: 40);
        UiKit.AddLabel(UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(820, 90), new Vector2(0.5f, 1f)), "", 54, UiTheme.Text, bold: true).Also(l => Loc(l, "Review/Title"));
        UiKit.AddLabel(UiKit.Place(p.Panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(820, 70), new Vector2(0.5f, 1f)), "", 36, UiTheme.TextDim).Also(l => Loc(l, "Review/Hint"));
        var stars = new List<Button>();
        for (int i = 0; i < 5; i++)
        {
            // The offset (i - 2) * 150 centres the row: the stars stand at -300, -150, 0, 150 and
            // 300 with gaps of 20. The list keeps them from left to right, so the first entry is
            // the one-star button.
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
        // A launcher that the host already has is kept, so a platform can register its own before
        // the scene is built; the shell launcher is the fallback.
        if (host.Services.Get<IStorePageLauncher>() == null) host.Services.Set<IStorePageLauncher>(new ShellStorePageLauncher());
        var settings = new StoreReviewSettingsHolder(StoreSettings.LoadStorePageUrl());
        host.Services.Set(settings);
        // The service is handed functions rather than values because it lives in the host and can
        // outlast this scene. Each call looks again: a destroyed sheet comes back as null, and a
        // launcher or store address changed later is picked up.
        host.Services.Set<IStoreReviewService>(new InGameStoreReviewService(
            () => sheet.IsDestroyed ? null : sheet, () => host.Services.Get<IStorePageLauncher>(), () => settings.StorePageUrl));
    }

    /// <summary>The spinner's strip of cells inside its clipped window: 74 cells of 240 with 12 between, laid out left to right.</summary>
    /// <summary>
    /// The window a drop spinner rolls through: a dark masked panel with the strip of cells and the accent pointer
    /// at its centre.
    /// </summary>
    internal static (Node Strip, HorizontalLayoutGroup Row) BuildSpinnerWindow(Node window)
    {
        UiKit.AddImage(window, UiSprites.Panel(26, "#060912", "#2A375A", 3));
        // The strip is thousands of units wide, so without the mask its cells would show across
        // the whole panel.
        window.AddComponent<RectMask>();
        var strip = BuildSpinnerStrip(window);
        // The pointer is a child of the window and not of the strip, so it stays at the centre
        // while the cells move past it.
        UiKit.AddImage(UiKit.Place(window, "Pointer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 300)), Sprite.White, UiTheme.AccentColor);
        return strip;
    }

    /// <summary>
    /// A drop spinner on a node rolling loot cells through a strip made by <see cref="BuildSpinnerWindow"/>, with its
    /// tick sound and haptic; it ticks only while the page it belongs to is shown.
    /// </summary>
    internal static DropSpinner AddDropSpinner(Node node, Node strip, HorizontalLayoutGroup row, Page? page)
    {
        var spinner = node.AddComponent<DropSpinner>();
        spinner.scrollBox = strip;
        spinner.layout = row;
        // Must equal the width given to MakeLootCell in the template below, and together with the
        // row's spacing of 12 it gives the step of 252 that the strip is sized for.
        spinner.cellWidth = 240f;
        // A height of 250 leaves 5 units above and below the cell in the 260-unit strip.
        spinner.cellTemplate = () => MakeLootCell(240f, 250f);
        spinner.tickSound = node.AddComponent<SoundSpawner>();
        spinner.tickSound.volume = 0.6f;
        spinner.haptic = node.AddComponent<VibroFeedback>();
        spinner.parentPage = page;
        return spinner;
    }

    internal static (Node Strip, HorizontalLayoutGroup Row) BuildSpinnerStrip(Node window)
    {
        var strip = window.CreateChild("Strip");
        // The width is 74 * 252 = 18648, a step of one cell and one gap each. The left pivot sits
        // on the window's centre, so at rest the strip's left edge is under the pointer; to centre
        // the cell with index 50 there, the strip moves left by 50 * 252 + 120 = 12720.
        strip.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74 * 252f, 260f), new Vector2(0f, 0.5f));
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        // The row places the cells but must not resize or spread them: the 252-unit step holds
        // only while each cell keeps its own width of 240.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return (strip, row);
    }
}
