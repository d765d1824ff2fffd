using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;

namespace Brimlow.UI;

/// <summary>
/// The screen in a wide window: the canvas covers the whole window (text never smaller than in the 540 x 960
/// portrait window), the top panel spans it, the tabs become a rail down the left side and the pages fill the rest.
/// The nodes are the portrait ones; they switch arrangement when the window's shape changes.
/// </summary>
internal static class ShellLandscape
{
    /// <summary>Width/height from which the window is laid out in landscape.</summary>
    public const float LANDSCAPE_ASPECT = 1.25f;

    /// <summary>Width of the tab rail (the height of the portrait tab row).</summary>
    public const float RAIL_WIDTH = 230f;

    /// <summary>Gap between the rail's tabs: room for a badge that sits on a tab's top edge (the team tab's score).</summary>
    public const float RAIL_SPACING = 24f;

    private const float RAIL_PADDING_TOP = 14f, RAIL_PADDING_BOTTOM = 14f;

    /// <summary>Least room between a rail tab's icon and its caption, and between the icon and what sits on the tab's top edge.</summary>
    private const float ICON_GAP_BELOW = 4f, ICON_GAP_ABOVE = 6f;

    public static void Build(SceneSlots ctx, CanvasScaler scaler)
    {
        scaler.LandscapeAspect = LANDSCAPE_ASPECT;
        // room for the tab rail and two portrait-wide columns: 230 + 2 x 1080 + margins
        scaler.LandscapeReference = new Vector2(2480, 1440);
        scaler.MinScale = 0.5f;               // the 540 x 960 portrait window's pixels per unit
        scaler.LandscapeMinWindow = new Vector2(1240, 600);

        OrientationLayout.On(ctx.Pages).LandscapeSpan(0, 0, 1, 1, left: RAIL_WIDTH, top: ShellFeature.TOP_PANEL_HEIGHT);

        var tabs = ctx.TabBar;
        var rail = OrientationLayout.On(tabs)
            .Landscape(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(RAIL_WIDTH, -ShellFeature.TOP_PANEL_HEIGHT), new Vector2(0f, 0.5f));
        rail.SwapLayoutGroup<VerticalLayoutGroup>(tabs.GetComponent<HorizontalLayoutGroup>()!, column =>
        {
            column.Padding = new RectOffset(20, 16, (int)RAIL_PADDING_TOP, (int)RAIL_PADDING_BOTTOM);
            column.Spacing = RAIL_SPACING;
            column.ChildControlWidth = true;
            column.ChildControlHeight = true;
            column.ChildForceExpandWidth = true;
            column.ChildForceExpandHeight = true;
        });

        var tabNodes = tabs.Children.Where(t => t.GetComponent<TabButton>() != null).ToList();
        foreach (var tab in tabNodes) FitIcon(tabs, tabNodes, tab);
    }

    /// <summary>
    /// The rail shares its height among the tabs, so in a short window (1240 x 600 with the banner under it) a tab is
    /// too short for the portrait icon between its caption and the badge on its top edge. The icon then keeps to the
    /// room between them: as large as the portrait one when that fits, else smaller, and as near its portrait place
    /// as the room allows, so it shrinks evenly as the window gets shorter.
    /// </summary>
    private static void FitIcon(Node rail, List<Node> tabs, Node tab)
    {
        var icon = tab.Find("Icon")!;
        var caption = tab.Find("Label")!;
        var size = icon.SizeDelta;
        float portraitY = icon.AnchoredPosition.Y; // from the tab's middle (the icon's anchor and pivot)
        OrientationLayout.On(icon)
            .LandscapePlace(icon.AnchorMin, icon.AnchoredPosition, size, icon.Pivot)
            .WhileLandscape(() =>
            {
                // the tab's height as the rail's column will lay it out (the tabs share the height evenly)
                int shown = 0;
                foreach (var t in tabs) if (t.ActiveSelf) shown++;
                if (shown == 0) return;
                float height = (rail.Size.Y - RAIL_PADDING_TOP - RAIL_PADDING_BOTTOM - RAIL_SPACING * (shown - 1)) / shown;
                // the room from the caption's top to the badge's reach, from the tab's middle
                float bottom = caption.AnchoredPosition.Y + caption.SizeDelta.Y + ICON_GAP_BELOW - height / 2f;
                float top = height / 2f - TabBarView.TOP_BADGE_REACH - ICON_GAP_ABOVE;
                float side = Math.Clamp(top - bottom, 1f, size.Y);
                float lo = bottom + side / 2f, hi = top - side / 2f;
                float y = lo <= hi ? Math.Clamp(portraitY, lo, hi) : (bottom + top) / 2f;
                var fitted = new Vector2(size.X * side / size.Y, side);
                if (icon.SizeDelta != fitted) icon.SizeDelta = fitted;
                if (icon.AnchoredPosition.Y != y) icon.AnchoredPosition = new Vector2(icon.AnchoredPosition.X, y);
            });
    }
}
