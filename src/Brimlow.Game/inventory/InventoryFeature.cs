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

namespace Brimlow.InventoryPages;

/// <summary>
/// The inventory page (overview panel, filter bar with counters, the grid of owned items) and the contracts page
/// (mix table, tier filter, the grid of tradeable items, the result popup).
/// </summary>
public sealed class InventoryFeature : IGameFeature
{
    public const string INVENTORY_PAGE = "PageInventory";
    public const string CONTRACTS_PAGE = "PageContracts";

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
        ("ItemType/rifle", ["rifle", "sniper"]),
        // the group caption is a short word of its own: "Maschinenpistolen" or "Пистолеты-пулемёты" would shrink the whole row
        ("Inventory/Filter/smg", ["smg", "shotgun", "heavy"]),
        ("ItemType/knife", ["knife"]),
        ("ItemType/gloves", ["gloves"]),
    ];

    private static readonly Color MoneyGreen = Color.FromHex("#8CF07A");

    public void Build(SceneSlots ctx)
    {
        BuildInventoryPage(ctx, ctx.Page(PageId.Inventory).Node);
        BuildContractsPage(ctx, ctx.Page(PageId.Contracts).Node);
    }

    // ---- inventory ----

    private static void BuildInventoryPage(SceneSlots ctx, Node pageNode)
    {
        var body = ctx.PageBody(PageId.Inventory);

        BuildOverviewPlaceholder(body);
        var overview = BuildOverview(body);

        var barNode = UiKit.Place(body, nameof(InventoryFilter), new Vector2(0.5f, 1f), new Vector2(0, -OVERVIEW_HEIGHT - 8),
            new Vector2(1040, FILTER_BAR_HEIGHT), new Vector2(0.5f, 1f));
        var filter = barNode.AddComponent<InventoryFilter>();
        var barHide = barNode.AddComponent<UIHideableCanvasGroup>();
        barHide.visibleOnStart = true;
        filter.hideable = barHide;
        if (pageNode.GetComponent<Page>() is { } page) filter.PagesInventoryVisible.Add(page);
        var counters = barNode.AddComponent<InventoryCounters>();
        BuildFilterBar(barNode, filter, counters);

        var listArea = UiKit.Stretch(body, nameof(InventoryUI), 20, 10, 20, OVERVIEW_HEIGHT + FILTER_BAR_HEIGHT + 20);
        UiKit.AddPanel(listArea, 32, "#0F1526E6", UiTheme.PanelBorder, 2);
        var scroll = ScrollView.Create(listArea, "ScrollInventory");
        scroll.Node.FillParent();
        var grid = scroll.Node.AddComponent<VirtualGrid>();
        grid.scroll = scroll;
        grid.columns = 3;
        grid.cellHeight = INVENTORY_CELL_HEIGHT;
        grid.createView = MakeInventoryCell;

        var empty = UiKit.Place(listArea, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 260));
        UiKit.AddImage(UiKit.Place(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(130, 130), new Vector2(0.5f, 1f)),
            UiSprites.Icon("tab_inventory", 128), UiTheme.TextDim.WithAlpha(0.6f));
        var emptyText = TranslatedLabel(UiKit.Place(empty, "Text", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(900, 110), new Vector2(0.5f, 0f)), "Inventory/Empty", "Nothing here yet. Open a crate to get your first skin!", 36, UiTheme.TextDim);
        emptyText.Wrap = true;
        empty.SetActive(false);

        var ui = listArea.AddComponent<InventoryUI>();
        ui.containerItems = grid;
        ui.textEmpty = empty;
        ui.filter = filter;
        ui.overviewPanel = overview;
    }

    /// <summary>
    /// The frame the overview panel takes while nothing is selected (an empty inventory, a filter that shows nothing):
    /// a dim card with a hint, drawn beneath the panel, so the top of the page never stands empty.
    /// </summary>
    private static void BuildOverviewPlaceholder(Node body)
    {
        var node = UiKit.Place(body, "OverviewPlaceholder", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, OVERVIEW_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(node, 40, "#141B30", UiTheme.CardBorder, 3);
        var stage = UiKit.Place(node, "Stage", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(470, 380), new Vector2(0f, 0.5f));
        UiKit.AddPanel(stage, 30, "#0D1222", "#26304F", 2);
        UiKit.AddImage(UiKit.Place(stage, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170)),
            UiSprites.Icon("tab_cases", 128), UiTheme.TextDim.WithAlpha(0.35f));
        var hint = UiKit.AddLabel(UiKit.Place(node, "Hint", new Vector2(0f, 0.5f), new Vector2(530, 0), new Vector2(470, 300), new Vector2(0f, 0.5f)),
            "", 36, UiTheme.TextDim, TextAnchor.MiddleLeft);
        hint.Wrap = true;
        LocalizedText.On(hint, "Inventory/OverviewHint");
    }

    private static OverviewPanel BuildOverview(Node body)
    {
        var node = UiKit.Place(body, nameof(OverviewPanel), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, OVERVIEW_HEIGHT), new Vector2(0.5f, 1f));
        var hide = node.AddComponent<UIHideableCanvasGroup>();
        hide.visibleOnStart = false;
        UiKit.AddPanel(node, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);

        var stage = UiKit.Place(node, "Stage", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(470, 380), new Vector2(0f, 0.5f));
        UiKit.AddPanel(stage, 30, "#0D1222", "#26304F", 2);
        var glow = UiKit.AddImage(UiKit.Place(stage, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420)), UiSprites.Glow("#FFFFFF", 256), new Color(1, 1, 1, 0.3f));
        var icon = UiKit.AddImage(UiKit.Place(stage, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(440, 320)), Sprite.Transparent);
        icon.PreserveAspect = true;
        var badgeNode = UiKit.Place(stage, "SpecialGrade", new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(64, 64), new Vector2(0f, 1f));
        var badge = badgeNode.AddComponent<GunSpecialGrade>();
        ItemCells.SetGradeSprites(badge, UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear));
        var gradeBar = UiKit.AddImage(UiKit.Place(stage, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(420, 10), new Vector2(0.5f, 0f)), UiSprites.Panel(4, "#FFFFFF"));

        const float x = 520f;
        var model = UiKit.AddLabel(UiKit.Place(node, "ModelName", new Vector2(0f, 1f), new Vector2(x, -30), new Vector2(500, 64), new Vector2(0f, 1f)),
            "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        model.AutoSize = true;
        model.Wrap = false;
        model.MinFontSize = 26;
        model.MaxFontSize = 46;
        var paint = UiKit.AddLabel(UiKit.Place(node, "PaintName", new Vector2(0f, 1f), new Vector2(x, -96), new Vector2(500, 52), new Vector2(0f, 1f)),
            "", 38, UiTheme.Text, TextAnchor.MiddleLeft);
        var quality = UiKit.AddLabel(UiKit.Place(node, "Quality", new Vector2(0f, 1f), new Vector2(x, -156), new Vector2(500, 46), new Vector2(0f, 1f)),
            "", 32, UiTheme.TextDim, TextAnchor.MiddleLeft);
        var statTrak = GradeTag(node, "LabelStatTrak", new Vector2(x, -212), "Grade/StatTrak", "StatTrak", "#FF7A1A");
        var souvenir = GradeTag(node, "LabelSouvenir", new Vector2(x, -212), "Grade/Souvenir", "Souvenir", "#FFD34D");

        var sellNode = UiKit.Place(node, "ButtonSell", new Vector2(1f, 0f), new Vector2(-28, 28), new Vector2(490, 120), new Vector2(1f, 0f));
        UiKit.AddImage(sellNode, UiSprites.Panel(30, "#8CF07A", "#4BAF3A", 4), raycast: true);
        var sell = sellNode.AddComponent<Button>();
        sell.TargetGraphic = sellNode.GetComponent<Image>();
        var sellText = UiKit.AddLabel(UiKit.Stretch(sellNode, "Label", 12, 0, 12, 0), "", 40, Color.FromHex("#0F2A0B"), bold: true);
        sellText.RichText = true;

        var panel = node.AddComponent<OverviewPanel>();
        panel.icon = icon;
        panel.textModelName = model;
        panel.textPaintName = paint;
        panel.textQuality = quality;
        panel.imageGrade = gradeBar;
        panel.gunSpecialGrade = badge;
        panel.labelStatTrak = statTrak;
        panel.labelSouvenir = souvenir;
        panel.textPriceSell = sellText;
        panel.buttonSell = sell;
        panel.hideable = hide;
        var coin = sellNode.AddComponent<SoundSpawner>();
        coin.soundToSpawn = GameSounds.Coin;
        panel.soundSell = coin;
        panel.glow = glow;
        return panel;
    }

    /// <summary>Keeps a fixed caption in the current language: written again on every language change.</summary>
    private static Label Translated(Label label, string key, string fallback)
    {
        label.Node.AddComponent<RetranslatedText>().text = () => InventoryTexts.Get(key, fallback);
        return label;
    }

    private static Label TranslatedLabel(Node node, string key, string fallback, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Translated(UiKit.AddLabel(node, InventoryTexts.Get(key, fallback), size, color, align, bold), key, fallback);

    private static Node GradeTag(Node parent, string name, Vector2 pos, string key, string fallback, string hex)
    {
        var tag = UiKit.Place(parent, name, new Vector2(0f, 1f), pos, new Vector2(220, 52), new Vector2(0f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(20, "#1A1E2C", hex, 3));
        TranslatedLabel(UiKit.Stretch(tag, "Text"), key, fallback, 30, Color.FromHex(hex), bold: true);
        tag.SetActive(false);
        return tag;
    }

    private static void BuildFilterBar(Node bar, InventoryFilter filter, InventoryCounters counters)
    {
        UiKit.AddPanel(bar, 32, UiTheme.PanelFill, UiTheme.PanelBorder, 2);
        var inactive = UiSprites.Panel(22, "#1B2440", "#33426B", 2);
        var active = UiSprites.Panel(22, "#3A2A10", UiTheme.Accent, 4);

        var switchNode = UiKit.Place(bar, nameof(ButtonSwitchFilterType), new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(96, 144), new Vector2(0f, 0.5f));
        UiKit.AddImage(switchNode, UiSprites.Panel(22, "#222D4D", "#3D5290", 2), raycast: true);
        var switchButton = switchNode.AddComponent<Button>();
        switchButton.TargetGraphic = switchNode.GetComponent<Image>();
        var switchIcon = UiKit.AddImage(UiKit.Place(switchNode, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(64, 64)), UiSprites.Icon("tab_inventory", 96), UiTheme.AccentColor);
        UiKit.AddLabel(UiKit.Place(switchNode, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(96, 34), new Vector2(0.5f, 0f)),
            "\u21C4", 30, UiTheme.TextDim);
        var sw = switchNode.AddComponent<ButtonSwitchFilterType>();
        sw.button = switchButton;
        sw.iconSelectedFilter = switchIcon;
        sw.spriteFilterByItemType = UiSprites.Icon("tab_inventory", 96);
        sw.spriteFilterByRarity = UiSprites.Icon("star", 96);
        sw.filter = filter;

        var allNode = UiKit.Place(bar, nameof(ButtonFilterAll), new Vector2(0f, 0.5f), new Vector2(116, 0), new Vector2(112, 144), new Vector2(0f, 0.5f));
        var allLook = MakeFilterLook(allNode, InventoryTexts.Get("Inventory/FilterAll", "All"), inactive, active);
        Translated(allLook.caption!, "Inventory/FilterAll", "All");
        var all = allNode.AddComponent<ButtonFilterAll>();
        all.button = allLook;
        all.filter = filter;

        var types = UiKit.Stretch(bar, "FilterSubpanelItemType", 236, 12, 12, 12);
        types.AddComponent<FilterSubpanel>().filterOption = FilterOption.ItemType;
        types.GetComponent<FilterSubpanel>()!.filter = filter;
        Row(types);
        types.AddComponent<SharedCaptionSize>().maxFontSize = 26;
        var tiers = UiKit.Stretch(bar, "FilterSubpanelRarity", 236, 12, 12, 12);
        tiers.AddComponent<FilterSubpanel>().filterOption = FilterOption.Rarity;
        tiers.GetComponent<FilterSubpanel>()!.filter = filter;
        Row(tiers);
        // tier names differ most in length ("Selten", "Außergewöhnlich"): their buttons take widths after them
        var tierCaptions = tiers.AddComponent<SharedCaptionSize>();
        tierCaptions.maxFontSize = 26;
        tierCaptions.fitWidths = true;
        tierCaptions.captionPadding = 12;
        tierCaptions.minButtonWidth = 96;

        // the buttons name catalogue records: made once the catalogue is loaded
        bar.AddComponent<CatalogueReady>().onLoaded = storage =>
        {
            foreach (var (caption, names) in FilterTypeGroups)
            {
                var bind = new List<ItemType>();
                foreach (var n in names)
                    if (storage.ItemTypes.TryGetValue(n, out var t)) bind.Add(t);
                if (bind.Count == 0) continue;
                var node = new Node(nameof(ButtonFilterGunType) + "_" + names[0]);
                var look = MakeFilterLook(node, InventoryTexts.Get(caption, names[0]), inactive, active);
                string key = caption, fallback = names[0];
                look.caption!.Node.AddComponent<RetranslatedText>().text = () => InventoryTexts.Get(key, fallback);
                var b = node.AddComponent<ButtonFilterGunType>();
                b.bindItemTypes = bind;
                b.button = look;
                b.filter = filter;
                AddCounters(node, b, counters);
                node.SetParent(types);
            }
            foreach (var tier in storage.Rarities.Values)
            {
                var node = new Node(nameof(ButtonFilterRarity) + "_" + tier.name);
                var look = MakeFilterLook(node, tier.locName.GetCurrentTranslation(), inactive, active, tier.color);
                var phrase = tier.locName;
                look.caption!.Node.AddComponent<RetranslatedText>().text = () => phrase.GetCurrentTranslation();
                var b = node.AddComponent<ButtonFilterRarity>();
                b.bindRarity = tier;
                b.button = look;
                b.filter = filter;
                AddCounters(node, b, counters);
                node.SetParent(tiers);
            }
            counters.Refresh();
        };
    }

    private static void Row(Node n)
    {
        var row = n.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;
    }

    /// <summary>A filter button's look: background that lights up when active, caption, an optional tier stripe.</summary>
    private static FilterButton MakeFilterLook(Node node, string caption, Sprite inactive, Sprite active, Color? stripe = null)
    {
        var bg = UiKit.AddImage(node, inactive, raycast: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = bg;
        if (stripe is { } c)
            UiKit.AddImage(UiKit.Place(node, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(56, 8), new Vector2(0.5f, 1f)), UiSprites.Panel(4, "#FFFFFF"), c);
        var label = UiKit.AddLabel(UiKit.Place(node, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 40), new Vector2(0.5f, 1f)), caption, 26, UiTheme.TextDim, bold: true);
        label.AutoSize = true;
        label.Wrap = false;
        label.MinFontSize = 16;
        label.MaxFontSize = 26;
        label.Node.AnchorMin = new Vector2(0, 1);
        label.Node.AnchorMax = new Vector2(1, 1);
        label.Node.SizeDelta = new Vector2(-8, 40);
        var look = node.AddComponent<FilterButton>();
        look.button = button;
        look.backgroundImage = bg;
        look.spriteBackgroundActive = active;
        look.spriteBackgroundNotActive = inactive;
        look.caption = label;
        return look;
    }

    private static void AddCounters(Node node, ButtonFilterFetchable button, InventoryCounters counters)
    {
        var amount = node.AddComponent<GunAmountCounterLabel>();
        amount.iconLabel = MakeIconLabel(node, "AmountCounter", new Vector2(0, 48), UiSprites.Icon("tab_inventory", 64), Color.FromHex("#5EE6F2"));
        amount.filterFetchable = button;
        var price = node.AddComponent<GunPriceCounterLabel>();
        price.iconLabel = MakeIconLabel(node, "PriceCounter", new Vector2(0, 12), UiSprites.Icon("money", 64), MoneyGreen);
        price.filterFetchable = button;
        counters.amountLabels.Add(amount);
        counters.priceLabels.Add(price);
    }

    private static IconLabel MakeIconLabel(Node parent, string name, Vector2 pos, Sprite icon, Color color)
    {
        var n = parent.CreateChild(name);
        n.SetRect(new Vector2(0, 0), new Vector2(1, 0), pos, new Vector2(-8, 32), new Vector2(0.5f, 0f));
        var img = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(26, 26), new Vector2(0f, 0.5f)), icon);
        var text = UiKit.AddLabel(UiKit.Stretch(n, "Text", 32, 0, 0, 0), "0", 22, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        text.AutoSize = true;
        text.Wrap = false;
        text.MinFontSize = 12;
        text.MaxFontSize = 22;
        var label = n.AddComponent<IconLabel>();
        label.colorLabel = color;
        label.foregroundImage = img;
        label.textLabel = text;
        return label;
    }

    /// <summary>One inventory cell view: card, tier frame and glow, picture, names, price pill, grade badge, selection outline.</summary>
    private static Node MakeInventoryCell()
    {
        var n = new Node(nameof(InventoryItemUI));
        var bg = UiKit.AddImage(n, UiSprites.Panel(24, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = MakeItemPicture(n, out var glow, out var frame, priceY: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(170, 40), new Vector2(1f, 1f)),
            "", 28, MoneyGreen, TextAnchor.MiddleRight, bold: true);
        price.RichText = true;
        var outline = UiKit.AddImage(UiKit.Stretch(n, "Outline", -7, -7, -7, -7), UiSprites.Outline(30, UiTheme.Accent, 6));
        var cell = n.AddComponent<InventoryItemUI>();
        cell.gunAva = ava;
        cell.textPrice = price;
        cell.frame = frame;
        cell.glow = glow;
        cell.button = button;
        cell.outline = outline;
        return n;
    }

    /// <summary>The shared picture part of the inventory and contract cells (stretched over the cell).</summary>
    private static GunAva MakeItemPicture(Node n, out Image glow, out Image frame, bool priceY)
    {
        glow = UiKit.AddImage(UiKit.Stretch(n, "Glow", 6, 6, 6, 6), UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.16f));
        frame = UiKit.AddImage(UiKit.Stretch(n, "Frame"), UiSprites.Outline(24, "#FFFFFF", 4));
        var iconNode = UiKit.Stretch(n, "Icon", 16, 96, 16, priceY ? 48 : 30);
        var icon = UiKit.AddImage(iconNode, Sprite.Transparent);
        icon.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(200, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text);
        Widen(model.Node, 16);
        model.AutoSize = true;
        model.Wrap = false;
        model.MinFontSize = 14;
        model.MaxFontSize = 24;
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(200, 34), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text, bold: true);
        Widen(paint.Node, 16);
        paint.AutoSize = true;
        paint.Wrap = false;
        paint.MinFontSize = 14;
        paint.MaxFontSize = 24;
        var bar = UiKit.Place(n, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(200, 8), new Vector2(0.5f, 0f));
        Widen(bar, 30);
        var barImage = UiKit.AddImage(bar, UiSprites.Panel(3, "#FFFFFF"));
        var badgeNode = UiKit.Place(n, "SpecialGrade", new Vector2(0f, 1f), new Vector2(12, -12), new Vector2(40, 40), new Vector2(0f, 1f));
        var grade = badgeNode.AddComponent<GunSpecialGrade>();
        ItemCells.SetGradeSprites(grade, UiKit.AddImage(badgeNode, Sprite.Transparent, Color.Clear));

        var ava = n.AddComponent<GunAva>();
        ava.icon = icon;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = barImage;
        ava.gunSpecialGrade = grade;
        return ava;
    }

    /// <summary>Stretches a bottom-anchored node across its parent, inset on both sides.</summary>
    private static void Widen(Node n, float inset)
    {
        n.AnchorMin = new Vector2(0f, n.AnchorMin.Y);
        n.AnchorMax = new Vector2(1f, n.AnchorMax.Y);
        n.SizeDelta = new Vector2(-2 * inset, n.SizeDelta.Y);
    }

    // ---- contracts ----

    private static void BuildContractsPage(SceneSlots ctx, Node pageNode)
    {
        var body = ctx.PageBody(PageId.Contracts);
        var modelNode = body.CreateChild(nameof(InventoryContracts));
        modelNode.FillParent();

        // the mix table
        var mix = UiKit.Place(modelNode, "MixPanel", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, MIX_PANEL_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(mix, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);
        TranslatedLabel(UiKit.Place(mix, "Title", new Vector2(0f, 1f), new Vector2(32, -20), new Vector2(640, 60), new Vector2(0f, 1f)), "Contracts/Title", "Trade-up contract", 42, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var hint = TranslatedLabel(UiKit.Place(mix, "Hint", new Vector2(0f, 1f), new Vector2(32, -74), new Vector2(700, 48), new Vector2(0f, 1f)), "Contracts/Hint", "Place 10 items of one tier and grade to get one of the next tier.", 24, UiTheme.TextDim, TextAnchor.MiddleLeft);
        hint.Wrap = true;
        hint.AutoSize = true;
        hint.MinFontSize = 16;
        hint.MaxFontSize = 24;
        var counterNode = UiKit.Place(mix, nameof(MixPlacedCounter), new Vector2(1f, 1f), new Vector2(-32, -22), new Vector2(220, 70), new Vector2(1f, 1f));
        UiKit.AddImage(counterNode, UiSprites.Panel(24, "#0D1222", "#3D5290", 2));
        var counterText = UiKit.AddLabel(UiKit.Stretch(counterNode, "Text"), "0 / 10", 40, UiTheme.AccentColor, bold: true);

        var table = UiKit.Stretch(mix, nameof(MixTable), 24, 150, 24, 126);
        var mixTable = table.AddComponent<MixTable>();
        const int slotCols = 5;
        const float slotW = 190f, slotH = 136f, slotGap = 8f;
        for (int i = 0; i < 10; i++)
        {
            int row = i / slotCols, col = i % slotCols;
            var pos = new Vector2(col * (slotW + slotGap), -row * (slotH + slotGap));
            var slot = UiKit.Place(table, "Slot" + i, new Vector2(0f, 1f), pos, new Vector2(slotW, slotH), new Vector2(0f, 1f));
            UiKit.AddImage(slot, UiSprites.Panel(20, "#0D1222", "#26304F", 2));
            UiKit.AddLabel(UiKit.Stretch(slot, "Number"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, UiTheme.TextDim.WithAlpha(0.35f), bold: true);
            mixTable.emptySlots.Add(slot);
            var view = MakeContractCell(compact: true);
            view.Node.SetRect(new Vector2(0f, 1f), new Vector2(0f, 1f), pos, new Vector2(slotW, slotH), new Vector2(0f, 1f));
            view.Node.Name = nameof(InventoryContractItem) + "Mix" + i;
            view.Node.SetParent(table);
            view.Node.SetActive(false);
            mixTable.slots.Add(view);
        }

        var clearNode = UiKit.Place(mix, nameof(ButtonClearMixTable), new Vector2(0f, 0f), new Vector2(28, 24), new Vector2(300, 104), new Vector2(0f, 0f));
        UiKit.AddImage(clearNode, UiSprites.Panel(28, "#222D4D", "#3D5290", 3), raycast: true);
        var clearButton = clearNode.AddComponent<Button>();
        clearButton.TargetGraphic = clearNode.GetComponent<Image>();
        TranslatedLabel(UiKit.Stretch(clearNode, "Label"), "Contracts/Clear", "Clear", 38, UiTheme.Text, bold: true);
        var clear = clearNode.AddComponent<ButtonClearMixTable>();
        clear.button = clearButton;

        var mixNode = UiKit.Place(mix, nameof(ButtonMixContract), new Vector2(1f, 0f), new Vector2(-28, 24), new Vector2(640, 104), new Vector2(1f, 0f));
        var mixButton = UiKit.AddButton(mixNode, "", 40);
        var mixIcon = UiKit.AddImage(UiKit.Place(mixNode, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 70), new Vector2(0f, 0.5f)), UiSprites.Icon("tab_contracts", 96));
        var mixLabel = mixNode.Find("Label")!.GetComponent<Label>()!;
        mixLabel.Text = InventoryTexts.Get("Contracts/Mix", "Sign the contract");
        Translated(mixLabel, "Contracts/Mix", "Sign the contract");
        // the caption keeps clear of the icon and shrinks for long translations
        mixLabel.Node.OffsetMin = new Vector2(124, 0);
        mixLabel.Node.OffsetMax = new Vector2(-24, 0);
        mixLabel.AutoSize = true;
        mixLabel.Wrap = false;
        mixLabel.MinFontSize = 24;
        mixLabel.MaxFontSize = 40;
        var buttonMix = mixNode.AddComponent<ButtonMixContract>();
        buttonMix.buttonMix = mixButton;
        buttonMix.innerIcons.Add(mixIcon);
        buttonMix.innerIconActiveColor = Color.FromHex("#1A1206");
        buttonMix.innerIconDisabledColor = new Color(0.1f, 0.07f, 0.03f, 0.35f);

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
        grid.createView = () => MakeContractCell(compact: false).Node;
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
        var notSelected = UiSprites.Panel(22, "#1B2440", "#33426B", 2);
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
            var stripe = UiKit.AddImage(UiKit.Place(node, "Stripe", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(60, 8), new Vector2(0.5f, 0f)), UiSprites.Panel(4, "#FFFFFF"));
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

    /// <summary>A contract cell view; compact ones sit on the mix table.</summary>
    private static InventoryContractItem MakeContractCell(bool compact)
    {
        var n = new Node(nameof(InventoryContractItem));
        var group = n.AddComponent<CanvasGroup>();
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ava = MakeItemPicture(n, out _, out var frame, priceY: !compact);
        Label? price = null;
        if (compact)
        {
            // names do not fit on a table slot: the picture fills it
            ava.textModel!.Node.SetActive(false);
            ava.textPaint!.Node.SetActive(false);
            ava.textModel = null;
            ava.textPaint = null;
            ava.icon!.Node.OffsetMin = new Vector2(10, 16);
            ava.icon.Node.OffsetMax = new Vector2(-10, -10);
        }
        else
        {
            price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(150, 36), new Vector2(1f, 1f)),
                "", 24, MoneyGreen, TextAnchor.MiddleRight, bold: true);
            price.RichText = true;
        }
        var cell = n.AddComponent<InventoryContractItem>();
        cell.gunAva = ava;
        cell.group = group;
        cell.textPrice = price;
        cell.frame = frame;
        cell.button = button;
        cell.haptic = n.AddComponent<VibroFeedback>();
        return cell;
    }
}
