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

    /// <summary>Least room between a rail tab's icon and the reach of a badge on the tab's top edge (the caption's box
    /// keeps its text a few units below the icon by itself).</summary>
    private const float ICON_GAP_ABOVE = 3f;

    /// <summary>How far a short rail tab's caption moves down to give its icon room (it stays clear of the tab's outline).</summary>
    private const float CAPTION_DROP = 6f;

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
    /// too short for the portrait icon between its caption and the badge on its top edge. The caption then moves down
    /// a little and the icon keeps to the room between them: as large as the portrait one when that fits, else
    /// smaller, and as near its portrait place as the room allows, so it shrinks evenly as the window gets shorter.
    /// </summary>
    private static void FitIcon(Node rail, List<Node> tabs, Node tab)
    {
        var icon = tab.Find("Icon")!;
        var caption = tab.Find("Label")!;
        var iconSize = icon.SizeDelta;
        float iconY = icon.AnchoredPosition.Y; // the icon's middle from the tab's middle (its anchor and pivot)
        float captionY = caption.AnchoredPosition.Y, captionHeight = caption.SizeDelta.Y; // from the tab's bottom

        // the caption's bottom, the icon's side and the icon's middle for the tab's height now
        (float CaptionY, float Side, float IconY) Fit()
        {
            int shown = 0;
            foreach (var t in tabs) if (t.ActiveSelf) shown++;
            if (shown == 0) return (captionY, iconSize.Y, iconY);
            // the tab's height as the rail's column will lay it out (the tabs share the height evenly)
            float height = (rail.Size.Y - RAIL_PADDING_TOP - RAIL_PADDING_BOTTOM - RAIL_SPACING * (shown - 1)) / shown;
            float top = height / 2f - TabBarView.TOP_BADGE_REACH - ICON_GAP_ABOVE;
            float bottom = captionY + captionHeight - height / 2f;
            float drop = Math.Clamp(iconSize.Y - (top - bottom), 0f, CAPTION_DROP);
            bottom -= drop;
            float side = Math.Clamp(top - bottom, 1f, iconSize.Y);
            float lo = bottom + side / 2f, hi = top - side / 2f;
            return (captionY - drop, side, lo <= hi ? Math.Clamp(iconY, lo, hi) : (bottom + top) / 2f);
        }

        // each node keeps its own landscape rect (the portrait one as built), so turning back restores both
        OrientationLayout.On(caption)
            .LandscapePlace(caption.AnchorMin, caption.AnchoredPosition, caption.SizeDelta, caption.Pivot)
            .WhileLandscape(() =>
            {
                float y = Fit().CaptionY;
                if (caption.AnchoredPosition.Y != y) caption.AnchoredPosition = new Vector2(caption.AnchoredPosition.X, y);
            });
        OrientationLayout.On(icon)
            .LandscapePlace(icon.AnchorMin, icon.AnchoredPosition, iconSize, icon.Pivot)
            .WhileLandscape(() =>
            {
                var (_, side, y) = Fit();
                var fitted = new Vector2(iconSize.X * side / iconSize.Y, side);
                if (icon.SizeDelta != fitted) icon.SizeDelta = fitted;
                if (icon.AnchoredPosition.Y != y) icon.AnchoredPosition = new Vector2(icon.AnchoredPosition.X, y);
            });
    }
}
