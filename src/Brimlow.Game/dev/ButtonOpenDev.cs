using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Dev;

/// <summary>Opens and closes the developer panel: its button, and the F1 key while this object is active.</summary>
public sealed class ButtonOpenDev : ShortcutBehaviour
{
    public const Key TOGGLE_KEY = Key.F1;

    public UIHideableCanvas? devCanvasHideable;

    protected override void OnShortcut(Key key, KeyModifiers modifiers)
    {
        if (key == TOGGLE_KEY && modifiers == KeyModifiers.None) SwitchDevPanel();
    }

    public void SwitchDevPanel()
    {
        if (devCanvasHideable == null)
        {
            Log.Warning("ButtonOpenDev has no panel to switch. Skip");
            return;
        }
        bool show = !devCanvasHideable.IsVisible();
        // Fresh values each time the panel opens: the game has changed them since.
        if (show)
            foreach (var field in devCanvasHideable.Node.GetComponentsInChildren<DevInputField>(includeInactive: true))
                field.InitValue();
        devCanvasHideable.SetVisible(show);
    }
}
