namespace Brimlow.Engine.UI;

/// <summary>Something that reports minimum, preferred and flexible sizes to layout groups and fitters.</summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up (children first) before the horizontal sizes are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up after the horizontal pass has set widths.</summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>Share of surplus width; -1 or 0 for none.</summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on a node, the highest priority with a value (>= 0) wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during layout: top-down, horizontal pass before vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its node's children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own node (content-size and aspect-ratio fitters).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A node with one of these that says so is left out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
