using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Developer builds: a key (F9 by default) shows and hides a popup, to look at popup animations in the window.</summary>
public sealed class PopupShortcut : Behaviour
{
    public PopupBase popup = null!;
    public Key key = Key.F9;

    private InputSystem? _input;

    protected override void OnEnable()
    {
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.ShortcutPressed += OnKey;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.ShortcutPressed -= OnKey;
        _input = null;
    }

    private void OnKey(Key pressed, KeyModifiers modifiers)
    {
        if (pressed != key || popup == null) return;
        if (popup.IsVisible() && !popup.IsClosing) popup.Disappear();
        else popup.Appear();
    }
}
