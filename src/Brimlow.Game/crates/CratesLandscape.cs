using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>
/// The crate page in a wide window: the crate preview stands on the right at the portrait page's width, and the
/// shop beside it keeps as many grid columns as fit; with no preview shown the shop takes the whole width.
/// </summary>
internal static class CratesLandscape
{
    /// <summary>Width of the preview column: the portrait page's width.</summary>
    public const float PREVIEW_WIDTH = 1080f;

    public static void Build(Node body)
    {
        var preview = body.Find("CratePreview")!;
        OrientationLayout.On(preview).Landscape(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-PREVIEW_WIDTH - 4, 0), new Vector2(-16, 0));

        var shop = body.Find("CrateShopScroll")!;
        var content = shop.GetComponent<ScrollView>()!.Content!;
        var layout = OrientationLayout.On(shop).LandscapeSpan(0, 0, 1, 1, 24, 10, 24, 4);
        foreach (var grid in new[] { content.Find("RectCommunityCases")!, content.Find("RectSets")! }.Select(n => n.GetComponent<GridLayoutGroup>()!))
            layout.Switch(() => grid.ConstraintKind, v => grid.ConstraintKind = v, GridLayoutGroup.Constraint.Flexible);
        var shown = preview.GetComponent<CratePreview>()!;
        // with no preview shown the shop takes the whole width
        layout.WhileLandscape(() =>
        {
            float right = shown.IsShown ? PREVIEW_WIDTH + 24 : 24;
            if (shop.OffsetMax.X != -right) shop.OffsetMax = new Vector2(-right, shop.OffsetMax.Y);
        });
    }
}
