using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A panel shown and hidden through its canvas group: alpha 1 or 0, interactable and blocking input only
/// while shown. Only an alpha of exactly 1 counts as visible.
/// </summary>
public class UIHideableCanvasGroup : Behaviour
{
    /// <summary>Raised on every <see cref="SetVisible"/>, with the new state.</summary>
    public event Action<bool>? OnChangeVisibility;

    /// <summary>State applied when the panel is created.</summary>
    public bool visibleOnStart;

    private CanvasGroup? _canvasGroup;

    public CanvasGroup CGroup => _canvasGroup ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    protected override void Awake() => SetVisible(visibleOnStart);

    public void SetVisible(bool isVisible)
    {
        var g = CGroup;
        g.Alpha = isVisible ? 1f : 0f;
        g.Interactable = isVisible;
        g.BlocksRaycasts = isVisible;
        OnChangeVisibility?.Invoke(isVisible);
    }

    public bool IsVisible() => CGroup.Alpha == 1f;
}
