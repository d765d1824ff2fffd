using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>
/// The crate page in a wide window: the crate preview stands on the right and the shop beside it keeps as many grid
/// columns as fit; with no preview shown the shop takes the whole width. A wide window is short, so the preview
/// puts its header and odds in a column on the left and gives the item list the full height beside them (three
/// columns, at least three rows at 1280 x 720); the open buttons and the spinner keep their portrait places.
/// </summary>
internal static class CratesLandscape
{
    /// <summary>Width of the preview in landscape: the info column and the three-column item list with their margins.</summary>
    public const float PREVIEW_WIDTH = MARGIN + INFO_WIDTH + MARGIN + LIST_WIDTH + MARGIN;

    /// <summary>The info column (header and odds): two odds chips side by side.</summary>
    public const float INFO_WIDTH = 520f;

    /// <summary>The item list: three loot cells and their spacing, with room for the list's own edge.</summary>
    public const float LIST_WIDTH = 3 * 236f + 2 * 12f + 24f;

    private const float MARGIN = 24f;
    private const float HEADER_HEIGHT = 380f;
    /// <summary>A preview shorter than this (1240 x 600) takes a smaller crate picture so the luck line stays above the open buttons.</summary>
    private const float COMPACT_BELOW = 1000f;
    /// <summary>How much the smaller picture gives back to the odds under it.</summary>
    private const float COMPACT_SAVING = 70f;
    private const float TITLE_HEIGHT = 50f;
    /// <summary>Where the list and its fade end: the spinner panel's bottom, above the open buttons (bottom 40, 170 high).</summary>
    private const float LIST_BOTTOM = 236f;

    public static void Build(Node body)
    {
        var preview = body.Find("CratePreview")!;
        OrientationLayout.On(preview).Landscape(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-PREVIEW_WIDTH - 16, 0), new Vector2(-16, 0));
        BuildPreview(preview);

        var shop = body.Find("CrateShopScroll")!;
        var content = shop.GetComponent<ScrollView>()!.Content!;
        var layout = OrientationLayout.On(shop).LandscapeSpan(0, 0, 1, 1, 24, 10, 24, 4);
        foreach (var grid in new[] { content.Find("RectCommunityCases")!, content.Find("RectSets")! }.Select(n => n.GetComponent<GridLayoutGroup>()!))
            layout.Switch(() => grid.ConstraintKind, v => grid.ConstraintKind = v, GridLayoutGroup.Constraint.Flexible);
        var shown = preview.GetComponent<CratePreview>()!;
        // with no preview shown the shop takes the whole width
        layout.WhileLandscape(() =>
        {
            float right = shown.IsShown ? PREVIEW_WIDTH + 16 + 24 : 24;
            if (shop.OffsetMax.X != -right) shop.OffsetMax = new Vector2(-right, shop.OffsetMax.Y);
        });
    }

    /// <summary>Header and odds in the left column, the list title and the list in the right one.</summary>
    private static void BuildPreview(Node preview)
    {
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);

        var header = preview.Find("CrateContentHeader")!;
        // a short window (1240 x 600) takes a smaller crate picture, and the name, price and odds move up by as much
        float Saving() => preview.Size.Y < COMPACT_BELOW ? COMPACT_SAVING : 0f;
        var icon = header.Find("Icon")!;
        var name = header.Find("Name")!;
        var price = header.Find("Price")!;
        // (each node moves in its own layout's pass, so its portrait rect is taken before)
        OrientationLayout.On(header).LandscapePlace(topLeft, new Vector2(MARGIN, -16), new Vector2(INFO_WIDTH, HEADER_HEIGHT))
            .WhileLandscape(() => SetSize(header, new Vector2(INFO_WIDTH, HEADER_HEIGHT - Saving())));
        // the back button keeps its top-left corner; the crate beside it, the name and the price under them
        OrientationLayout.On(icon).LandscapePlace(new Vector2(0.5f, 1f), new Vector2(60, -10), new Vector2(250, 230))
            .WhileLandscape(() => SetSize(icon, new Vector2(250, 230) * ((230 - Saving()) / 230)));
        OrientationLayout.On(name).LandscapePlace(topLeft, new Vector2(10, -248), new Vector2(INFO_WIDTH - 20, 70))
            .WhileLandscape(() => SetY(name, -248 + Saving()));
        OrientationLayout.On(price).LandscapePlace(topLeft, new Vector2(10, -318), new Vector2(INFO_WIDTH - 20, 60))
            .WhileLandscape(() => SetY(price, -318 + Saving()));

        // the odds chips two to a line, the luck line under the last line in use (a crate shows a chip per tier)
        var odds = preview.Find("CrateOdds")!;
        var chips = odds.Children.Where(n => n.Name == "TierChance").ToList();
        float chipW = chips[0].SizeDelta.X, chipH = chips[0].SizeDelta.Y;
        const float luckHeight = 90f;
        float ChipsHeight()
        {
            int used = 0;
            foreach (var chip in chips) if (chip.ActiveSelf) used++;
            return (used + 1) / 2 * (chipH + 8f);
        }
        var oddsPlace = new Vector2(MARGIN, -16 - HEADER_HEIGHT - 10);
        OrientationLayout.On(odds).LandscapePlace(topLeft, oddsPlace, new Vector2(INFO_WIDTH, ChipsHeight() + luckHeight))
            .WhileLandscape(() =>
            {
                var size = new Vector2(INFO_WIDTH, ChipsHeight() + luckHeight);
                if (odds.SizeDelta != size) odds.SizeDelta = size;
                SetY(odds, oddsPlace.Y + Saving());
            });
        for (int i = 0; i < chips.Count; i++)
            OrientationLayout.On(chips[i]).LandscapePlace(topLeft, new Vector2(i % 2 * (chipW + 10f), -(i / 2) * (chipH + 8f)), new Vector2(chipW, chipH));
        var luck = odds.Find("LuckCharge")!;
        var luckText = luck.GetComponent<Label>()!;
        OrientationLayout.On(luck).LandscapePlace(topLeft, new Vector2(0, -ChipsHeight() - 4), new Vector2(INFO_WIDTH, luckHeight))
            .Switch(() => luckText.Alignment, v => luckText.Alignment = v, TextAnchor.UpperLeft)
            .WhileLandscape(() =>
            {
                float y = -ChipsHeight() - 4;
                if (luck.AnchoredPosition.Y != y) luck.AnchoredPosition = new Vector2(luck.AnchoredPosition.X, y);
            });

        var title = preview.Find("ContentTitle")!;
        OrientationLayout.On(title).LandscapePlace(topRight, new Vector2(-MARGIN - 12, -16), new Vector2(LIST_WIDTH - 24, TITLE_HEIGHT));

        var list = preview.Find("CrateContentScroll")!;
        var grid = list.GetComponent<ScrollView>()!.Content!.GetComponent<GridLayoutGroup>()!;
        OrientationLayout.On(list)
            .Landscape(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-MARGIN - LIST_WIDTH, LIST_BOTTOM), new Vector2(-MARGIN, -16 - TITLE_HEIGHT - 8))
            .Switch(() => grid.ConstraintCount, v => grid.ConstraintCount = v, 3);
        OrientationLayout.On(preview.Find("ContentFade")!).LandscapePlace(new Vector2(1f, 0f), new Vector2(-MARGIN, LIST_BOTTOM), new Vector2(LIST_WIDTH, 60));
    }

    private static void SetSize(Node node, Vector2 size)
    {
        if (node.SizeDelta != size) node.SizeDelta = size;
    }

    private static void SetY(Node node, float y)
    {
        if (node.AnchoredPosition.Y != y) node.AnchoredPosition = new Vector2(node.AnchoredPosition.X, y);
    }
}
