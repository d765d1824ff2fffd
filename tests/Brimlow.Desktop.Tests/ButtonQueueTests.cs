/*
 * Checks that ButtonQueue spreads mouse events over frames so that quick clicks are not lost. A
 * caller adds events as they arrive, then calls Next once per frame with the current button states
 * and passes the returned states into the following call.
 */
using Brimlow.Desktop.Input;

namespace Brimlow.Desktop.Tests;

public class ButtonQueueTests
{
    private const int Left = 1, Middle = 2, Right = 3;

    [Fact]
    public void A_press_and_release_between_two_frames_still_makes_a_click()
    {
        var q = new ButtonQueue();
        q.Add(Left, true, 10, 20);
        q.Add(Left, false, 11, 21);

        var f1 = q.Next(false, false, false);
        Assert.Equal((true, false, false, ((int, int)?)(10, 20)), f1);
        // The release waits for this second frame because the same button already changed in the
        // first. Each frame reports the position of its own event.
        var f2 = q.Next(f1.Left, f1.Right, f1.Middle);
        Assert.Equal((false, false, false, ((int, int)?)(11, 21)), f2);
        Assert.Equal((false, false, false, ((int, int)?)null), q.Next(false, false, false));
    }

    [Fact]
    public void Different_buttons_change_in_the_same_frame_and_a_double_click_takes_four_frames()
    {
        var q = new ButtonQueue();
        q.Add(Left, true, 1, 1);
        q.Add(Right, true, 2, 2);
        q.Add(Middle, true, 3, 3);
        // Three events share this frame, and the position returned is that of the first.
        Assert.Equal((true, true, true, ((int, int)?)(1, 1)), q.Next(false, false, false));

        q = new ButtonQueue();
        foreach (bool down in new[] { true, false, true, false }) q.Add(Left, down, 5, 5);
        bool left = false;
        var seen = new List<bool>();
        // Four changes of one button need four frames; the fifth finds the queue empty and keeps
        // the button up.
        for (int frame = 0; frame < 5; frame++)
        {
            left = q.Next(left, false, false).Left;
            seen.Add(left);
        }
        Assert.Equal([true, false, true, false, false], seen);
    }

    [Fact]
    public void Events_that_change_nothing_or_name_other_buttons_are_dropped()
    {
        var q = new ButtonQueue();
        q.Add(Left, false, 0, 0); // release while already up
        q.Add(4, true, 0, 0);     // side button
        Assert.Equal((false, false, false, ((int, int)?)null), q.Next(false, false, false));
    }
}
