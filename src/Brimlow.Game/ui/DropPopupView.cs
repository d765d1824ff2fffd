/*
 * Builds the whole node tree of a drop popup in code and wires it to the components that run it.
 * Build lays out a dimming blocker, a glow and a centred panel under one root node, then hands
 * those pieces to a DropCelebration for the effects and a DropLootPopup for the item's texts,
 * picture and buttons. Nothing here fills in an item: labels start empty, and the picture and most
 * effect images start transparent. Child order matters as well as position, since later siblings
 * draw over earlier ones. Each call makes a separate popup and keeps no shared state.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.UI;

/// <summary>The drop popup: the crate page, the contracts page and the quests page each put one on their page.</summary>
public static class DropPopupView
{
    /// <summary>The number of sparkles a popup keeps for its burst.</summary>
    public const int Particles = 28;

    /// <summary>
    /// A drop popup on a page (the contracts and quests pages use it too); <paramref name="showScale"/> sizes the
    /// celebration around it (1 on the crate page, smaller for trade-up results and quest rewards).
    /// </summary>
    public static DropLootPopup Build(Node pageNode, float showScale = 1f)
    {
        var root = UiKit.Stretch(pageNode, "DropLootPopup");
        var canvas = root.AddComponent<Canvas>();
        // The popup sorts by its own order, 20, instead of its place in the page, so page content
        // added after it does not cover it.
        canvas.OverrideSorting = true;
        canvas.SortOrder = 20;
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<CanvasGroup>();
        var blocker = UiKit.Stretch(root, "Blocker");
        // Besides dimming the page, this image takes pointer hits, so clicks outside the panel do
        // not reach the controls underneath.
        UiKit.AddImage(blocker, Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.8f), raycast: true);
        // Created before the panel so it lies behind it; at 1300 wide against the panel's 940, it
        // reaches 180 units past each side.
        var backdrop = UiKit.AddImage(UiKit.Place(root, "CelebrationBackdrop", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1300, 1300)),
            UiSprites.Glow(UiTheme.White, 256), Color.Clear);
        var panel = UiKit.Place(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(940, 1180));
        UiKit.AddPanel(panel, 44, UiTheme.CardFill, UiTheme.CardBorder, 4).RaycastTarget = true;

        // Rays, halo, shine and sparkles share one centre, 330 units below the panel's top edge.
        // Move them together, along with the picture at 320.
        var rays = UiKit.AddImage(UiKit.Place(panel, "Rays", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1000, 1000), new Vector2(0.5f, 0.5f)),
            UiSprites.Rays(14, 256), Color.Clear);
        var halo = UiKit.AddImage(UiKit.Place(panel, "StarHalo", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(900, 700), new Vector2(0.5f, 0.5f)),
            UiSprites.Glow(UiTheme.White, 256), new Color(1, 1, 1, 0.45f));
        var starLower = Star(panel, "StarLower", new Vector2(-300, -170), 90);
        var starMiddle = Star(panel, "StarMiddle", new Vector2(300, -170), 90);
        var starTop = Star(panel, "StarTop", new Vector2(0, -90), 110);
        // Offsets run down from the panel's top: the picture covers 90 to 550, the tier banner 553
        // to 623, and the name starts at 630. A taller picture would run under the banner.
        var iconImage = UiKit.AddImage(UiKit.Place(panel, "DropIcon", new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(720, 460), new Vector2(0.5f, 0.5f)), Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var shine = UiKit.AddImage(UiKit.Place(panel, "Shine", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(150, 520), new Vector2(0.5f, 0.5f)),
            UiSprites.Glow(UiTheme.White, 128), Color.Clear);
        // A node of zero size, so every sparkle anchored to its middle starts from the same point.
        var burst = UiKit.Place(panel, "Sparkles", new Vector2(0.5f, 1f), new Vector2(0, -330), Vector2.Zero);
        var sparkles = new List<Image>();
        // All the sparkles are made here, clear, and passed to the celebration as a list.
        for (int i = 0; i < Particles; i++)
            sparkles.Add(UiKit.AddImage(UiKit.Place(burst, "Sparkle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Sparkle(64), Color.Clear));
        var grade = ItemCells.AddSpecialGrade(panel, new Vector2(40, -40), 80);

        var name = UiKit.AddLabel(UiKit.Place(panel, "DropName", new Vector2(0.5f, 1f), new Vector2(0, -630), new Vector2(880, 130), new Vector2(0.5f, 1f)), "", 50, UiTheme.Text, bold: true);
        name.Wrap = true;
        name.Display = true;
        name.RichText = true;
        var quality = UiKit.AddLabel(UiKit.Place(panel, "Quality", new Vector2(0.5f, 1f), new Vector2(0, -752), new Vector2(880, 60), new Vector2(0.5f, 1f)), "", 38, UiTheme.TextDim);
        var statTrak = UiKit.Place(panel, "LabelStatTrak", new Vector2(0.5f, 1f), new Vector2(0, -815), new Vector2(260, 56), new Vector2(0.5f, 1f));
        UiKit.AddImage(statTrak, UiSprites.Panel(20, "#FF7A1A33", UiTheme.AccentDeep, 2));
        UiKit.Loc(UiKit.AddLabel(UiKit.Stretch(statTrak, "Text"), "", 32, Color.FromHex("#FF9A4A"), bold: true), "Grade/StatTrak");
        // Takes exactly the same rectangle as the StatTrak label, so the two would overlap if both
        // were shown.
        var souvenir = UiKit.Place(panel, "LabelSouvenir", new Vector2(0.5f, 1f), new Vector2(0, -815), new Vector2(260, 56), new Vector2(0.5f, 1f));
        UiKit.AddImage(souvenir, UiSprites.Panel(20, "#FFD34D33", UiTheme.UnusualGold, 2));
        UiKit.Loc(UiKit.AddLabel(UiKit.Stretch(souvenir, "Text"), "", 32, Color.FromHex(UiTheme.UnusualGold), bold: true), "Grade/Souvenir");
        var price = UiKit.AddLabel(UiKit.Place(panel, "Price", new Vector2(0.5f, 1f), new Vector2(0, -888), new Vector2(880, 80), new Vector2(0.5f, 1f)), "", 60, Color.FromHex(UiTheme.MoneyGreen), bold: true);
        price.RichText = true;
        price.Display = true;

        // The buttons sit in the panel's bottom corners: 40 + 410 + 80 gap + 410 + 40 fills its
        // 940 width.
        var sell = UiKit.Place(panel, "ButtonSell", new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(410, 140), new Vector2(0f, 0f));
        var sellButton = UiKit.AddButton(sell, "", 50, UiTheme.MoneyGreen, "#4BAF3A");
        UiKit.Loc(sellButton, "Drop/Sell");
        var take = UiKit.Place(panel, "ButtonTake", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(410, 140), new Vector2(1f, 0f));
        var takeButton = UiKit.AddButton(take, "", 50);
        UiKit.Loc(takeButton, "Drop/Take");
        takeButton.IsDefault = true; // Enter takes the drop, as the main button of the popup
        // The cap just names the key for the device in use and binds nothing itself.
        KeyPrompt.AddTo(take, PromptAction.Confirm);

        // the tier banner sits between the picture and the name
        var banner = UiKit.Place(panel, "TierBanner", new Vector2(0.5f, 1f), new Vector2(0, -588), new Vector2(480, 70), new Vector2(0.5f, 0.5f));
        // The fill is drawn white so that a colour set on the image later shows unaltered.
        var bannerFill = UiKit.AddImage(banner, UiSprites.Panel(30, UiTheme.White, "#FFFFFF", 0), Color.White);
        // Negative insets push the outline 4 units beyond the banner on each side.
        UiKit.AddImage(UiKit.Stretch(banner, "Edge", -4, -4, -4, -4), UiSprites.Outline(34, "#0B1020", 5));
        var bannerText = UiKit.AddLabel(UiKit.Stretch(banner, "Text", 16, 0, 16, 0), "", 38, Color.White, bold: true);
        bannerText.Display = true;

        var celebration = root.AddComponent<DropCelebration>();
        celebration.backdrop = backdrop;
        celebration.rays = rays;
        celebration.shine = shine;
        celebration.banner = banner;
        celebration.bannerFill = bannerFill;
        celebration.bannerText = bannerText;
        celebration.particles = sparkles;
        // The scale goes to the celebration alone; the sizes laid out above are the same for every
        // page.
        celebration.showScale = showScale;
        celebration.blocker = blocker;
        celebration.panel = panel;

        // The fields are filled after AddComponent returns, so code that runs during that call
        // cannot rely on them.
        var popup = root.AddComponent<DropLootPopup>();
        popup.celebration = celebration;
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
        // Take is the answer: focused when the popup opens, and what Esc or B does (the item is kept, never sold by a slip)
        popup.answer = takeButton;
        // With no UI system the comparison is null against root, which is false, so Esc does
        // nothing.
        popup.onEscape = () =>
        {
            // only while it is the popup in front: one waiting on a page not shown is left alone
            if (ReferenceEquals(UiSystem.Of(root)?.Input.ActiveModalScope, root)) popup.Take();
        };
        // Both buttons live under the popup's root, so these handlers tie together objects of the
        // same tree.
        sellButton.OnClick += popup.Sell;
        takeButton.OnClick += popup.Take;
        return popup;
    }

    /// <summary>
    /// The pivot is the star's middle, so pos gives its centre from the panel's top centre: (0,
    /// -90) at size 110 covers 35 to 145 units down.
    /// </summary>
    private static Image Star(Node panel, string name, Vector2 pos, float size) =>
        UiKit.AddImage(UiKit.Place(panel, name, new Vector2(0.5f, 1f), pos, new Vector2(size, size), new Vector2(0.5f, 0.5f)), UiSprites.Icon("star", 128));
}
