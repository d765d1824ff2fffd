namespace Brimlow.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tints of a widget's states; multiplied into the target graphic's colour.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, DisabledColor;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Sprites of a widget's states for <see cref="Transition.SpriteSwap"/> (null keeps the normal sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, DisabledSprite;
}

/// <summary>
/// Base of widgets with normal, highlighted (hover), pressed and disabled looks on a target graphic.
/// It is interactable when its own flag is set and every canvas group above allows interaction.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IDeclaresWires
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetSearched;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private SpriteState _sprites;
    private Sprite? _normalSprite;
    private bool _hovered, _pressed;

    /// <summary>The main control of its screen (a page's or panel's main button): when the focused control of that
    /// screen goes away, the focus goes here before any nearer one.</summary>
    public bool IsMainControl { get; set; }

    /// <summary>False for a control the pointer alone uses (an advertising strip): Tab, the arrows and the gamepad pass it by.</summary>
    public bool TakesKeyboardFocus { get; set; } = true;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; if (!value) _pressed = false; ApplyState(); } }
    }

    /// <summary>The graphic the looks are applied to; defaults to a graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // looked up until found, so a graphic added after the widget is still picked up
            if (_targetGraphic == null && !_targetSearched && Node != null) _targetGraphic = Node.GetComponent<Graphic>();
            return _targetGraphic;
        }
        set
        {
            if (_targetGraphic != null && !ReferenceEquals(_targetGraphic, value)) _targetGraphic.TintColor = Color.White;
            _targetGraphic = value;
            _targetSearched = true;
            ApplyState();
        }
    }

    /// <summary>Whether a screen set <see cref="TargetGraphic"/> (to a graphic or to none) rather than leaving the default.</summary>
    public bool TargetGraphicAssigned => _targetSearched;

    /// <summary>
    /// A widget with a transition shows its states on a graphic the screen names: the default (a graphic on the
    /// widget's own node) is often the wrong one (a clear hit area over the real face), so it must be set.
    /// </summary>
    public virtual void AddMissingWires(ICollection<string> missing)
    {
        if (_transition != Transition.None && !_targetSearched) missing.Add(nameof(TargetGraphic));
    }

    public Transition Transition { get => _transition; set { _transition = value; ApplyState(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; ApplyState(); } }
    public SpriteState SpriteState { get => _sprites; set { _sprites = value; ApplyState(); } }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>The state its look shows.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Own flag and every enclosing canvas group allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        if (Node == null) return true;
        CanvasGroup.GetState(Node, out _, out bool groupInteractable, out _);
        return groupInteractable;
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ApplyState();
    }

    /// <summary>Called for selectables below a canvas group whose flags changed.</summary>
    internal static void NotifyGroupChanged(Node root)
    {
        var list = root.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s) s.ApplyState();
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) NotifyGroupChanged(children[i]);
    }

    /// <summary>Applies the look of the current state to the target graphic.</summary>
    protected void ApplyState()
    {
        var g = TargetGraphic;
        if (g == null) return;
        var state = CurrentState;
        switch (_transition)
        {
            case Transition.ColorTint:
                g.TintColor = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                break;
            case Transition.SpriteSwap when g is Image img:
                _normalSprite ??= img.Sprite;
                img.Sprite = state switch
                {
                    SelectionState.Highlighted => _sprites.HighlightedSprite ?? _normalSprite,
                    SelectionState.Pressed => _sprites.PressedSprite ?? _normalSprite,
                    SelectionState.Disabled => _sprites.DisabledSprite ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
            default:
                g.TintColor = Color.White;
                break;
        }
        OnStateApplied(state);
    }

    /// <summary>Hook for widgets that show their state in other ways too.</summary>
    protected virtual void OnStateApplied(SelectionState state) { }
}

/// <summary>
/// A clickable widget: <see cref="OnClick"/> fires on a click (press and release on it, no drag in
/// between) while it is interactable. With <see cref="IsDefault"/> the Enter key presses it.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private bool _isDefault;

    /// <summary>Raised on every click. A listener that throws is logged; the others still run.</summary>
    public event Action? OnClick;

    /// <summary>Pressed by Enter when nothing focused takes the key (the topmost reachable default button).</summary>
    public bool IsDefault
    {
        get => _isDefault;
        set
        {
            if (_isDefault == value) return;
            _isDefault = value;
            RefreshDefault();
        }
    }

    /// <summary>Pressed by Esc or the gamepad's B button while it is reachable (a "back" button); popups close first since they cover it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>One of a row of tabs: Q/E, Ctrl+Tab and the gamepad's shoulder buttons press the reachable tab beside the <see cref="IsSelectedTab"/> one.</summary>
    public bool IsTab { get; set; }

    /// <summary>The tab shown now (its owner keeps this current).</summary>
    public bool IsSelectedTab { get; set; }

    public void RemoveAllClickListeners() => OnClick = null;

    public void OnPointerClick(PointerEventData e)
    {
        PressedByPointer = true;
        try { Press(); }
        finally { PressedByPointer = false; }
    }

    /// <summary>True while <see cref="OnClick"/> runs for a pointer click (mouse, touch); false when the keyboard,
    /// a gamepad or code pressed the button.</summary>
    public bool PressedByPointer { get; private set; }

    /// <summary>Clicks the button from code (keyboard, tests); does nothing when not interactable or inactive.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var handlers = OnClick;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex)
            {
                if (Node?.Host is { } host) host.ReportException(ex, $"Button.OnClick on {Node.Path}");
                else throw;
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshDefault();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UiSystem.Of(Node)?.Input.UnregisterDefault(this);
    }

    private void RefreshDefault()
    {
        var input = UiSystem.Of(Node)?.Input;
        if (input == null) return;
        if (_isDefault && IsActiveAndEnabled) input.RegisterDefault(this);
        else input.UnregisterDefault(this);
    }
}
