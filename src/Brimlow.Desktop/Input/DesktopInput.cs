using Vector2 = System.Numerics.Vector2;
using Brimlow.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineKey = Brimlow.Engine.UI.Key;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Input;

/// <summary>
/// Fills the engine's <see cref="InputState"/> from the window once per frame: pointer position in
/// window (back-buffer) pixels, buttons, wheel notches, keys pressed this frame (from the window's key events, so
/// none is lost between two frames; auto-repeats included and marked), held modifiers, and typed text. The window's
/// own keys (F11, Alt+Enter) are taken out first by <see cref="TakeWindowShortcuts"/>.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    public const int WheelUnitsPerNotch = 120;

    private readonly GameWindow _window;
    private readonly object _lock = new();
    private readonly List<(XnaKeys Key, bool Down)> _keyEvents = new();
    private readonly System.Text.StringBuilder _typed = new();
    private int _lastWheel, _lastHWheel;
    private bool _haveWheel;
    private readonly ButtonQueue _buttons = new();
    private readonly bool _buttonEvents;

    public DesktopInput(GameWindow window)
    {
        _window = window;
        _window.KeyDown += OnKeyDown;
        _window.KeyUp += OnKeyUp;
        _window.TextInput += OnTextInput;
        try { _buttonEvents = Platform.Sdl.WatchMouseButtons(_buttons.Add, _buttons.Move); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _buttonEvents = false; }
    }

    /// <summary>True when clicks come from SDL's button events (none lost between frames), false when the buttons are polled.</summary>
    public bool UsesButtonEvents => _buttonEvents;

    private void OnKeyDown(object? sender, InputKeyEventArgs e) { lock (_lock) _keyEvents.Add((e.Key, true)); }
    private void OnKeyUp(object? sender, InputKeyEventArgs e) { lock (_lock) _keyEvents.Add((e.Key, false)); }
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (char.IsControl(e.Character)) return;
        lock (_lock) _typed.Append(e.Character);
    }

    private readonly WindowShortcuts _shortcuts = new();
    private readonly List<(XnaKeys Key, bool Down)> _frameEvents = new();
    private bool _eventsTaken;

    /// <summary>
    /// Takes this frame's key events from the window and returns how many times they (or, where no event came,
    /// the poll) asked for full screen (F11, Alt+Enter); call it first in the frame. Those keys do not reach the game.
    /// </summary>
    public int TakeWindowShortcuts(KeyboardState keys)
    {
        List<(XnaKeys Key, bool Down)> events;
        lock (_lock)
        {
            events = _keyEvents.Count == 0 ? s_none : new List<(XnaKeys, bool)>(_keyEvents);
            _keyEvents.Clear();
        }
        _frameEvents.Clear();
        _eventsTaken = true;
        return _shortcuts.Frame(events, keys.IsKeyDown, _frameEvents);
    }

    /// <summary>
    /// Copies this frame's input into <paramref name="state"/>: the key events <see cref="TakeWindowShortcuts"/> left
    /// for the game (taken here when it was not called), pointer, wheel, text and pad.
    /// </summary>
    public void Fill(InputState state, KeyboardState keys, int backBufferWidth, int backBufferHeight, bool windowActive)
    {
        var mouse = Mouse.GetState(_window);
        var client = _window.ClientBounds;
        // Window points → back-buffer pixels (they differ only where the OS scales the window).
        float kx = client.Width > 0 ? (float)backBufferWidth / client.Width : 1f;
        float ky = client.Height > 0 ? (float)backBufferHeight / client.Height : 1f;
        float x = mouse.X * kx, y = mouse.Y * ky;
        bool left = mouse.LeftButton == ButtonState.Pressed;
        bool right = mouse.RightButton == ButtonState.Pressed;
        bool middle = mouse.MiddleButton == ButtonState.Pressed;
        if (_buttonEvents)
        {
            // One change per button per frame, in the order they happened, at the point where they happened:
            // a press and its release inside one frame become a press now and a release next frame.
            var (l, r, m, px, py) = _buttons.Frame(state.LeftButtonDown, state.RightButtonDown, state.MiddleButtonDown, (mouse.X, mouse.Y));
            (left, right, middle) = (l, r, m);
            (x, y) = (px * kx, py * ky);
        }
        state.PointerPosition = new Vector2(x, y);
        state.PointerInWindow = x >= 0 && y >= 0 && x < backBufferWidth && y < backBufferHeight;
        state.LeftButtonDown = left;
        state.RightButtonDown = right;
        state.MiddleButtonDown = middle;

        if (!_haveWheel) { _lastWheel = mouse.ScrollWheelValue; _lastHWheel = mouse.HorizontalScrollWheelValue; _haveWheel = true; }
        int dw = mouse.ScrollWheelValue - _lastWheel, dh = mouse.HorizontalScrollWheelValue - _lastHWheel;
        _lastWheel = mouse.ScrollWheelValue;
        _lastHWheel = mouse.HorizontalScrollWheelValue;
        if (dw != 0 || dh != 0)
            state.WheelDelta += new Vector2((float)dh / WheelUnitsPerNotch, (float)dw / WheelUnitsPerNotch);

        if (!_eventsTaken) TakeWindowShortcuts(keys);
        _eventsTaken = false;
        var events = _frameEvents;
        string typed;
        lock (_lock)
        {
            typed = _typed.ToString();
            _typed.Clear();
        }
        state.Modifiers = Modifiers(keys) | ModifiersInEvents(events);
        foreach (var (key, down) in events)
        {
            var k = Map(key);
            if (k == EngineKey.None) continue;
            if (!down) { state.ReleaseKey(k); continue; }
            // a down event for a key already held is the keyboard's auto-repeat
            if (windowActive) state.PressKey(k, repeat: state.IsKeyDown(k));
        }
        // A key released while the window was not looking: never leave it held.
        foreach (var k in s_allKeys)
            if (state.IsKeyDown(k) && !keys.IsKeyDown(ToXna(k))) state.ReleaseKey(k);
        if (windowActive && typed.Length > 0 && (state.Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) == 0) state.TypeText(typed);

        // In the background the pad stays connected but presses nothing (it may be playing another window).
        var pad = PollGamepad();
        state.Gamepad = windowActive ? pad : pad with { Buttons = GamepadButtons.None, LeftStick = Vector2.Zero, RightStick = Vector2.Zero };
    }

    private bool _padFailed;

    /// <summary>The first connected pad, asked every frame, so one plugged in or pulled out while playing is seen at once.</summary>
    private GamepadInput PollGamepad()
    {
        if (_padFailed) return default;
        try
        {
            for (var i = PlayerIndex.One; i <= PlayerIndex.Four; i++)
            {
                var s = GamePad.GetState(i);
                if (s.IsConnected) return MapGamepad(s);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _padFailed = true; // no gamepad support on this machine: the game goes on without one
        }
        return default;
    }

    /// <summary>A MonoGame pad state as the engine's: buttons in the common layout, sticks -1..1 with Y up.</summary>
    public static GamepadInput MapGamepad(GamePadState s)
    {
        if (!s.IsConnected) return default;
        var b = GamepadButtons.None;
        void Add(ButtonState state, GamepadButtons button) { if (state == ButtonState.Pressed) b |= button; }
        Add(s.Buttons.A, GamepadButtons.A);
        Add(s.Buttons.B, GamepadButtons.B);
        Add(s.Buttons.X, GamepadButtons.X);
        Add(s.Buttons.Y, GamepadButtons.Y);
        Add(s.Buttons.LeftShoulder, GamepadButtons.LeftShoulder);
        Add(s.Buttons.RightShoulder, GamepadButtons.RightShoulder);
        Add(s.Buttons.Start, GamepadButtons.Start);
        Add(s.Buttons.Back, GamepadButtons.Back);
        Add(s.DPad.Up, GamepadButtons.DPadUp);
        Add(s.DPad.Down, GamepadButtons.DPadDown);
        Add(s.DPad.Left, GamepadButtons.DPadLeft);
        Add(s.DPad.Right, GamepadButtons.DPadRight);
        var l = s.ThumbSticks.Left;
        var r = s.ThumbSticks.Right;
        return new GamepadInput(true, b, new Vector2(l.X, l.Y), new Vector2(r.X, r.Y));
    }

    private static readonly List<(XnaKeys, bool)> s_none = new();
    private static readonly EngineKey[] s_allKeys = Enum.GetValues<EngineKey>().Where(k => k != EngineKey.None).ToArray();

    /// <summary>
    /// Modifiers held at some moment of the frame by its key events (pressed or released in it): a quick Ctrl+A
    /// tapped between two polls of the keyboard is still a Ctrl+A. Only this frame's events count, so a lost release
    /// never leaves a modifier stuck.
    /// </summary>
    public static KeyModifiers ModifiersInEvents(IReadOnlyList<(XnaKeys Key, bool Down)> events)
    {
        var m = KeyModifiers.None;
        foreach (var (key, _) in events)
        {
            m |= key switch
            {
                XnaKeys.LeftShift or XnaKeys.RightShift => KeyModifiers.Shift,
                XnaKeys.LeftControl or XnaKeys.RightControl => KeyModifiers.Control,
                XnaKeys.LeftAlt or XnaKeys.RightAlt => KeyModifiers.Alt,
                XnaKeys.LeftWindows or XnaKeys.RightWindows => KeyModifiers.Super,
                _ => KeyModifiers.None,
            };
        }
        return m;
    }

    public static KeyModifiers Modifiers(KeyboardState k)
    {
        var m = KeyModifiers.None;
        if (k.IsKeyDown(XnaKeys.LeftShift) || k.IsKeyDown(XnaKeys.RightShift)) m |= KeyModifiers.Shift;
        if (k.IsKeyDown(XnaKeys.LeftControl) || k.IsKeyDown(XnaKeys.RightControl)) m |= KeyModifiers.Control;
        if (k.IsKeyDown(XnaKeys.LeftAlt) || k.IsKeyDown(XnaKeys.RightAlt)) m |= KeyModifiers.Alt;
        if (k.IsKeyDown(XnaKeys.LeftWindows) || k.IsKeyDown(XnaKeys.RightWindows)) m |= KeyModifiers.Super;
        return m;
    }

    /// <summary>The engine key for a MonoGame key, or None for keys the UI does not use.</summary>
    public static EngineKey Map(XnaKeys key) => key switch
    {
        XnaKeys.Enter => EngineKey.Enter,
        XnaKeys.Escape => EngineKey.Escape,
        XnaKeys.Tab => EngineKey.Tab,
        XnaKeys.Back => EngineKey.Backspace,
        XnaKeys.Delete => EngineKey.Delete,
        XnaKeys.Space => EngineKey.Space,
        XnaKeys.Left => EngineKey.Left,
        XnaKeys.Right => EngineKey.Right,
        XnaKeys.Up => EngineKey.Up,
        XnaKeys.Down => EngineKey.Down,
        XnaKeys.Home => EngineKey.Home,
        XnaKeys.End => EngineKey.End,
        XnaKeys.PageUp => EngineKey.PageUp,
        XnaKeys.PageDown => EngineKey.PageDown,
        XnaKeys.Insert => EngineKey.Insert,
        >= XnaKeys.A and <= XnaKeys.Z => EngineKey.A + (key - XnaKeys.A),
        >= XnaKeys.D0 and <= XnaKeys.D9 => EngineKey.D0 + (key - XnaKeys.D0),
        >= XnaKeys.NumPad0 and <= XnaKeys.NumPad9 => EngineKey.D0 + (key - XnaKeys.NumPad0),
        >= XnaKeys.F1 and <= XnaKeys.F12 => EngineKey.F1 + (key - XnaKeys.F1),
        _ => EngineKey.None,
    };

    /// <summary>The MonoGame key for an engine key (the inverse of <see cref="Map"/> for the main keys).</summary>
    public static XnaKeys ToXna(EngineKey key) => key switch
    {
        EngineKey.Enter => XnaKeys.Enter,
        EngineKey.Escape => XnaKeys.Escape,
        EngineKey.Tab => XnaKeys.Tab,
        EngineKey.Backspace => XnaKeys.Back,
        EngineKey.Delete => XnaKeys.Delete,
        EngineKey.Space => XnaKeys.Space,
        EngineKey.Left => XnaKeys.Left,
        EngineKey.Right => XnaKeys.Right,
        EngineKey.Up => XnaKeys.Up,
        EngineKey.Down => XnaKeys.Down,
        EngineKey.Home => XnaKeys.Home,
        EngineKey.End => XnaKeys.End,
        EngineKey.PageUp => XnaKeys.PageUp,
        EngineKey.PageDown => XnaKeys.PageDown,
        EngineKey.Insert => XnaKeys.Insert,
        >= EngineKey.A and <= EngineKey.Z => XnaKeys.A + (key - EngineKey.A),
        >= EngineKey.D0 and <= EngineKey.D9 => XnaKeys.D0 + (key - EngineKey.D0),
        >= EngineKey.F1 and <= EngineKey.F12 => XnaKeys.F1 + (key - EngineKey.F1),
        _ => XnaKeys.None,
    };

    public void Dispose()
    {
        if (_buttonEvents) Platform.Sdl.StopWatchingMouseButtons();
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _window.TextInput -= OnTextInput;
    }
}

/// <summary>
/// Mouse button changes as they arrived, handed out one change per button per frame so that a
/// press and release between two frames still reach the game as a click.
/// </summary>
internal sealed class ButtonQueue
{
    private readonly object _lock = new();
    private readonly List<(int Button, bool Down, int X, int Y)> _events = new();
    private (int X, int Y)? _lastMotion;

    /// <summary>Where the last motion event put the pointer (window points), or null before the first.</summary>
    public (int X, int Y)? LastMotion { get { lock (_lock) return _lastMotion; } }

    /// <summary>A motion event: the pointer is now here.</summary>
    public void Move(int x, int y)
    {
        lock (_lock) _lastMotion = (x, y);
    }

    /// <summary>Button 1 left, 2 middle, 3 right (SDL's numbering).</summary>
    public void Add(int button, bool down, int x, int y)
    {
        if (button is < 1 or > 3) return;
        lock (_lock)
        {
            if (_events.Count < 256) _events.Add((button, down, x, y));
            _lastMotion = (x, y); // the pointer was here when the button changed
        }
    }

    /// <summary>
    /// This frame's buttons (see <see cref="Next"/>) and pointer position in window points: where the button
    /// changed, else where the last motion event put it, else the polled position. The polled position can stand
    /// still while a button is held (under X11 the motion reaches SDL's event queue only), so a drag follows
    /// the events.
    /// </summary>
    public (bool Left, bool Right, bool Middle, int X, int Y) Frame(bool left, bool right, bool middle, (int X, int Y) polled)
    {
        var (l, r, m, at) = Next(left, right, middle);
        var p = at ?? LastMotion ?? polled;
        return (l, r, m, p.X, p.Y);
    }

    /// <summary>
    /// The button states for this frame, starting from last frame's, and the pointer position of the
    /// earliest change applied (null when nothing changed). A second change of a button waits for the next frame.
    /// </summary>
    public (bool Left, bool Right, bool Middle, (int X, int Y)? At) Next(bool left, bool right, bool middle)
    {
        lock (_lock)
        {
            if (_events.Count == 0) return (left, right, middle, null);
            (int X, int Y)? at = null;
            bool movedL = false, movedR = false, movedM = false;
            int i = 0;
            for (; i < _events.Count; i++)
            {
                var e = _events[i];
                ref bool moved = ref e.Button == 1 ? ref movedL : ref e.Button == 3 ? ref movedR : ref movedM;
                ref bool state = ref e.Button == 1 ? ref left : ref e.Button == 3 ? ref right : ref middle;
                if (state == e.Down) continue; // no change (a repeat of the current state)
                if (moved) break;              // this button already changed this frame
                moved = true;
                state = e.Down;
                at ??= (e.X, e.Y);
            }
            _events.RemoveRange(0, i);
            return (left, right, middle, at);
        }
    }
}
