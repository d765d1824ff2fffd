using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A panel shown and hidden by switching its own canvas (drawing) and raycaster (input) together. The node
/// stays active, so its scripts keep running while hidden.
/// </summary>
public class UIHideableCanvas : Behaviour
{
    /// <summary>Raised on every <see cref="SetVisible"/>, with the new state.</summary>
    public event Action<bool>? OnChangeVisibility;

    /// <summary>State applied when the panel is created.</summary>
    public bool visibleOnStart;

    private Canvas _canvas = null!;
    private GraphicRaycaster _graphicRaycaster = null!;

    protected override void Awake()
    {
        _canvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
        _graphicRaycaster = Node.GetComponent<GraphicRaycaster>() ?? Node.AddComponent<GraphicRaycaster>();
        SetVisible(visibleOnStart);
    }

    public void SetVisible(bool isVisible)
    {
        _canvas.Enabled = isVisible;
        _graphicRaycaster.Enabled = isVisible;
        OnChangeVisibility?.Invoke(isVisible);
    }

    public bool IsVisible() => _canvas.Enabled;
}
