using Brimlow.Desktop.Input;
using Brimlow.Engine.UI;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Tests;

public class InputModifierTests
{
    [Fact]
    public void A_modifier_tapped_and_released_inside_one_frame_still_counts()
    {
        // Ctrl down, A down, A up, Ctrl up, all before the next poll: the poll sees no Ctrl.
        var quickCtrlA = new List<(XnaKeys, bool)> { (XnaKeys.LeftControl, true), (XnaKeys.A, true), (XnaKeys.A, false), (XnaKeys.LeftControl, false) };
        Assert.Equal(KeyModifiers.Control, DesktopInput.PressedModifiers(quickCtrlA));
        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Alt,
            DesktopInput.PressedModifiers([(XnaKeys.RightShift, true), (XnaKeys.LeftAlt, true), (XnaKeys.B, true)]));
        // a release alone (held from before, let go now) adds nothing
        Assert.Equal(KeyModifiers.None, DesktopInput.PressedModifiers([(XnaKeys.LeftControl, false), (XnaKeys.A, true)]));
    }
}
