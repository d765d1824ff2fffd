/*
 * Fills the filter bar in two stages. The switch and the "all" button are made at once, while the
 * type and tier buttons wait for the CatalogueReady callback because they bind records from the
 * storage it passes in. MakeFilterLook gives each filter button its picture and caption, and
 * AddCounters hangs two counter labels on type and tier buttons and registers them in the shared
 * InventoryCounters. Buttons and subpanels receive the same InventoryFilter, and the callback ends
 * by refreshing the counters.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The inventory filter bar: the switch between item type and tier, the "all" button, and the type and tier buttons with their counters, made once the catalogue is loaded.</summary>
internal static class InventoryFilterBarView
{
    /// <summary>
    /// Callers must not count on type or tier buttons being there on return, since only the
    /// callback adds them to the two subpanels.
    /// </summary>
    internal static void Build(Node bar, InventoryFilter filter, InventoryCounters counters)
    {
        UiKit.AddPanel(bar, 32, UiTheme.PanelFill, UiTheme.PanelBorder, 2);
        // One pair of backgrounds serves all filter buttons here; the active one differs by its
        // fill and its thicker accent border (4 against 2).
        var inactive = UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2);
        var active = UiSprites.Panel(22, "#3A2A10", UiTheme.Accent, 4);

        // Horizontal positions are fixed by hand: the switch covers 12 to 108, the "all" button
        // 116 to 228, and the subpanels start at 236, so gaps are 8. Widening one means moving
        // what stands to its right.
        var switchNode = UiKit.Place(bar, nameof(ButtonSwitchFilterType), new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(96, 144), new Vector2(0f, 0.5f));
        UiKit.AddImage(switchNode, UiSprites.Panel(22, UiTheme.DarkButtonFill, UiTheme.SecondaryBorder, 2), raycast: true);
        var switchButton = switchNode.AddComponent<Button>();
        switchButton.TargetGraphic = switchNode.GetComponent<Image>();
        var switchIcon = UiKit.AddImage(UiKit.Place(switchNode, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(64, 64)), UiSprites.Icon("tab_inventory", 96), UiTheme.AccentColor);
        UiKit.AddLabel(UiKit.Place(switchNode, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(96, 34), new Vector2(0.5f, 0f)),
            "\u21C4", 30, UiTheme.TextDim);
        // The icon image was created with the same picture as spriteFilterByItemType, so the
        // button looks like the item type state until its sprite is changed.
        var sw = switchNode.AddComponent<ButtonSwitchFilterType>();
        sw.button = switchButton;
        sw.iconSelectedFilter = switchIcon;
        sw.spriteFilterByItemType = UiSprites.Icon("tab_inventory", 96);
        sw.spriteFilterByRarity = UiSprites.Icon("star", 96);
        sw.filter = filter;

        var allNode = UiKit.Place(bar, nameof(ButtonFilterAll), new Vector2(0f, 0.5f), new Vector2(116, 0), new Vector2(112, 144), new Vector2(0f, 0.5f));
        var allLook = MakeFilterLook(allNode, InventoryTexts.Get("Inventory/FilterAll", "All"), inactive, active);
        Translated(allLook.caption!, "Inventory/FilterAll", "All");
        // no counters under it: "All" sits in the middle of its button
        allLook.caption!.Node.SetRect(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(-8, 40), new Vector2(0.5f, 0.5f));
        var all = allNode.AddComponent<ButtonFilterAll>();
        all.button = allLook;
        all.filter = filter;

        // six groups: a long caption ("Handschuhe") takes a wider button before any caption shrinks
        var types = Subpanel(bar, "FilterSubpanelItemType", FilterOption.ItemType, filter, minButtonWidth: 110);
        // tier names differ most in length ("Selten", "Außergewöhnlich"): their buttons take widths after them
        var tiers = Subpanel(bar, "FilterSubpanelRarity", FilterOption.Rarity, filter, minButtonWidth: 96);

        // the buttons name catalogue records: made once the catalogue is loaded
        bar.AddComponent<CatalogueReady>().onLoaded = storage =>
        {
            // Buttons follow the order of FilterTypeGroups. The first name of a group doubles as
            // node name suffix and fallback caption.
            foreach (var (caption, names) in FilterTypeGroups)
            {
                // Names the catalogue lacks are dropped: a group of three names with two found
                // binds two types.
                var bind = new List<ItemType>();
                foreach (var n in names)
                    if (storage.ItemTypes.TryGetValue(n, out var t)) bind.Add(t);
                // With no type found there is nothing to filter by, so no button is made. This
                // also skips a group without names before names[0] is read.
                if (bind.Count == 0) continue;
                var node = new Node(nameof(ButtonFilterGunType) + "_" + names[0]);
                var look = MakeFilterLook(node, InventoryTexts.Get(caption, names[0]), inactive, active);
                string key = caption, fallback = names[0];
                // The caption passed to MakeFilterLook is only the first text; this function looks
                // the key up again each time it runs, so it can follow a language change.
                look.caption!.Node.AddComponent<RetranslatedText>().text = () => InventoryTexts.Get(key, fallback);
                var b = node.AddComponent<ButtonFilterGunType>();
                b.bindItemTypes = bind;
                b.button = look;
                b.filter = filter;
                AddCounters(node, b, counters);
                // The node joins the row last, when its look, bound types and counters are already
                // in place.
                node.SetParent(types);
            }
            // Unlike the type groups, each tier in the catalogue gets a button, in the order the
            // storage lists them, with the tier's colour as stripe.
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
            // Must come after both loops: only then are the labels of all new buttons in the
            // counters' lists.
            counters.Refresh();
        };
    }

    /// <summary>A filter button's look: background that lights up when active, caption, an optional tier stripe.</summary>
    private static FilterButton MakeFilterLook(Node node, string caption, Sprite inactive, Sprite active, Color? stripe = null)
    {
        // The background sits on the button's own node and starts with the inactive sprite; it is
        // both the click target and the image whose sprite marks the state.
        var bg = UiKit.AddImage(node, inactive, raycast: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = bg;
        // Only tier buttons pass a colour. The stripe's sprite is white, so the tint gives exactly
        // that colour.
        if (stripe is { } c)
            UiKit.AddImage(UiKit.Place(node, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(56, 8), new Vector2(0.5f, 1f)), UiSprites.Panel(4, UiTheme.White), c);
        var label = UiKit.AddLabel(UiKit.Place(node, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 40), new Vector2(0.5f, 1f)), caption, 26, UiTheme.TextDim, bold: true);
        label.AutoSize = true;
        label.Wrap = false;
        label.MinFontSize = 16;
        label.MaxFontSize = 26;
        // These three lines replace the fixed width of 150 given above: the caption now spans its
        // button less 8, so a button 110 wide leaves 102 for the text.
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

    /// <summary>
    /// Call once per button: each call adds another pair of labels to the node and to the counters'
    /// lists. Both labels read from the same button.
    /// </summary>
    private static void AddCounters(Node node, ButtonFilterFetchable button, InventoryCounters counters)
    {
        var amount = node.AddComponent<GunAmountCounterLabel>();
        // Rows are measured from the bottom edge: the price row covers 12 to 44 and the amount row
        // 48 to 80, which leaves 4 between them.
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
        // The text starts at 32, just past the icon, which ends at 4 + 26 = 30. It reads "0" until
        // a counter writes a value.
        var text = UiKit.AddLabel(UiKit.Stretch(n, "Text", 32, 0, 0, 0), "0", 22, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        text.AutoSize = true;
        text.Wrap = false;
        text.MinFontSize = 12;
        text.MaxFontSize = 22;
        var label = n.AddComponent<IconLabel>();
        // The colour is handed to IconLabel and not applied here; the text itself is created in
        // the plain theme colour.
        label.colorLabel = color;
        label.foregroundImage = img;
        label.textLabel = text;
        return label;
    }

    /// <summary>A row of filter buttons for one filter option, whose captions share one font size and give the
    /// buttons widths after them.</summary>
    private static Node Subpanel(Node bar, string name, FilterOption option, InventoryFilter filter, float minButtonWidth)
    {
        // The left inset of 236 clears the switch and the "all" button.
        var node = UiKit.Stretch(bar, name, 236, 12, 12, 12);
        var subpanel = node.AddComponent<FilterSubpanel>();
        subpanel.filterOption = option;
        subpanel.filter = filter;
        Row(node);
        var captions = node.AddComponent<SharedCaptionSize>();
        // Same value as MaxFontSize in MakeFilterLook; change the two together, or the row's limit
        // and the captions' own limit disagree.
        captions.maxFontSize = 26;
        captions.fitWidths = true;
        captions.captionPadding = 12;
        captions.minButtonWidth = minButtonWidth;
        return node;
    }
}
