/*
 * Drives the desktop input code together with a headless engine host, without a window or a real
 * device. The drag test feeds motion and button events to a ButtonQueue, copies what each frame
 * yields into the input system's state and then runs one engine frame. The pad test first checks
 * the mapping of a hand-built MonoGame state, then sends a series of such states through the same
 * state object to move the focus and click. In both, the state has to be written before RunFrames,
 * since that frame is what reacts to it.
 */
using System.Numerics;
using Brimlow.Desktop.Input;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Microsoft.Xna.Framework.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brimlow.Desktop.Tests;

/// <summary>The window's pointer and gamepad, as the engine sees them: drags from SDL's events, pads from MonoGame's state.</summary>
public class DesktopPointerAndPadTests
{
    /// <summary>
    /// Builds a 1080 x 1920 host on a manual clock with one scene holding an empty canvas. The
    /// canvas variable is filled by the scene callback, so it is null until LoadSceneNow has run,
    /// and callers add their controls afterwards and run another frame.
    /// </summary>
    private static (EngineHost Host, InputSystem Input, Node Canvas) Ui()
    {
        var host = new EngineHost(new ManualClock()) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var ui = UiSystem.Install(host);
        Node canvas = null!;
        host.Scenes.Register("t", scene =>
        {
            canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
        });
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(1);
        return (host, ui.Input, canvas);
    }

    [Fact]
    public void A_held_button_drag_follows_the_motion_events_while_the_polled_position_stands_still()
    {
        var (host, input, canvas) = Ui();
        var sv = ScrollView.Create(canvas, "List");
        sv.Node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1080, 1200), new Vector2(0, 1));
        // With 5000 units of content in a view 1200 high there are 3800 left to scroll, so neither
        // the 300 px drag nor the glide reaches the end.
        sv.Content!.SizeDelta = new Vector2(0, 5000);
        host.RunFrames(1);

        var q = new ButtonQueue();
        var polled = (400, 900); // where Mouse.GetState stays during the whole drag
        void Frame()
        {
            var s = input.State;
            // The queue takes last frame's buttons and the polled position and gives back this
            // frame's values. Here the polled position is stale on purpose: if the queue preferred
            // it to the motion events, the list would not move.
            var (l, r, m, x, y) = q.Frame(s.LeftButtonDown, s.RightButtonDown, s.MiddleButtonDown, polled);
            s.LeftButtonDown = l;
            s.PointerPosition = new Vector2(x, y);
            host.RunFrames(1);
        }

        q.Move(400, 900);
        q.Add(1, true, 400, 900);
        Frame();
        for (int step = 1; step <= 10; step++)
        {
            q.Move(400, 900 - 30 * step); // 300 px up in ten frames
            Frame();
        }
        Assert.True(sv.IsDragging);
        // Ten steps of 30 px make 300, and losing the first step to the threshold leaves about
        // 270.
        Assert.InRange(sv.Content.AnchoredPosition.Y, 260f, 300f); // the drag starts where it passed the threshold (the first step)
        q.Add(1, false, 400, 600);
        Frame();
        Assert.False(sv.IsDragging);
        // Read after the release frame, so whatever is added during the next 30 frames comes from
        // inertia alone, as the pointer no longer moves.
        float released = sv.Content.AnchoredPosition.Y;
        host.RunFrames(30);
        Assert.True(sv.Content.AnchoredPosition.Y > released + 10, "no glide after the flick"); // the same inertia as any drag
    }

    [Fact]
    public void A_MonoGame_pad_state_maps_onto_the_engine_buttons_and_sticks_and_moves_the_focus()
    {
        var pad = new GamePadState(new GamePadThumbSticks(new XnaVector2(0.1f, -0.9f), new XnaVector2(0f, 0.7f)), new GamePadTriggers(0, 0),
            new GamePadButtons(Buttons.A | Buttons.RightShoulder), new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Pressed));
        var mapped = DesktopInput.MapGamepad(pad);
        Assert.True(mapped.Connected);
        Assert.Equal(GamepadButtons.A | GamepadButtons.RightShoulder | GamepadButtons.DPadRight, mapped.Buttons);
        // The small 0.1 comes through and Y keeps its sign, so the mapping neither applies a dead
        // zone nor flips an axis.
        Assert.Equal(new Vector2(0.1f, -0.9f), mapped.LeftStick);
        Assert.Equal(new Vector2(0f, 0.7f), mapped.RightStick);
        Assert.False(DesktopInput.MapGamepad(default).Connected); // nothing plugged in

        var (host, input, canvas) = Ui();
        var pressed = new List<string>();
        foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 600f) })
        {
            var n = canvas.CreateChild(name);
            n.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -300), new Vector2(300, 200), new Vector2(0, 1));
            n.AddComponent<Image>();
            n.AddComponent<Button>().OnClick += () => pressed.Add(name);
        }
        host.RunFrames(1);
        // Replaces the whole pad snapshot for one frame. The neutral frames between presses below
        // release the button, so that the second A is a new press and not a held one.
        void Frame(GamePadState s) { input.State.Gamepad = DesktopInput.MapGamepad(s); host.RunFrames(1); }
        GamePadState Pad(Buttons b, bool right = false) => new(new GamePadThumbSticks(), new GamePadTriggers(),
            new GamePadButtons(b), new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Released, right ? ButtonState.Pressed : ButtonState.Released));

        Frame(Pad(0));
        Frame(Pad(Buttons.A)); // shows the focus on the first control
        Frame(Pad(0));
        Frame(Pad(0, right: true));
        Frame(Pad(0));
        Frame(Pad(Buttons.A));
        // The first A only made the focus visible and clicked nothing, the D-pad then moved it
        // from Left to Right, and the second A clicked there. A "Left" in this list would mean the
        // first press had also activated the control.
        Assert.Equal(["Right"], pressed);
        Assert.True(input.FocusVisible);
    }
}
