using System.Numerics;
using System.Text;

namespace Brimlow.Engine.UI;

/// <summary>Keys the UI understands; the host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Enter, Escape, Tab, Backspace, Delete, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown, Insert,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    /// <summary>Command on macOS, the Windows key elsewhere.</summary>
    Super = 8,
}

public enum PointerButton { Left, Right, Middle }

/// <summary>Gamepad buttons in the common layout (A bottom, B right); the host maps its pad onto these.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    LeftShoulder = 1 << 4,
    RightShoulder = 1 << 5,
    DPadUp = 1 << 6,
    DPadDown = 1 << 7,
    DPadLeft = 1 << 8,
    DPadRight = 1 << 9,
    Start = 1 << 10,
    Back = 1 << 11,
}

/// <summary>One gamepad's held state: buttons and sticks (-1..1, Y up). A default value is "no pad".</summary>
public record struct GamepadInput(bool Connected, GamepadButtons Buttons, Vector2 LeftStick, Vector2 RightStick)
{
    public readonly bool IsDown(GamepadButtons b) => (Buttons & b) == b && b != GamepadButtons.None;
}

/// <summary>
/// What the input devices did this frame. The host window fills it before each frame; the
/// <see cref="InputSystem"/> reads it in the input phase and then clears the per-frame parts
/// (pressed keys, typed text, wheel).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();

    /// <summary>Pointer position in window pixels (Y down).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False while the pointer is outside the window: nothing is hovered.</summary>
    public bool PointerInWindow { get; set; } = true;

    public bool LeftButtonDown { get; set; }
    public bool RightButtonDown { get; set; }
    public bool MiddleButtonDown { get; set; }

    /// <summary>Wheel movement this frame in notches; positive Y scrolls up (content moves down).</summary>
    public Vector2 WheelDelta { get; set; }

    public KeyModifiers Modifiers { get; set; }

    /// <summary>The gamepad as it is now (held buttons and sticks); the input system finds the presses itself.</summary>
    public GamepadInput Gamepad { get; set; }

    private readonly List<Key> _pressed = new();
    private readonly List<bool> _repeats = new();

    /// <summary>Keys pressed this frame, auto-repeats included, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>Whether the press at <paramref name="index"/> of <see cref="KeysPressed"/> is an auto-repeat of a held key.</summary>
    public bool IsRepeat(int index) => _repeats[index];

    /// <summary>Text typed this frame (already composed characters, no control characters).</summary>
    public StringBuilder TypedText { get; } = new();

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>Records a key press (and that the key is held); <paramref name="repeat"/> marks the keyboard's auto-repeat
    /// of a key held down, which moves a focus or a caret again but does not fire a one-shot shortcut again.</summary>
    public void PressKey(Key key, bool repeat = false)
    {
        _pressed.Add(key);
        _repeats.Add(repeat);
        _down.Add(key);
    }

    public void ReleaseKey(Key key) => _down.Remove(key);

    public void TypeText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) TypedText.Append(c);
    }

    /// <summary>Clears what happened this frame; held buttons and keys stay.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _repeats.Clear();
        TypedText.Clear();
        WheelDelta = Vector2.Zero;
    }
}

/// <summary>Clipboard text; the desktop host registers the system clipboard.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process, for tests and machines without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}
