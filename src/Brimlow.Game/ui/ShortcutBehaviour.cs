using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A behaviour that answers a one-shot key while it is enabled: first presses only (a held key's repeats never
/// reach it), read from the input system of the tree it lives in.
/// </summary>
public abstract class ShortcutBehaviour : Behaviour
{
    private InputSystem? _input;

    protected override void OnEnable()
    {
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.ShortcutPressed += OnShortcut;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.ShortcutPressed -= OnShortcut;
        _input = null;
    }

    /// <summary>A key was pressed (not repeated) with these modifiers.</summary>
    protected abstract void OnShortcut(Key key, KeyModifiers modifiers);
}
