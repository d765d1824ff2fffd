using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>The kinds of device a player moves through the game with.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>What a key or gamepad button asks of the focus.</summary>
public enum NavigationAction
{
    None, Up, Down, Left, Right, Next, Previous, Activate, Cancel, NextTab, PreviousTab, PageUp, PageDown,
}

/// <summary>
/// Keyboard and gamepad focus. Every reachable <see cref="Selectable"/> can take focus: active, interactable,
/// and what the pointer would hit at it (so a popup's blocker keeps the focus inside the topmost popup, and a
/// page moved off screen offers nothing); a cell scrolled out of its list is reachable while its list is.
/// Arrows move to the nearest control in that direction, Tab in reading order; the focused cell is scrolled
/// into view. The ring (<see cref="FocusVisible"/>) shows from the first navigation key or button and hides
/// while the pointer is used.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _ordered = new();
    private GamepadInput _lastPad;
    private NavigationAction _heldDirection;
    private float _repeatIn;
    private bool _focusVisible;
    private Node? _returnFocus;

    /// <summary>First repeat of a held stick or D-pad direction, then every <see cref="NavigationRepeatSeconds"/>.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;
    public float NavigationRepeatSeconds { get; set; } = 0.12f;

    /// <summary>Stick deflection that counts as a direction.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>Canvas units per second the right stick scrolls at full deflection.</summary>
    public float StickScrollSpeed { get; set; } = 2400f;

    /// <summary>The ring's look: colour, thickness and gap around the control, in canvas units.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.82f, 0.25f, 1f);
    public float FocusRingThickness { get; set; } = 7f;
    public float FocusRingGap { get; set; } = 5f;

    /// <summary>True while the focus ring is shown (after a navigation key or gamepad input, until the pointer is used).</summary>
    public bool FocusVisible
    {
        get => _focusVisible && Focused is { IsDestroyed: false, ActiveInHierarchy: true };
        set => _focusVisible = value;
    }

    /// <summary>The device the player used last: prompts show its keys or buttons.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Raised when <see cref="LastDevice"/> changes.</summary>
    public event Action<InputDevice>? LastDeviceChanged;

    /// <summary>Raised when the pad presses its confirm button on a text field: the game shows an on-screen keyboard for it.</summary>
    public event Action<InputField>? TextEntryRequested;

    /// <summary>Records a device in use that the input state does not carry (a host's own handling of a device, a
    /// scripted tour): the prompts switch to it as if the player had used it.</summary>
    public void NoteDevice(InputDevice device) => UseDevice(device);

    private void UseDevice(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        if (LastDeviceChanged == null) return;
        try { LastDeviceChanged(device); }
        catch (Exception e) { _ui.Host.ReportException(e, "InputSystem.LastDeviceChanged"); }
    }

    /// <summary>Raised when a gamepad connects (true) or disconnects (false).</summary>
    public event Action<bool>? GamepadConnectionChanged;

    /// <summary>Whether a gamepad is connected now (as last reported by the host).</summary>
    public bool GamepadConnected => _lastPad.Connected;

    /// <summary>The controls that can take focus now, in reading order (top to bottom, rows left to right).</summary>
    public IReadOnlyList<Selectable> FocusableControls()
    {
        Prepare();
        CollectCandidates();
        OrderCandidates();
        return _ordered.ToArray();
    }

    /// <summary>Does what a navigation key does (the keyboard and the gamepad both come here); true when it was used.</summary>
    public bool Navigate(NavigationAction action)
    {
        if (action == NavigationAction.None) return false;
        Prepare();
        switch (action)
        {
            case NavigationAction.Cancel:
                return Cancel();
            case NavigationAction.NextTab:
            case NavigationAction.PreviousTab:
                return SwitchTab(action == NavigationAction.NextTab ? 1 : -1);
            case NavigationAction.PageUp:
            case NavigationAction.PageDown:
                return ScrollFocusedList(action == NavigationAction.PageDown ? 1 : -1);
        }
        CollectCandidates();
        var current = CurrentFocusedSelectable();
        if (current == null || !_focusVisible)
        {
            // the first key shows where the focus is (or puts it on the default or first control) without moving it;
            // a focus lost under a popup comes back to where it was once the popup has gone
            var start = current;
            if (start == null)
            {
                var lost = Focused;
                start = _returnFocus != null ? _candidates.Find(c => ReferenceEquals(c.Node, _returnFocus)) : null;
                start ??= InitialCandidate();
                _returnFocus = lost;
            }
            if (start == null) return false;
            FocusOn(start.Node);
            return true;
        }
        if (action == NavigationAction.Activate)
        {
            if (current is Button b) b.Press();
            // a pad has no keys to type with: a text field asks for the on-screen keyboard
            else if (current is InputField field && LastDevice == InputDevice.Gamepad && !field.ReadOnly) Invoke(() => TextEntryRequested?.Invoke(field), "TextEntryRequested");
            return true;
        }
        Selectable? next = action switch
        {
            NavigationAction.Next or NavigationAction.Previous => InReadingOrder(current, action == NavigationAction.Next ? 1 : -1),
            _ => InDirection(current, action),
        };
        if (next != null) FocusOn(next.Node);
        return true;
    }

    /// <summary>Gives focus to a node, shows the ring and scrolls the node into view in every list it sits in.</summary>
    public void FocusOn(Node node)
    {
        SetFocus(node);
        _focusVisible = true;
        RevealFocused();
    }

    private void RevealFocused()
    {
        if (Focused == null) return;
        for (var p = Focused.Parent; p != null; p = p.Parent)
            if (Get<ScrollView>(p) is { } sv && sv.Content != null && IsSelfOrDescendant(Focused, sv.Content))
            {
                _ui.RunLayout();
                sv.EnsureVisible(Focused);
            }
        _ui.RunLayout();
    }

    // ---- keys and pad → actions ----

    /// <summary>The navigation a key asks for; keys a text field types are not taken from a focused field.</summary>
    private NavigationAction KeyAction(Key key, KeyModifiers mods, bool textFocused)
    {
        bool ctrl = (mods & KeyModifiers.Control) != 0, shift = (mods & KeyModifiers.Shift) != 0;
        switch (key)
        {
            case Key.Up: return NavigationAction.Up;
            case Key.Down: return NavigationAction.Down;
            case Key.Left: return textFocused ? NavigationAction.None : NavigationAction.Left;
            case Key.Right: return textFocused ? NavigationAction.None : NavigationAction.Right;
            case Key.Tab when ctrl: return shift ? NavigationAction.PreviousTab : NavigationAction.NextTab;
            case Key.Tab: return shift ? NavigationAction.Previous : NavigationAction.Next;
            case Key.PageUp: return NavigationAction.PageUp;
            case Key.PageDown: return NavigationAction.PageDown;
        }
        if (textFocused || (mods & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Super)) != 0) return NavigationAction.None;
        return key switch
        {
            Key.Space => NavigationAction.Activate,
            Key.Q => NavigationAction.PreviousTab,
            Key.E => NavigationAction.NextTab,
            _ => NavigationAction.None,
        };
    }

    private void ProcessGamepad()
    {
        var pad = State.Gamepad;
        var last = _lastPad;
        _lastPad = pad;
        if (pad.Connected != last.Connected)
        {
            if (GamepadConnectionChanged != null)
            {
                try { GamepadConnectionChanged(pad.Connected); }
                catch (Exception e) { _ui.Host.ReportException(e, "InputSystem.GamepadConnectionChanged"); }
            }
            _heldDirection = NavigationAction.None;
            if (!pad.Connected) return;
            last = default; // buttons held while plugging in are not presses
            last.Buttons = pad.Buttons;
        }
        if (!pad.Connected) return;
        var pressed = pad.Buttons & ~last.Buttons;
        if (pressed != 0 || MathF.Max(MathF.Abs(pad.LeftStick.X), MathF.Abs(pad.LeftStick.Y)) >= StickThreshold
            || MathF.Max(MathF.Abs(pad.RightStick.X), MathF.Abs(pad.RightStick.Y)) > 0.2f) UseDevice(InputDevice.Gamepad);

        if ((pressed & GamepadButtons.A) != 0) PadAction(NavigationAction.Activate);
        if ((pressed & GamepadButtons.B) != 0) PadAction(NavigationAction.Cancel);
        if ((pressed & GamepadButtons.LeftShoulder) != 0) PadAction(NavigationAction.PreviousTab);
        if ((pressed & GamepadButtons.RightShoulder) != 0) PadAction(NavigationAction.NextTab);

        // D-pad or left stick: a direction, repeated while held
        var dir = NavigationAction.None;
        if (pad.IsDown(GamepadButtons.DPadUp)) dir = NavigationAction.Up;
        else if (pad.IsDown(GamepadButtons.DPadDown)) dir = NavigationAction.Down;
        else if (pad.IsDown(GamepadButtons.DPadLeft)) dir = NavigationAction.Left;
        else if (pad.IsDown(GamepadButtons.DPadRight)) dir = NavigationAction.Right;
        else
        {
            var s = pad.LeftStick;
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= StickThreshold)
                dir = MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? NavigationAction.Right : NavigationAction.Left) : (s.Y > 0 ? NavigationAction.Up : NavigationAction.Down);
        }
        float dt = (float)_ui.Host.UnscaledDeltaTime;
        if (dir == NavigationAction.None) _heldDirection = NavigationAction.None;
        else if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _repeatIn = NavigationRepeatDelay;
            PadAction(dir);
        }
        else
        {
            _repeatIn -= dt;
            if (_repeatIn <= 0)
            {
                _repeatIn += NavigationRepeatSeconds;
                if (_repeatIn <= 0) _repeatIn = NavigationRepeatSeconds;
                PadAction(dir);
            }
        }

        // right stick: scrolls the focused list (or the page's list) smoothly
        var r = pad.RightStick;
        if (MathF.Abs(r.Y) > 0.2f || MathF.Abs(r.X) > 0.2f)
        {
            var sv = ScrollTarget();
            if (sv != null)
            {
                var units = new Vector2(MathF.Abs(r.X) > 0.2f ? r.X : 0, MathF.Abs(r.Y) > 0.2f ? -r.Y : 0) * StickScrollSpeed * dt;
                sv.ScrollBy(units);
            }
        }
    }

    private void PadAction(NavigationAction action)
    {
        // the pad has no pointer: a press with no focus shown first shows it, like a navigation key
        if (action == NavigationAction.Cancel) { if (!Cancel()) Invoke(EscapePressed, "EscapePressed"); return; }
        Navigate(action);
    }

    // ---- the actions ----

    /// <summary>Esc / B: a reachable cancel button (<see cref="Button.IsCancel"/>) is pressed; false when there is none (the game closes its top popup).</summary>
    private bool Cancel()
    {
        CollectCandidates();
        Button? best = null;
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i] is Button { IsCancel: true } b) { best = b; break; }
        if (best == null) return false;
        best.Press();
        return true;
    }

    /// <summary>Presses the next or previous reachable tab (<see cref="Button.IsTab"/>, left to right) after the selected one.</summary>
    private bool SwitchTab(int direction)
    {
        // every tab the pointer could press counts, inside a modal scope or not: a popup that leaves the tab bar
        // uncovered lets the player switch pages, so the keys may too (a popup over the tab bar leaves none)
        CollectCandidates(confined: false);
        var tabs = new List<Button>();
        foreach (var c in _candidates)
            if (c is Button { IsTab: true } b) tabs.Add(b);
        if (tabs.Count == 0) return false;
        tabs.Sort((a, b) => a.Node.WorldRect.X != b.Node.WorldRect.X ? a.Node.WorldRect.X.CompareTo(b.Node.WorldRect.X) : a.Node.WorldRect.Y.CompareTo(b.Node.WorldRect.Y));
        int current = tabs.FindIndex(t => t.IsSelectedTab);
        if (current < 0) current = tabs.FindIndex(t => ReferenceEquals(t.Node, Focused));
        int next = current < 0 ? (direction > 0 ? 0 : tabs.Count - 1) : ((current + direction) % tabs.Count + tabs.Count) % tabs.Count;
        var target = tabs[next];
        target.Press();
        if (_focusVisible || Focused == null || Get<Button>(Focused) is not { IsTab: true })
        {
            // the focus follows to the tab, so the next arrow starts from it
            SetFocus(target.Node);
            _focusVisible = true;
        }
        return true;
    }

    private bool ScrollFocusedList(int direction)
    {
        var sv = ScrollTarget();
        if (sv == null) return false;
        sv.ScrollPages(direction);
        _ui.RunLayout();
        _ui.Renderer.EnsureLayers();
        // the focus stays in the list: on the first control now in view in the direction scrolled
        if (Focused != null && sv.Content != null && IsSelfOrDescendant(Focused, sv.Content))
        {
            CollectCandidates();
            var vr = sv.Viewport.WorldRect;
            Selectable? pick = null;
            foreach (var c in _candidates)
            {
                if (!IsSelfOrDescendant(c.Node, sv.Content)) continue;
                var r = c.Node.WorldRect;
                if (r.Y < vr.Y - 0.5f || r.YMax > vr.YMax + 0.5f) continue;
                if (pick == null || (direction > 0 ? r.Y < pick.Node.WorldRect.Y : r.Y > pick.Node.WorldRect.Y)
                    || r.Y == pick.Node.WorldRect.Y && r.X < pick.Node.WorldRect.X) pick = c;
            }
            if (pick != null) SetFocus(pick.Node);
        }
        return true;
    }

    /// <summary>The list the focus sits in, else the largest reachable list on screen.</summary>
    private ScrollView? ScrollTarget()
    {
        if (Focused is { IsDestroyed: false, ActiveInHierarchy: true } f)
            for (var p = f.Parent; p != null; p = p.Parent)
                if (Get<ScrollView>(p) is { } sv && sv.Content != null && IsSelfOrDescendant(f, sv.Content)) return sv;
        ScrollView? best = null;
        float bestArea = 0;
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        var scope = TopModalScope();
        foreach (var n in AllNodes())
        {
            if (Get<ScrollView>(n) is not { } sv) continue;
            if (scope != null && !IsSelfOrDescendant(n, scope)) continue;
            var r = sv.Viewport.WorldRect.Intersect(screen);
            if (r.IsEmpty || r.Width * r.Height <= bestArea) continue;
            var hit = _ui.Renderer.Raycast(r.Center.X, r.Center.Y);
            if (hit == null || !IsSelfOrDescendant(hit.Value.Node, sv.Node)) continue;
            best = sv;
            bestArea = r.Width * r.Height;
        }
        return best;
    }

    // ---- candidates ----

    private Selectable? CurrentFocusedSelectable()
    {
        if (Focused is not { IsDestroyed: false, ActiveInHierarchy: true } f) return null;
        for (int i = 0; i < _candidates.Count; i++)
            if (ReferenceEquals(_candidates[i].Node, f)) return _candidates[i];
        return null; // focused but unreachable now (under a popup, on a page that left): start again
    }

    private Selectable? InitialCandidate()
    {
        if (ScopeAnswer() is { } a && _candidates.Contains(a)) return a;
        if (CurrentDefaultButton is { } d && _candidates.Contains(d)) return d;
        OrderCandidates();
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        foreach (var c in _ordered)
            if (VisibleRect(c.Node, screen) is { IsEmpty: false }) return c;
        return _ordered.Count > 0 ? _ordered[0] : null;
    }

    private IEnumerable<Node> AllNodes()
    {
        var layers = _ui.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            if (!layers[i].ReceivesInput) continue;
            foreach (var n in layers[i].Node.DescendantsAndSelf())
                if (n.ActiveInHierarchy) yield return n;
        }
    }

    /// <summary>The reachable controls; <paramref name="confined"/> keeps those of the topmost modal scope only.</summary>
    private void CollectCandidates(bool confined = true)
    {
        _candidates.Clear();
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        var seen = new HashSet<Node>();
        foreach (var n in AllNodes())
        {
            if (!seen.Add(n)) continue; // a nested layer is listed under its parent layer too
            var list = n.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Selectable s || !s.IsActiveAndEnabled || !s.IsInteractable() || !s.TakesKeyboardFocus) continue;
                if (IsReachable(n, screen)) _candidates.Add(s);
                break;
            }
        }
        if (confined) ConfineToModalScope();
    }

    /// <summary>The part of a node's rectangle that is drawn: cut by the masks above it and the window.</summary>
    private static RectF VisibleRect(Node n, RectF screen)
    {
        var r = n.WorldRect.Intersect(screen);
        for (var p = n.Parent; p != null && !r.IsEmpty; p = p.Parent)
            if (p._rectMask is { Enabled: true }) r = r.Intersect(p.WorldRect);
        return r;
    }

    /// <summary>Whether the focus could reach the node now (nothing covers it; it is on screen or in a reachable list;
    /// it is inside the topmost modal scope, if one is shown).</summary>
    private bool IsReachableNow(Node n)
    {
        Prepare();
        if (TopModalScope() is { } scope && !IsSelfOrDescendant(n, scope)) return false;
        return IsReachable(n, new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight));
    }

    private bool IsReachable(Node n, RectF screen)
    {
        if (!UiSystem.IsCanvasChainEnabled(n)) return false;
        CanvasGroup.GetState(n, out float alpha, out _, out bool blocks);
        if (alpha <= 0 || !blocks) return false;
        var vis = VisibleRect(n, screen);
        if (!vis.IsEmpty)
        {
            // what the pointer would hit there must be this control (or a part of it)
            if (HitsInside(vis.Center, n)) return true;
            var q = new Vector2(vis.Width * 0.25f, vis.Height * 0.25f);
            return HitsInside(vis.Center - q, n) || HitsInside(vis.Center + q, n)
                || HitsInside(vis.Center + new Vector2(q.X, -q.Y), n) || HitsInside(vis.Center + new Vector2(-q.X, q.Y), n);
        }
        // scrolled out of its list: reachable while the list itself is
        for (var p = n.Parent; p != null; p = p.Parent)
            if (Get<ScrollView>(p) is { } sv && sv.Content != null && IsSelfOrDescendant(n, sv.Content))
            {
                var view = VisibleRect(sv.Viewport, screen);
                return !view.IsEmpty && HitsInside(view.Center, sv.Node);
            }
        return false;
    }

    private bool HitsInside(Vector2 p, Node n)
    {
        var hit = _ui.Renderer.Raycast(p.X, p.Y);
        return hit is { Interactable: true } h && IsSelfOrDescendant(h.Node, n);
    }

    private static bool IsSelfOrDescendant(Node n, Node ancestor) => n.IsSelfOrDescendantOf(ancestor);

    // ---- ordering and direction ----

    private void OrderCandidates()
    {
        _ordered.Clear();
        // a list's rows read as one block where the list's view is, in their own order inside it: the row below the
        // view comes right after the last row in view, not after whatever sits below the list on screen
        var blocks = new List<(RectF Rect, List<Selectable> Members)>();
        Dictionary<Node, int>? byList = null;
        foreach (var c in _candidates)
        {
            var list = OutermostList(c.Node);
            if (list == null)
            {
                blocks.Add((c.Node.WorldRect, new List<Selectable> { c }));
                continue;
            }
            byList ??= new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
            if (!byList.TryGetValue(list.Node, out int i))
            {
                i = blocks.Count;
                byList[list.Node] = i;
                blocks.Add((list.Viewport.WorldRect, new List<Selectable>()));
            }
            blocks[i].Members.Add(c);
        }
        ReadingOrder(blocks, b => b.Rect);
        foreach (var b in blocks)
        {
            if (b.Members.Count > 1) ReadingOrder(b.Members, m => m.Node.WorldRect);
            _ordered.AddRange(b.Members);
        }
        GroupInOrder(_ordered);
    }

    private static ScrollView? OutermostList(Node n)
    {
        ScrollView? found = null;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (Get<ScrollView>(p) is { } sv && sv.Content != null && IsSelfOrDescendant(n, sv.Content)) found = sv;
        return found;
    }

    /// <summary>Top to bottom, rows left to right: an entry whose middle lies within the first of the row's height joins that row.</summary>
    private static void ReadingOrder<T>(List<T> list, Func<T, RectF> rectOf)
    {
        list.Sort((a, b) => rectOf(a).Y.CompareTo(rectOf(b).Y));
        int start = 0;
        while (start < list.Count)
        {
            var first = rectOf(list[start]);
            int end = start + 1;
            while (end < list.Count && rectOf(list[end]).Center.Y < first.YMax) end++;
            list.Sort(start, end - start, Comparer<T>.Create((a, b) => rectOf(a).X.CompareTo(rectOf(b).X)));
            start = end;
        }
    }

    /// <summary>Controls in focus groups: each group's together, groups by order, then by where their first control came.</summary>
    private static void GroupInOrder(List<Selectable> list)
    {
        Dictionary<FocusGroup, int>? first = null;
        var groups = new FocusGroup?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var g = FocusGroup.Of(list[i].Node);
            groups[i] = g;
            if (g == null) continue;
            first ??= new Dictionary<FocusGroup, int>(ReferenceEqualityComparer.Instance);
            first.TryAdd(g, i);
        }
        if (first == null) return;
        int ungrouped = Array.FindIndex(groups, g => g == null);
        var keyed = list.Select((c, i) => (Control: c, Index: i, Group: groups[i])).ToList();
        keyed.Sort((a, b) =>
        {
            int c = (a.Group?.Order ?? 0).CompareTo(b.Group?.Order ?? 0);
            if (c != 0) return c;
            c = (a.Group == null ? ungrouped : first[a.Group]).CompareTo(b.Group == null ? ungrouped : first[b.Group]);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        for (int i = 0; i < list.Count; i++) list[i] = keyed[i].Control;
    }

    private Selectable? InReadingOrder(Selectable current, int step)
    {
        OrderCandidates();
        int i = _ordered.IndexOf(current);
        if (_ordered.Count == 0) return null;
        if (i < 0) return _ordered[step > 0 ? 0 : _ordered.Count - 1];
        return _ordered[((i + step) % _ordered.Count + _ordered.Count) % _ordered.Count];
    }

    /// <summary>
    /// The nearest control whose middle lies past the current one in a direction (distance along it plus four times
    /// the sideways gap, so a control in line wins over a nearer one off to the side). Inside a focus group the
    /// group's own controls come first; out of it only a control wholly past the group's controls that way, and
    /// into another group only by one of the ways it is entered.
    /// </summary>
    private Selectable? InDirection(Selectable current, NavigationAction action)
    {
        var from = current.Node.WorldRect;
        var dir = action switch
        {
            NavigationAction.Up => new Vector2(0, -1),
            NavigationAction.Down => new Vector2(0, 1),
            NavigationAction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var way = action switch
        {
            NavigationAction.Up => FocusDirections.Up,
            NavigationAction.Down => FocusDirections.Down,
            NavigationAction.Left => FocusDirections.Left,
            _ => FocusDirections.Right,
        };
        var group = FocusGroup.Of(current.Node);
        if (group != null)
        {
            var inside = Nearest(current, from, dir, c => ReferenceEquals(FocusGroup.Of(c.Node), group));
            if (inside != null) return inside;
        }
        // the group's controls' bounds: what leaves the group lies wholly beyond them
        RectF bounds = from;
        if (group != null)
            foreach (var c in _candidates)
                if (ReferenceEquals(FocusGroup.Of(c.Node), group)) bounds = Union(bounds, c.Node.WorldRect);
        return Nearest(current, from, dir, c =>
        {
            var g = FocusGroup.Of(c.Node);
            if (group != null && ReferenceEquals(g, group)) return false;
            if (g != null && (g.EnterBy & way) == 0) return false;
            if (group == null) return true;
            var r = c.Node.WorldRect;
            return way switch
            {
                FocusDirections.Up => r.YMax <= bounds.Y + 0.5f,
                FocusDirections.Down => r.Y >= bounds.YMax - 0.5f,
                FocusDirections.Left => r.XMax <= bounds.X + 0.5f,
                _ => r.X >= bounds.XMax - 0.5f,
            };
        });
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private Selectable? Nearest(Selectable current, RectF from, Vector2 dir, Func<Selectable, bool> allowed)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, current) || IsSelfOrDescendant(c.Node, current.Node) || IsSelfOrDescendant(current.Node, c.Node)) continue;
            var r = c.Node.WorldRect;
            var d = r.Center - from.Center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f || !allowed(c)) continue;
            // the gap between the two rectangles along the direction, and across it (zero where they overlap)
            float gapAlong, gapAcross;
            if (dir.X != 0)
            {
                gapAlong = MathF.Max(0, dir.X > 0 ? r.X - from.XMax : from.X - r.XMax);
                gapAcross = MathF.Max(0, MathF.Max(r.Y - from.YMax, from.Y - r.YMax));
            }
            else
            {
                gapAlong = MathF.Max(0, dir.Y > 0 ? r.Y - from.YMax : from.Y - r.YMax);
                gapAcross = MathF.Max(0, MathF.Max(r.X - from.XMax, from.X - r.XMax));
            }
            // sideways moves stay in the row's band: Left from a grid's first column does not dive to a bar below
            if (dir.X != 0 && gapAcross > MathF.Max(from.Height, r.Height)) continue;
            float centreAcross = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = gapAlong + 4f * gapAcross + 0.05f * centreAcross + 0.01f * along;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
