using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>
/// One full-screen page. Pages are never deactivated: a hidden page sits 3000 units to the right of the
/// viewport's right edge and keeps running, so its lists and subscriptions stay current. The viewport can be
/// wider than 3000 units (a 21:9 or 32:9 window in landscape), so the offset follows the page's width.
/// </summary>
public class Page : Behaviour
{
    public const float HIDDEN_OFFSET = 3000f;

    /// <summary>Raised when this page leaves the viewport.</summary>
    public event Action? OnPageDisabled;

    /// <summary>Raised when this page enters the viewport, before <see cref="PageEvents.PageEnabled"/>.</summary>
    public event Action? OnPageBecomeVisible;

    private Node? _rectTransform;
    private float _hiddenAt;
    private PageEvents? _events;
    private bool _isVisible;

    public bool IsVisible => _isVisible;

    private Node RectTransform => _rectTransform ??= Node;

    protected override void Awake()
    {
        _events = Host.Game.PageEvents;
        PlaceToHiddenChest();
    }

    protected override void OnDestroy() => _events?.Clear();

    public void EnablePage()
    {
        PlaceToViewport();
        OnPageBecomeVisible?.Invoke();
        (_events ?? (Node.Host is { } host ? host.Game.PageEvents : null))?.Raise(this);
    }

    public void DisablePage()
    {
        PlaceToHiddenChest();
        OnPageDisabled?.Invoke();
    }

    public void PlaceToViewport()
    {
        _isVisible = true;
        SetHorizontalOffsets(0f);
    }

    public void PlaceToHiddenChest()
    {
        _isVisible = false;
        _hiddenAt = HiddenOffset();
        SetHorizontalOffsets(_hiddenAt);
    }

    /// <summary>How far right a hidden page goes: past the right edge of the widest viewport its parent gives it.</summary>
    private float HiddenOffset() => HIDDEN_OFFSET + Math.Max(0f, Node.Parent?.Rect.Width ?? 0f);

    protected override void Update()
    {
        // the window changed width: a hidden page keeps its distance from the right edge (none of it shows)
        if (!_isVisible && HiddenOffset() != _hiddenAt) PlaceToHiddenChest();
    }

    // Both edges measured to the right of their anchors; the vertical offsets stay as they are.
    private void SetHorizontalOffsets(float x)
    {
        var rt = RectTransform;
        rt.OffsetMin = new Vector2(x, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(x, rt.OffsetMax.Y);
    }
}
