using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// Dispatches pointer and keyboard input to the UI tree in the input phase. The topmost raycast
/// target under the pointer (reverse drawing order; disabled canvases, groups that do not block
/// raycasts and clipped-away parts excluded) is the hit; each kind of event goes to the nearest
/// handler of that kind at or above the hit. A hit under a non-interactable group swallows the
/// pointer without any event. Keys go to the focused node; Escape and unused Enter are offered
/// to the game (<see cref="EscapePressed"/>, the default button, <see cref="EnterPressed"/>).
/// </summary>
public sealed partial class InputSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _pointer = new();
    private readonly KeyEventData _key = new();
    private readonly List<Node> _hoverChain = new();
    private readonly List<Node> _newChain = new();
    private readonly List<Button> _defaultButtons = new();
    private readonly List<(Key Key, bool Repeat)> _keyScratch = new();
    private Node? _hoverTarget;
    private Node? _pressTarget;      // the node that took pointer down
    private Node? _clickTarget;      // the click handler found at pointer down
    private Node? _dragTarget;       // the drag handler found at pointer down
    private bool _wasDown;
    private bool _eligibleForClick;
    private Vector2 _lastPosition;
    private bool _hasLast;

    internal InputSystem(UiSystem ui) => _ui = ui;

    /// <summary>What the host fills each frame.</summary>
    public InputState State { get; } = new();

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The node that has keyboard focus (an <see cref="ISelectHandler"/>), or null.</summary>
    public Node? Focused { get; private set; }

    /// <summary>The raycast hit under the pointer when it last moved, or null.</summary>
    public Node? Hovered => _hoverTarget;

    public bool IsDragging => _pointer.IsDragging;

    /// <summary>Raised when Escape is pressed and the focused node did not use it (close the top popup).</summary>
    public event Action? EscapePressed;

    /// <summary>Raised when Enter is pressed, the focused node did not use it and no default button took it.</summary>
    public event Action? EnterPressed;

    /// <summary>
    /// Raised for a key's first press before anything else sees it (the focused node, navigation, Escape and Enter);
    /// a handler that sets <see cref="KeyEventData.Used"/> takes the key from all of them (a show that a key skips).
    /// </summary>
    public event Action<KeyEventData>? KeyPreview;

    /// <summary>Raised for every key press the focused node did not use (after Escape/Enter handling), auto-repeats included.</summary>
    public event Action<Key, KeyModifiers>? KeyPressed;

    /// <summary>Like <see cref="KeyPressed"/>, for a key's first press only (never its auto-repeats): one-shot shortcuts
    /// (open a panel, toggle a mode) listen here, so holding the key does not fire them again and again.</summary>
    public event Action<Key, KeyModifiers>? ShortcutPressed;

    /// <summary>The input phase: pointer, then keys, then typed text; then the per-frame state is cleared.</summary>
    public void ProcessFrame()
    {
        Prepare();
        KeepFocus();
        ProcessPointer();
        ProcessKeys();
        ProcessGamepad();
        State.EndFrame();
    }

    /// <summary>Gives keyboard focus to a node (or clears it).</summary>
    public void SetFocus(Node? node)
    {
        if (ReferenceEquals(node, Focused)) return;
        var old = Focused;
        Focused = node;
        if (node != null) Remember(node);
        if (old != null) Send<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (node != null) Send<ISelectHandler>(node, static (h, _) => h.OnSelect());
    }

    /// <summary>The topmost node under a window point that catches the pointer, or null.</summary>
    public Node? RaycastNode(Vector2 screen)
    {
        Prepare();
        return _ui.Renderer.Raycast(screen.X, screen.Y)?.Node;
    }

    // ---- test and tool helpers: they drive the same pipeline as real input ----

    public void PointerMove(float x, float y)
    {
        State.PointerPosition = new Vector2(x, y);
        Prepare();
        ProcessPointer();
    }

    public void PointerDown(float x, float y)
    {
        State.PointerPosition = new Vector2(x, y);
        State.LeftButtonDown = true;
        Prepare();
        ProcessPointer();
    }

    public void PointerUp(float x, float y)
    {
        State.PointerPosition = new Vector2(x, y);
        State.LeftButtonDown = false;
        Prepare();
        ProcessPointer();
    }

    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    /// <summary>Clicks the centre of a node's window rectangle (whatever is on top there gets it).</summary>
    public void Click(Node node)
    {
        Prepare();
        var c = node.WorldRect.Center;
        Click(c.X, c.Y);
    }

    /// <summary>Presses at one point, moves in steps and releases at another.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            PointerMove(p.X, p.Y);
        }
        PointerUp(to.X, to.Y);
    }

    public void Scroll(float x, float y, float notchesY, float notchesX = 0)
    {
        State.PointerPosition = new Vector2(x, y);
        State.WheelDelta = new Vector2(notchesX, notchesY);
        Prepare();
        ProcessPointer();
        State.WheelDelta = Vector2.Zero;
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        State.Modifiers = modifiers;
        State.PressKey(key);
        ProcessKeys();
        State.ReleaseKey(key);
        State.EndFrame();
    }

    public void TypeText(string text)
    {
        State.TypeText(text);
        ProcessKeys();
        State.EndFrame();
    }

    // ---- default buttons ----

    internal void RegisterDefault(Button b)
    {
        if (!_defaultButtons.Contains(b)) _defaultButtons.Add(b);
    }

    internal void UnregisterDefault(Button b) => _defaultButtons.Remove(b);

    /// <summary>The default button Enter presses: the reachable one in the topmost layer (last registered wins a tie),
    /// inside the topmost modal scope when one is shown.</summary>
    public Button? CurrentDefaultButton
    {
        get
        {
            var layers = _ui.Layers;
            var scope = TopModalScope();
            Button? best = null;
            int bestLayer = -1;
            for (int i = 0; i < _defaultButtons.Count; i++)
            {
                var b = _defaultButtons[i];
                if (!b.IsActiveAndEnabled || !b.IsInteractable() || !UiSystem.IsCanvasChainEnabled(b.Node)) continue;
                if (scope != null && !IsSelfOrDescendant(b.Node, scope)) continue;
                CanvasGroup.GetState(b.Node, out float alpha, out _, out bool blocks);
                if (!blocks || alpha <= 0) continue;
                int layer = LayerIndexOf(b.Node, layers);
                if (layer >= bestLayer) { best = b; bestLayer = layer; }
            }
            return best;
        }
    }

    private static int LayerIndexOf(Node n, IReadOnlyList<Canvas> layers)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p._canvasComp is { IsLayer: true } c)
            {
                for (int i = 0; i < layers.Count; i++) if (ReferenceEquals(layers[i], c)) return i;
                return -1;
            }
        return -1;
    }

    // ---- pipeline ----

    private void Prepare()
    {
        // geometry must be current for hit testing; a change made after the last layout pass is laid out first
        _ui.RunLayout();
        _ui.Renderer.EnsureLayers();
    }

    private void ProcessPointer()
    {
        var pos = State.PointerPosition;
        Node? hitNode = null;
        bool hitInteractable = false;
        if (State.PointerInWindow && _ui.Renderer.Raycast(pos.X, pos.Y) is { } hit)
        {
            hitNode = hit.Node;
            hitInteractable = hit.Interactable;
        }
        var target = hitInteractable ? hitNode : null;
        var delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLast = true;

        _pointer.Position = pos;
        _pointer.Delta = delta;
        _pointer.CurrentTarget = hitNode;
        _pointer.Modifiers = State.Modifiers;
        _pointer.Button = PointerButton.Left;

        UpdateHover(target);

        bool down = State.LeftButtonDown;
        // the pointer in use hides the focus ring; the next navigation key brings it back
        if (delta != Vector2.Zero || down != _wasDown || State.WheelDelta != Vector2.Zero)
        {
            _focusVisible = false;
            UseDevice(InputDevice.Pointer);
        }
        if (down && !_wasDown) OnPress(target, hitNode);
        else if (down && _wasDown && delta != Vector2.Zero) OnMove();
        if (!down && _wasDown) OnRelease(target);
        _wasDown = down;

        if (State.WheelDelta != Vector2.Zero && target != null)
        {
            _pointer.ScrollDelta = State.WheelDelta;
            _pointer.Used = false;
            var h = FindHandler<IScrollHandler>(target);
            if (h != null) Safe(h, static (x, e) => x.OnScroll(e));
            _pointer.ScrollDelta = Vector2.Zero;
        }
    }

    private void OnPress(Node? target, Node? hitNode)
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.PressTarget = hitNode;
        _pointer.IsDragging = false;
        _pointer.Delta = Vector2.Zero;
        _eligibleForClick = true;
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        if (target == null)
        {
            SetFocus(null);
            return;
        }
        // a press focuses the control under it (a text field, a button), so the keys go on from there
        var select = FindHandlerNode<ISelectHandler>(target) ?? FindHandlerNode<Selectable>(target);
        SetFocus(select);
        var downHandler = FindHandler<IPointerDownHandler>(target);
        _clickTarget = FindHandlerNode<IPointerClickHandler>(target);
        if (downHandler != null)
        {
            _pointer.Used = false;
            Safe(downHandler, static (x, e) => x.OnPointerDown(e));
            _pressTarget = ((Behaviour)downHandler).Node;
        }
        else _pressTarget = _clickTarget;
        _dragTarget = FindHandlerNode<IDragHandler>(target);
        if (_dragTarget != null && Get<IInitializePotentialDragHandler>(_dragTarget) is { } init)
            Safe(init, static (x, e) => x.OnInitializePotentialDrag(e));
    }

    private void OnMove()
    {
        if (_dragTarget == null) return;
        if (!_pointer.IsDragging)
        {
            if (Vector2.Distance(_pointer.Position, _pointer.PressPosition) < DragThreshold) return;
            _pointer.IsDragging = true;
            // a drag takes the press away from a button under it
            if (_pressTarget != null && !ReferenceEquals(_pressTarget, _dragTarget))
            {
                Send<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
                _pressTarget = null;
            }
            _eligibleForClick = false;
            if (Get<IBeginDragHandler>(_dragTarget) is { } begin) Safe(begin, static (x, e) => x.OnBeginDrag(e));
        }
        if (_dragTarget != null && Get<IDragHandler>(_dragTarget) is { } drag) Safe(drag, static (x, e) => x.OnDrag(e));
    }

    private void OnRelease(Node? target)
    {
        if (_pressTarget != null)
        {
            var press = _pressTarget;
            _pressTarget = null;
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        }
        if (_eligibleForClick && _clickTarget != null && target != null
            && ReferenceEquals(FindHandlerNode<IPointerClickHandler>(target), _clickTarget))
        {
            var click = _clickTarget;
            Send<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        }
        if (_pointer.IsDragging && _dragTarget != null && Get<IEndDragHandler>(_dragTarget) is { } end)
            Safe(end, static (x, e) => x.OnEndDrag(e));
        _pointer.IsDragging = false;
        _clickTarget = null;
        _dragTarget = null;
        _eligibleForClick = false;
    }

    private void UpdateHover(Node? target)
    {
        if (ReferenceEquals(target, _hoverTarget)) return;
        _hoverTarget = target;
        _newChain.Clear();
        for (var n = target; n != null; n = n.Parent) _newChain.Add(n);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (!_newChain.Contains(old) && !old.IsDestroyed) Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e), all: true);
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var n = _newChain[i];
            if (!_hoverChain.Contains(n)) Send<IPointerEnterHandler>(n, static (h, e) => h.OnPointerEnter(e), all: true);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private void ProcessKeys()
    {
        _keyScratch.Clear();
        for (int i = 0; i < State.KeysPressed.Count; i++) _keyScratch.Add((State.KeysPressed[i], State.IsRepeat(i)));
        if (_keyScratch.Count > 0) UseDevice(InputDevice.Keyboard);
        foreach (var (key, repeat) in _keyScratch)
        {
            _key.Key = key;
            _key.Modifiers = State.Modifiers;
            _key.Used = false;
            if (KeyPreview != null && !repeat)
            {
                try { KeyPreview(_key); }
                catch (Exception e) { _ui.Host.ReportException(e, "InputSystem.KeyPreview"); }
                if (_key.Used) continue;
            }
            if (Focused is { IsDestroyed: false, ActiveInHierarchy: true } f)
            {
                var kh = Get<IKeyHandler>(f);
                if (kh != null) Safe(kh, _key, static (x, e) => x.OnKey(e));
            }
            else if (Focused != null) SetFocus(null);
            if (_key.Used) continue;
            bool textFocused = Focused is { } tf0 && Get<ITextHandler>(tf0) != null;
            var nav = KeyAction(key, State.Modifiers, textFocused);
            // holding Enter, Space or Esc presses once: a held key must not buy crate after crate or close every popup
            bool press = !repeat || key is not (Key.Enter or Key.Escape) && nav != NavigationAction.Activate;
            if (press && nav != NavigationAction.None && Navigate(nav)) continue;
            if (!press) { }
            else if (key == Key.Escape)
            {
                if (!Navigate(NavigationAction.Cancel)) Invoke(EscapePressed, "EscapePressed");
            }
            else if (key == Key.Enter)
            {
                // a focused button that a popup has since covered is not pressed: Enter goes to the popup's default
                if (FocusVisible && Focused != null && Get<Button>(Focused) is { } fb && fb.IsInteractable() && IsReachableNow(fb.Node)) fb.Press();
                else if (ScopeAnswer() is Button ab) ab.Press();
                else if (CurrentDefaultButton is { } b) b.Press();
                else Invoke(EnterPressed, "EnterPressed");
            }
            if (KeyPressed != null)
            {
                try { KeyPressed(key, State.Modifiers); }
                catch (Exception e) { _ui.Host.ReportException(e, "InputSystem.KeyPressed"); }
            }
            if (ShortcutPressed != null && !repeat)
            {
                try { ShortcutPressed(key, State.Modifiers); }
                catch (Exception e) { _ui.Host.ReportException(e, "InputSystem.ShortcutPressed"); }
            }
        }
        if (State.TypedText.Length > 0 && Focused is { IsDestroyed: false, ActiveInHierarchy: true } tf && Get<ITextHandler>(tf) is { } th)
        {
            string text = State.TypedText.ToString();
            try { th.OnTextInput(text); }
            catch (Exception e) { _ui.Host.ReportException(e, $"text input on {tf.Path}"); }
        }
    }

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { _ui.Host.ReportException(e, $"InputSystem.{what}"); }
    }

    // ---- handler lookup ----

    private static T? Get<T>(Node n) where T : class
    {
        var list = n.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsActiveAndEnabled) return t;
        return null;
    }

    private static T? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            if (Get<T>(n) is { } h) return h;
        return null;
    }

    private static Node? FindHandlerNode<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            if (Get<T>(n) != null) return n;
        return null;
    }

    private void Send<T>(Node n, Action<T, PointerEventData> call, bool all = false) where T : class
    {
        var list = n.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T t || !list[i].IsActiveAndEnabled) continue;
            try { call(t, _pointer); }
            catch (Exception e) { _ui.Host.ReportException(e, $"{typeof(T).Name} on {n.Path}"); }
            if (!all) return;
        }
    }

    private void Safe<T>(T handler, Action<T, PointerEventData> call)
    {
        try { call(handler, _pointer); }
        catch (Exception e) { _ui.Host.ReportException(e, $"{typeof(T).Name} on {(handler as Behaviour)?.Node?.Path}"); }
    }

    private void Safe<T>(T handler, KeyEventData data, Action<T, KeyEventData> call)
    {
        try { call(handler, data); }
        catch (Exception e) { _ui.Host.ReportException(e, $"{typeof(T).Name} on {(handler as Behaviour)?.Node?.Path}"); }
    }
}
