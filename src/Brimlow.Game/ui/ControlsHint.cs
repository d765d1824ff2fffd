using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>
/// The line that names the keys (or pad buttons) that move through the game, shown above the tab bar while the
/// keyboard or a pad is the device in use, hidden while the pointer is. It takes no input.
/// </summary>
public sealed class ControlsHint : DeviceFollower
{
    public Node? strip;
    public LocalizedText? text;


    protected override void Show(InputDevice device)
    {
        strip?.SetActive(device != InputDevice.Pointer);
        if (text == null || device == InputDevice.Pointer) return;
        text.key = device == InputDevice.Gamepad ? "Hint/Gamepad" : "Hint/Keyboard";
        text.Apply();
    }

    /// <summary>The hint strip at the bottom of <paramref name="layer"/>, <paramref name="bottom"/> units above its edge.</summary>
    public static ControlsHint Build(Node layer, float bottom)
    {
        var root = UiKit.Stretch(layer, nameof(ControlsHint));
        var strip = UiKit.Place(root, "Strip", new Vector2(0.5f, 0f), new Vector2(0, bottom + 30), new Vector2(1040, 64), new Vector2(0.5f, 0f));
        UiKit.AddImage(strip, UiSprites.Panel(24, "#0B1020E6", "#34446E", 2));
        var label = UiKit.AddLabel(UiKit.Stretch(strip, "Text", 18, 0, 18, 0), "", 28, UiTheme.Text);
        label.Wrap = false;
        var hint = root.AddComponent<ControlsHint>();
        hint.strip = strip;
        hint.text = LocalizedText.On(label, "Hint/Keyboard");
        strip.SetActive(false);
        return hint;
    }
}
