using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>One pointer's event. A single instance is reused, so do not keep it past the call.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>Wheel notches (positive Y = up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The node the pointer went down on (the raycast hit).</summary>
    public Node? PressTarget { get; internal set; }
    /// <summary>The node under the pointer now (the raycast hit).</summary>
    public Node? CurrentTarget { get; internal set; }
    /// <summary>Set by a handler to say it took the event.</summary>
    public bool Used { get; set; }
    public KeyModifiers Modifiers { get; internal set; }
}

/// <summary>One key press sent to the focused node.</summary>
public sealed class KeyEventData
{
    public Key Key { get; internal set; }
    public KeyModifiers Modifiers { get; internal set; }
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    /// <summary>Control, or Command on macOS.</summary>
    public bool Command => (Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
    /// <summary>Set by the handler when it consumed the key (so Enter does not also press the default button).</summary>
    public bool Used { get; set; }
}

// Handlers are found on the hit node or, failing that, the nearest ancestor with one (each kind separately).
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told on pointer down when this is the drag target (scroll views stop their inertia here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Can take keyboard focus (a press on it focuses it).</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Gets key presses while focused.</summary>
public interface IKeyHandler { void OnKey(KeyEventData e); }
/// <summary>Gets typed text while focused.</summary>
public interface ITextHandler { void OnTextInput(string text); }
