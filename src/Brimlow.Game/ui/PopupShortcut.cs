using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Developer builds: a key (F9 by default) shows and hides a popup, to look at popup animations in the window.</summary>
public sealed class PopupShortcut : ShortcutBehaviour
{
    public PopupBase popup = null!;
    public Key key = Key.F9;

    protected override void OnShortcut(Key pressed, KeyModifiers modifiers)
    {
        if (pressed != key || popup == null) return;
        if (popup.IsVisible() && !popup.IsClosing) popup.Disappear();
        else popup.Appear();
    }
}
