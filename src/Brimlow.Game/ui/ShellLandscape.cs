using System.Numerics;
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

    /// <summary>The rail's place in Tab order in a wide window: after every page's own focus groups.</summary>
    public const int RAIL_FOCUS_ORDER = 100;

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
            .Landscape(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(RAIL_WIDTH, -ShellFeature.TOP_PANEL_HEIGHT), new Vector2(0f, 0.5f))
            // Tab comes to the rail after the page; an arrow enters it only going left (towards it), so Up and Down
            // in the page's left column stay in the page
            .LandscapeFocusGroup(RAIL_FOCUS_ORDER, FocusDirections.Left);
        rail.SwapLayoutGroup<VerticalLayoutGroup>(tabs.GetComponent<HorizontalLayoutGroup>()!, column =>
        {
            column.Padding = new RectOffset(20, 16, 14, 14);
            column.Spacing = RAIL_SPACING;
            column.ChildControlWidth = true;
            column.ChildControlHeight = true;
            column.ChildForceExpandWidth = true;
            column.ChildForceExpandHeight = true;
        });
    }
}
