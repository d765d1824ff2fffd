/*
 * Builds the crate preview's node tree in code and wires its components to each other; the labels
 * and pictures that depend on a crate start empty or transparent. Build works down the panel from
 * the header to the bottom blocks, then has CrateSpinnerView lay the spinner panel over them, and
 * joins the buttons to the spinner and to CratePreview last, because those links need both ends to
 * exist. The list cells are not made here: the scroll gets two factories, WithChance around a loot
 * cell and MakeUnusualCell, to call when it needs a cell. The caller gets just the spinner back,
 * while CratePreview stays on the root node.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Crates;

/// <summary>
/// The crate preview over the shop: header (back button, picture, name, price), the list of what the crate may drop,
/// the open buttons or the unlock notice, and the spinner panel; returns the spinner.
/// </summary>
internal static class CratePreviewView
{
    /// <summary>
    /// Shared by the grid and both cell factories, so that a cell is built at the size the grid
    /// gives it. Four columns and three gaps take 4 × 236 + 3 × 12 = 980, the width of the list
    /// title; a wider cell needs fewer columns or smaller gaps.
    /// </summary>
    private const float LOOT_CELL_W = 236f, LOOT_CELL_H = 236f;

    public static DropSpinner Build(Node body, Page? page)
    {
        var root = UiKit.Stretch(body, "CratePreview", 16, 0, 16, 0);
        UiKit.AddImage(root, UiSprites.Panel(40, "#0F1526", UiTheme.PanelBorder, 3), raycast: true);
        var group = root.AddComponent<CanvasGroup>();
        // The panel starts unseen and out of reach. Its background takes raycasts, so with
        // BlocksRaycasts left on, the invisible panel would catch clicks meant for the shop
        // beneath it.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var anim = AnimationPlayer.On(root);
        // Registered under CratePreview's own constant, so that the name used to play the clip and
        // the name here cannot drift apart. It fades from 0, the alpha set above, so the first
        // frame does not jump.
        anim.Add(AnimationClips.FadeScale(CratePreview.APPEAR_ANIMATION, root, 0f, 1f, 0.85f, 1f, 0.22f, Ease.OutQuad, Ease.OutBack));

        // header
        var headerNode = UiKit.Place(root, "CrateContentHeader", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1000, 250), new Vector2(0.5f, 1f));
        var headerCanvas = headerNode.AddComponent<Canvas>();
        var back = UiKit.Place(headerNode, "ButtonBack", new Vector2(0f, 1f), new Vector2(10, -10), new Vector2(120, 100), new Vector2(0f, 1f));
        UiKit.AddImage(back, UiSprites.Panel(26, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        UiKit.AddImage(UiKit.Place(back, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)), UiSprites.Icon("arrow_left", 64), UiTheme.Text);
        var backButton = back.AddComponent<Button>();
        KeyPrompt.AddTo(back, PromptAction.Back, new Vector2(1f, 0f), 40f);
        // Looks up the image put on this node above, so the background must be added before this
        // line.
        backButton.TargetGraphic = back.GetComponent<Image>();
        backButton.IsCancel = true; // Esc and the gamepad's B go back to the shop
        // Measured from the header's centre, the picture spans -355 to -105 and the name and price
        // -70 to 450. The back button ends at -370, so widening the picture by more than 30 would
        // run it under the button.
        var crateIcon = UiKit.AddImage(UiKit.Place(headerNode, "Icon", new Vector2(0.5f, 1f), new Vector2(-230, -10), new Vector2(250, 230), new Vector2(0.5f, 1f)), Sprite.Transparent);
        crateIcon.PreserveAspect = true;
        var crateName = UiKit.AddLabel(UiKit.Place(headerNode, "Name", new Vector2(0.5f, 1f), new Vector2(190, -40), new Vector2(520, 90), new Vector2(0.5f, 1f)),
            "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        crateName.Wrap = true;
        var cratePrice = UiKit.AddLabel(UiKit.Place(headerNode, "Price", new Vector2(0.5f, 1f), new Vector2(190, -140), new Vector2(520, 70), new Vector2(0.5f, 1f)),
            "", 44, Color.FromHex(UiTheme.MoneyGreen), TextAnchor.MiddleLeft, bold: true);
        cratePrice.Display = true;
        var header = headerNode.AddComponent<CrateContentHeader>();
        header.crateIcon = crateIcon;
        header.textName = crateName;
        header.textPrice = cratePrice;
        header.canvas = headerCanvas;

        // content list
        var listTitle = UiKit.Place(root, "ContentTitle", new Vector2(0.5f, 1f), new Vector2(0, -268), new Vector2(980, 50), new Vector2(0.5f, 1f));
        Loc(UiKit.AddLabel(listTitle, "", 30, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), "Cases/MayContain", upper: true);
        var count = UiKit.AddLabel(UiKit.Place(listTitle, "ItemCount", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(400, 50), new Vector2(1f, 0.5f)),
            "", 30, UiTheme.TextDim, TextAnchor.MiddleRight, bold: true);
        // Built before the list, so its link to the list is set further down, once the scroll
        // exists.
        var odds = BuildOdds(root);
        // The 500 at the top clears what is stacked above: header 16 to 266, title 268 to 318,
        // odds 322 to 498. The 250 at the bottom clears the button block, which ends at 40 + 170 =
        // 210. Changing the height of one of these means moving those below it and this inset too.
        var sv = UiKit.ScrollList(root, "CrateContentScroll", 24, 250, 24, 500);
        var content = sv.Content!;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(LOOT_CELL_W, LOOT_CELL_H);
        grid.Spacing = new Vector2(12, 12);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(0, 0, 6, 20);
        // Lets the content grow in height with its rows; without it the scroll view would not know
        // how far the list reaches.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = sv.Node.AddComponent<CrateContentScroll>();
        scroll.scrollView = sv;
        scroll.content = content;
        // A factory and not a finished cell: each call builds a new cell and adds the chance label
        // to it.
        scroll.itemTemplate = () => WithChance(ItemCells.Loot(LOOT_CELL_W, LOOT_CELL_H));
        scroll.textCount = count;
        odds.content = scroll;
        // the hint that the list goes on below its edge
        var fade = UiKit.Place(root, "ContentFade", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(1000, 110), new Vector2(0.5f, 0f));
        // Runs from fully clear to nearly solid (alpha F2, 242 of 255) in the panel's own fill
        // colour #0F1526, so the last visible row seems to sink into the panel. If the panel's
        // fill changes, both colours here must follow. The strip stands at 250, on the list's
        // lower edge.
        var fadeImage = UiKit.AddImage(fade, UiSprites.Gradient("#0F152600", "#0F1526F2"));
        var hint = fade.AddComponent<ScrollFadeHint>();
        hint.scrollView = sv;
        hint.fade = fadeImage;
        scroll.unusualTemplate = MakeUnusualCell;

        // open buttons or unlock notice
        var buttonsNode = UiKit.Place(root, "CrateButtonsBlock", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 170), new Vector2(0.5f, 0f));
        var openMoney = UiKit.Place(buttonsNode, "ButtonOpenCrate", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(600, 150), new Vector2(0f, 0.5f));
        var moneyButton = UiKit.AddButton(openMoney, "", 52);
        moneyButton.IsMainControl = true; // the preview's main button: the focus comes here when the picked crate's cell is covered
        KeyPrompt.AddTo(openMoney, PromptAction.Confirm);
        var openFast = UiKit.Place(buttonsNode, "ButtonOpenCrateFast", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(360, 150), new Vector2(1f, 0.5f));
        var fastButton = UiKit.AddButton(openFast, "", 46, UiTheme.FastspinsBlue, "#2B8FC0");
        // Moves the left edge of the caption in by 90, which pushes the text to the right, away
        // from the fastspin icon.
        openFast.Find("Label")!.OffsetMin = new Vector2(90, 0);
        var fastIcon = UiKit.AddImage(UiKit.Place(openFast, "Icon", new Vector2(0f, 0.5f), new Vector2(54, 0), new Vector2(76, 76), new Vector2(0f, 0.5f)),
            UiSprites.Icon("fastspin", 96), Color.FromHex("#10243A"));
        var moneyOpener = openMoney.AddComponent<ButtonOpenCrate>();
        var fastOpener = openFast.AddComponent<ButtonOpenCrate>();
        // Both buttons carry the same component; in this setup the flag alone tells the fastspin
        // opening from the money one.
        fastOpener.fastOpening = true;
        foreach (var (node, opener) in new[] { (openMoney, moneyOpener), (openFast, fastOpener) })
        {
            // The buttons were made with empty text, and the caption component gets the label to
            // fill. It is found by the name "Label", so renaming that child in the button builder
            // would break the lookup here.
            var caption = node.AddComponent<OpenButtonCaption>();
            caption.label = node.Find("Label")!.GetComponent<Label>();
            caption.opener = opener;
        }
        buttonsNode.AddComponent<CrateButtonsBlock>();

        // Takes exactly the rectangle of the button block (1000 × 170, 40 from the bottom), so the
        // two are alternatives and would cover each other if shown together.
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
        var spinner = CrateSpinnerView.Build(root, page);
        foreach (var (node, button, iconGraphic) in new[] { (openMoney, moneyButton, (Graphic?)null), (openFast, fastButton, fastIcon), (back, backButton, (Graphic?)null) })
        {
            // Ties each button to the spinner, which is why this loop comes after the spinner is
            // built. The back button is included, so leaving the preview is governed by the spin
            // as well.
            var d = node.AddComponent<DisableButtonOnSpin>();
            d.button = button;
            d.innerIcon = iconGraphic;
            d.spinner = spinner;
            if (iconGraphic != null)
            {
                d.tintsIcon = true;
                // Takes the colour the icon was created with, so changing it there is enough. Only
                // the fastspin button has an icon, so the other two skip this block.
                d.innerIconActiveColor = iconGraphic.Color;
                d.innerIconDisabledColor = new Color(0.25f, 0.3f, 0.38f, 1f);
            }
        }

        var preview = root.AddComponent<CratePreview>();
        preview.crateContentScroll = scroll;
        preview.animations = anim;
        preview.group = group;
        // Esc and the gamepad's B also end up here, since this button is marked as the cancel
        // control.
        backButton.OnClick += preview.Hide;
        return spinner;
    }

    /// <summary>The odds block under the list title: a chip per tier (pips, name, chance) and the luck charge line.</summary>
    private static CrateOdds BuildOdds(Node root)
    {
        var block = UiKit.Place(root, "CrateOdds", new Vector2(0.5f, 1f), new Vector2(0, -322), new Vector2(1000, 176), new Vector2(0.5f, 1f));
        var odds = block.AddComponent<CrateOdds>();
        // one size for every chip: a long tier name ("Außergewöhnlich") no longer prints smaller than the others
        var chipTexts = block.AddComponent<SharedCaptionSize>();
        // Must equal the name given to the label node in each chip below, and the size limit must
        // match the labels' own maximum of 22.
        chipTexts.captionName = "Text";
        chipTexts.maxFontSize = 22;
        const float chipW = 242f, chipH = 52f;
        for (int i = 0; i < 8; i++)
        {
            int col = i % 4, line = i / 4;
            var chip = UiKit.Place(block, "TierChance", new Vector2(0f, 1f), new Vector2(col * (chipW + 10f), -line * (chipH + 8f)), new Vector2(chipW, chipH), new Vector2(0f, 1f));
            UiKit.AddImage(chip, UiSprites.Panel(16, UiTheme.InsetFill, UiTheme.InsetBorder, 2));
            var pips = UiKit.AddImage(UiKit.Place(chip, "TierPips", new Vector2(0f, 1f), new Vector2(10, -6), new Vector2(12, 12), new Vector2(0f, 1f)), Sprite.Transparent, Color.Clear);
            var text = UiKit.AddLabel(UiKit.Stretch(chip, "Text", 10, 2, 8, 16), "", 22, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
            text.RichText = true;
            text.AutoSize = true;
            text.MinFontSize = 14;
            text.MaxFontSize = 22;
            odds.rows.Add(new CrateOdds.Row { node = chip, pips = pips, text = text });
            chip.SetActive(false);
        }
        // Anchored to the bottom of the block: the chips use the top 2 × 52 + 8 = 112 of its 176,
        // this line the last 52, which leaves 12 between them. A third line of chips would not
        // fit.
        var luck = UiKit.AddLabel(UiKit.Place(block, "LuckCharge", new Vector2(0f, 0f), Vector2.Zero, new Vector2(1000, 52), new Vector2(0f, 0f)),
            "", 22, UiTheme.TextDim, TextAnchor.MiddleLeft);
        luck.Wrap = true;
        odds.textLuck = luck;
        return odds;
    }

    /// <summary>A content-list cell with the item's chance in its top-left corner.</summary>
    private static ItemDroppedUI WithChance(ItemDroppedUI cell)
    {
        var label = UiKit.AddLabel(UiKit.Place(cell.Node, "Chance", new Vector2(0f, 1f), new Vector2(10, -8), new Vector2(130, 30), new Vector2(0f, 1f)),
            "", 20, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // The cell is changed in place and handed back, so the call can wrap the loot factory
        // directly. The label starts hidden and is reached through textChance.
        cell.showsChance = true;
        cell.textChance = label;
        label.Node.SetActive(false);
        return cell;
    }

    /// <summary>
    /// Passed to the scroll as its factory for the unusual cell. The node is made without a parent,
    /// so whoever calls this has to attach it.
    /// </summary>
    private static ItemDroppedUnusual MakeUnusualCell()
    {
        var n = new Node("ItemDroppedUnusual");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(LOOT_CELL_W, LOOT_CELL_H), new Vector2(0, 1));
        UiKit.AddImage(n, UiSprites.Panel(20, "#2A2110", UiTheme.Accent, 3));
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(260, 220));
        // At 260 the glow is wider than the 236 cell and spills 12 over each side; the low alpha
        // keeps it faint behind the icon.
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.UnusualGold, 128), new Color(1, 1, 1, 0.35f));
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(150, 150));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        UiKit.AddLabel(UiKit.Place(n, "Text", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(220, 40), new Vector2(0.5f, 0f)),
            "", 22, Color.FromHex(UiTheme.UnusualGold), bold: true).Also(l => Loc(l, "Cases/RareSpecial", upper: true));
        var chance = UiKit.AddLabel(UiKit.Place(n, "Chance", new Vector2(0f, 1f), new Vector2(10, -8), new Vector2(150, 30), new Vector2(0f, 1f)),
            "", 20, Color.FromHex(UiTheme.UnusualGold), TextAnchor.MiddleLeft, bold: true);
        var cell = n.AddComponent<ItemDroppedUnusual>();
        cell.iconUnusualLoot = iconImage;
        cell.textChance = chance;
        // The icon above starts transparent; this star is the picture the cell can fall back on.
        cell.spriteDefault = UiSprites.Icon("star", 96);
        return cell;
    }
}
