using Brimlow.Desktop.Input;
using Brimlow.Engine.UI;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Tests;

public class InputModifierTests
{
    [Fact]
    public void A_modifier_pressed_or_released_inside_the_frame_counts_for_it()
    {
        // Ctrl down, A down, A up, Ctrl up, all before the next poll: the poll sees no Ctrl.
        var quickCtrlA = new List<(XnaKeys, bool)> { (XnaKeys.LeftControl, true), (XnaKeys.A, true), (XnaKeys.A, false), (XnaKeys.LeftControl, false) };
        Assert.Equal(KeyModifiers.Control, DesktopInput.ModifiersInEvents(quickCtrlA));
        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Alt,
            DesktopInput.ModifiersInEvents([(XnaKeys.RightShift, true), (XnaKeys.LeftAlt, true), (XnaKeys.B, true)]));
        // held from the frame before and let go in this one, after A went down: still Ctrl+A
        Assert.Equal(KeyModifiers.Control, DesktopInput.ModifiersInEvents([(XnaKeys.A, true), (XnaKeys.LeftControl, false)]));
        Assert.Equal(KeyModifiers.None, DesktopInput.ModifiersInEvents([(XnaKeys.A, true), (XnaKeys.A, false)]));
    }
}
