/*
 * Merges the sizes that a node's layout elements report into one value per property, and runs the
 * passes that compute and apply them. LayoutRebuilder walks the tree twice per axis: Calculate
 * lets elements work out their inputs, then Control lets controllers set rectangles. LayoutUtility
 * keeps no state and only reads what elements currently report, so its answers are as fresh as the
 * last calculation. Both classes share the IsUsable filter and rely on the component counts cached
 * on the node to skip work.
 */
namespace Brimlow.Engine.UI;

/// <summary>Reads the combined layout sizes of a node from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node node, int axis) => axis == 0 ? GetMinWidth(node) : GetMinHeight(node);
    public static float GetPreferredSize(Node node, int axis) => axis == 0 ? GetPreferredWidth(node) : GetPreferredHeight(node);
    public static float GetFlexibleSize(Node node, int axis) => axis == 0 ? GetFlexibleWidth(node) : GetFlexibleHeight(node);

    public static float GetMinWidth(Node node) => GetProperty(node, 0, 0);
    /// <summary>
    /// Scans the elements twice, so a minimum of 80 with a preferred size of 50 yields 80.
    /// </summary>
    public static float GetPreferredWidth(Node node) => MathF.Max(GetProperty(node, 0, 0), GetProperty(node, 1, 0));
    public static float GetFlexibleWidth(Node node) => GetProperty(node, 2, 0);
    public static float GetMinHeight(Node node) => GetProperty(node, 3, 0);
    public static float GetPreferredHeight(Node node) => MathF.Max(GetProperty(node, 3, 0), GetProperty(node, 4, 0));
    public static float GetFlexibleHeight(Node node) => GetProperty(node, 5, 0);

    /// <summary>Minimum, preferred (at least the minimum) and flexible size on an axis in one pass over the node's elements.</summary>
    public static void GetSizes(Node node, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0; preferred = 0; flexible = 0;
        // The count includes disabled elements, so zero proves there is nothing to read, while a
        // positive count still needs the IsUsable check below.
        if (node._layoutElements == 0) return;
        // Each property tracks its own best priority, so the minimum may come from one element and
        // the preferred size from another.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var list = node.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !LayoutRebuilder.IsUsable(list[i])) continue;
            int p = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, p, ref min, ref pMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref preferred, ref pPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref flexible, ref pFlex);
        }
        // Clamped only after the loop, because the two values may have been won by different
        // elements.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// Highest priority wins and ties take the larger value. A negative value abstains without
    /// claiming its priority: 40 at priority 0, 30 at priority 1 and -1 at priority 2 give 30.
    /// </summary>
    private static void Take(float v, int priority, ref float result, ref int best)
    {
        if (v < 0) return;
        if (priority > best) { best = priority; result = v; }
        else if (priority == best && v > result) result = v;
    }

    // property: 0 min w, 1 pref w, 2 flex w, 3 min h, 4 pref h, 5 flex h
    private static float GetProperty(Node node, int property, float defaultValue)
    {
        if (node._layoutElements == 0) return defaultValue;
        float result = defaultValue;
        int bestPriority = int.MinValue;
        var list = node.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !LayoutRebuilder.IsUsable(list[i])) continue;
            float v = property switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority is compared, so an element that reports a negative value
            // cannot block a lower-priority one.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                result = v;
            }
            else if (p == bestPriority && v > result) result = v;
        }
        return result;
    }

    /// <summary>True when the node has a layout ignorer that asks to be left out.</summary>
    public static bool IsIgnored(Node node)
    {
        // No ignorer count is cached on the node, so this scans its behaviours on each call.
        var list = node.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutIgnorer { IgnoreLayout: true } && LayoutRebuilder.IsUsable(list[i])) return true;
        return false;
    }
}

/// <summary>
/// Rebuilds the layout of a subtree: sizes bottom-up, then rectangles top-down, horizontal before
/// vertical. The UI system calls it in the layout phase for the roots marked dirty.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout under a node now (also works on a tree outside a running scene).</summary>
    public static void ForceRebuildLayoutImmediate(Node root)
    {
        var ui = UiSystem.Of(root);
        if (ui != null) ui.RebuildNow(root);
        else Rebuild(root);
    }

    internal static void Rebuild(Node root)
    {
        // The order matters: horizontal control settles widths before the vertical calculation,
        // which lets a height depend on the final width.
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    /// <summary>
    /// Without a host only the node's own flag is checked, not its ancestors'; the walks below
    /// still stop at an inactive parent.
    /// </summary>
    internal static bool IsActive(Node n) => n.Host == null ? n.ActiveSelf && !n.IsDestroyed : n.ActiveInHierarchy;

    internal static bool IsUsable(Behaviour b) => b.Enabled && !b.IsDestroyed && IsActive(b.Node);

    private static void Calculate(Node node, bool horizontal)
    {
        if (!IsActive(node)) return;
        // A node with neither elements nor groups ends the descent, so nothing beneath it is
        // calculated from this root.
        if (node._layoutElements == 0 && node._layoutGroups == 0) return;
        var children = node.Children;
        // Children go first so that a group on this node can sum up their finished inputs.
        for (int i = 0; i < children.Count; i++) Calculate(children[i], horizontal);
        var list = node.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !IsUsable(list[i])) continue;
            // Caught per component, so one that throws does not stop its siblings or the rest of
            // the walk.
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { node.Host?.ReportException(ex, $"layout of {node.Path}"); }
        }
    }

    private static void Control(Node node, bool horizontal)
    {
        // Stricter than Calculate: a node without controllers ends the descent even if it has
        // elements.
        if (!IsActive(node) || node._layoutControllers == 0) return;
        var list = node.Behaviours;
        // fitters size the node itself before groups place its children
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || !IsUsable(list[i])) continue;
                // Pass 0 runs only self controllers and pass 1 only the others, so each controller
                // runs once per axis.
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { node.Host?.ReportException(ex, $"layout of {node.Path}"); }
            }
        // Visited last, because the controllers above may have just resized these children, and
        // their own controllers work from that size.
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }
}
