using System.Collections;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.UI;

/// <summary>
/// A hideable canvas that plays its appear animations forward when shown and backward when hidden. Popups are
/// modal: their node holds a full-screen blocker under the panel, so nothing beneath takes input while shown, and
/// a shown popup holds the keyboard and gamepad focus (<see cref="InputSystem.OpenModalScope"/>): Tab and the arrows
/// stay among its controls, and the focus goes back to where it was when it closes.
/// Esc (<see cref="CloseTopmost"/>) closes the popup shown last.
/// </summary>
public class PopupBase : UIHideableCanvas
{
    private LiveList<PopupBase>? _shown;

    /// <summary>Scale, fade or move animations, each with its own duration and ease. Must not be empty: the first
    /// entry's duration is the closing time.</summary>
    public List<Tween> appearAnimations = new();

    /// <summary>What Esc does with this popup; by default <see cref="Disappear()"/>. Popups with their own close
    /// button logic set it to that.</summary>
    public Action? onEscape;

    /// <summary>The popup's main answer (or its safe one, for a question): focused when the popup opens, pressed by
    /// Enter while no other control shows the focus. Set by whoever builds the popup; may change while it is shown.</summary>
    [Optional] public Selectable? answer;

    /// <summary>Popups of <paramref name="host"/>'s game shown now, the topmost last.</summary>
    public static IReadOnlyList<PopupBase> ShownIn(EngineHost host) => host.Game.Live<PopupBase>();

    protected override void Awake()
    {
        _shown = Host.Game.Live<PopupBase>();
        OnChangeVisibility += TrackShown;
        base.Awake();
    }

    protected override void Start()
    {
        if (appearAnimations.Count == 0) Log.Warning("Popup " + Node.Name + " has no appear animations");
    }

    // (a destroyed popup's modal scope is dropped by the input system itself)
    protected override void OnDestroy() => _shown?.Remove(this);

    // Routines stop with the behaviour: a closing wait that was cut off no longer counts.
    protected override void OnDisable() => _closing = 0;

    /// <summary>Shows the popup and plays every appear animation forward. Returns at once.</summary>
    public void Appear()
    {
        // Showing again cancels a closing that is still waiting, so the popup does not vanish under the player.
        _generation++;
        _closing = 0;
        SetVisible(true);
        foreach (var a in appearAnimations) a.PlayForward();
    }

    public void Disappear() => Disappear(null);

    /// <summary>
    /// Plays every appear animation backward from where it is, waits the first one's duration in real time, then
    /// hides the popup and calls <paramref name="callback"/>. The popup stays visible and interactable meanwhile.
    /// </summary>
    public void Disappear(Action? callback)
    {
        if (!IsActiveAndEnabled)
        {
            // No frames run for an inactive popup: hide it now so the caller is not left waiting.
            SetVisible(false);
            callback?.Invoke();
            return;
        }
        StartRoutine(DisappearRoutine(callback));
    }

    /// <summary>True while a closing routine waits to hide the popup.</summary>
    public bool IsClosing => _closing > 0;

    private int _closing;
    private int _generation;

    private IEnumerator DisappearRoutine(Action? callback)
    {
        int generation = _generation;
        _closing++;
        float d = appearAnimations.Count > 0 ? appearAnimations[0].Duration : 0f;
        foreach (var a in appearAnimations) a.PlayBackward();
        yield return Wait.RealSeconds(d);
        if (generation != _generation) yield break;
        _closing--;
        SetVisible(false);
        callback?.Invoke();
    }

    /// <summary>Closes the popup of <paramref name="host"/>'s game shown last (Esc). Returns false when none is shown.</summary>
    public static bool CloseTopmost(EngineHost host)
    {
        var shown = host.Game.Live<PopupBase>();
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var p = shown[i];
            if (p.IsDestroyed || !p.IsActiveAndEnabled || p.IsClosing) continue;
            if (p.onEscape != null) p.onEscape();
            else p.Disappear();
            return true;
        }
        return false;
    }

    private void TrackShown(bool visible)
    {
        var shown = _shown ??= Host.Game.Live<PopupBase>();
        shown.Remove(this);
        var input = UiSystem.Of(Node)?.Input;
        if (!visible)
        {
            input?.CloseModalScope(Node);
            return;
        }
        input?.OpenModalScope(Node, answer?.Node);
        // The popup shown last draws on top of the others (and is the one Esc closes).
        var canvas = Node.GetComponent<Canvas>();
        if (canvas is { OverrideSorting: true })
        {
            int top = int.MinValue;
            foreach (var other in shown)
                if (!other.IsDestroyed && other.Node.GetComponent<Canvas>() is { OverrideSorting: true } c) top = Math.Max(top, c.SortOrder);
            if (top != int.MinValue && canvas.SortOrder <= top) canvas.SortOrder = top + 1;
        }
        shown.Add(this);
    }
}
