using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The root canvas of the screen; other parts read its scaler's reference width. It also sends Esc to
/// the popup shown last.</summary>
public sealed class MainCanvas : BaseSingletonBehaviour<MainCanvas>
{
    private CanvasScaler? _canvasScaler;
    private InputSystem? _input;
    private EngineHost? _host;

    public CanvasScaler CanvasScaler => _canvasScaler ??= Node.GetComponent<CanvasScaler>() ?? Node.AddComponent<CanvasScaler>();

    protected override void OnEnable()
    {
        _host = Node.Host;
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.EscapePressed += OnEscape;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.EscapePressed -= OnEscape;
        _input = null;
    }

    private void OnEscape()
    {
        if (_host != null) PopupBase.CloseTopmost(_host);
    }
}
