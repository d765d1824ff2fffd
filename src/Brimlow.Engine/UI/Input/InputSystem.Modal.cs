namespace Brimlow.Engine.UI;

/// <summary>
/// Modal scopes: a shown popup (or any panel that takes the screen for a while) opens one on its root, and while
/// it is on screen the keyboard and gamepad focus reach only the controls inside the topmost one: Tab, Shift+Tab,
/// arrows, D-pad and stick, Esc's cancel button, Enter's default button and the first control a key shows. The
/// pointer is not touched (what it reaches is what the popup's blocker covers), and the tab keys (Q/E, Ctrl+Tab,
/// shoulders) still press the tabs the pointer could reach, so a popup that leaves the tab bar uncovered keeps it
/// usable. When a scope closes the focus goes back to what had it when the scope opened.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<ModalEntry> _modals = new();
    private int _modalSequence;

    private sealed class ModalEntry
    {
        public required Node Root;
        public Node? FocusBefore;
        public Node? Answer;
        public bool RingBefore;
        public int Sequence;
    }

    /// <summary>
    /// Opens a modal scope on <paramref name="root"/> (again: it moves to the top of those shown at its layer).
    /// A focus outside it is put aside and given back by <see cref="CloseModalScope"/>.
    /// </summary>
    /// <paramref name="answer"/> is the popup's main (or safe) answer: it has the focus when the popup opens (the ring
    /// shows on it when the keyboard or pad was in use), and Enter presses it while nothing else shows the focus.
    public void OpenModalScope(Node root, Node? answer = null)
    {
        var entry = _modals.Find(m => ReferenceEquals(m.Root, root));
        if (entry == null)
        {
            entry = new ModalEntry { Root = root, FocusBefore = Focused, RingBefore = _focusVisible };
            _modals.Add(entry);
        }
        entry.Sequence = ++_modalSequence;
        entry.Answer = answer != null && IsSelfOrDescendant(answer, root) ? answer : null;
        // a control left focused behind the popup would still take keys (a text field types under it); a popup
        // opened on a page that is not shown leaves the focus of the page in view alone
        Prepare();
        if (!ReferenceEquals(TopModalScope(), root)) return;
        if (entry.Answer != null) SetFocus(entry.Answer);
        else if (Focused != null && !IsSelfOrDescendant(Focused, root)) SetFocus(null);
    }

    /// <summary>The topmost scope's answer, while it can be pressed.</summary>
    private Selectable? ScopeAnswer()
    {
        var scope = TopModalScope();
        if (scope == null) return null;
        var entry = _modals.Find(m => ReferenceEquals(m.Root, scope));
        if (entry?.Answer is not { IsDestroyed: false, ActiveInHierarchy: true } a || FocusedSelectable(a) is not { } s) return null;
        if (!s.IsActiveAndEnabled || !s.IsInteractable() || !IsReachableNow(a)) return null;
        return s;
    }

    /// <summary>Closes the scope on <paramref name="root"/>; a focus inside it (or none) returns to what had it before.</summary>
    public void CloseModalScope(Node root)
    {
        int i = _modals.FindIndex(m => ReferenceEquals(m.Root, root));
        if (i < 0) return;
        var entry = _modals[i];
        _modals.RemoveAt(i);
        // scopes opened on top of this one hand their focus back to this one's, not into the closed popup
        foreach (var m in _modals)
            if (m.FocusBefore != null && IsSelfOrDescendant(m.FocusBefore, root)) m.FocusBefore = entry.FocusBefore;
        bool focusLost = Focused == null || Focused.IsDestroyed || IsSelfOrDescendant(Focused, root);
        if (!focusLost) return;
        // back to what had it, while it is still in reach (else the next key starts from the page's default)
        var back = entry.FocusBefore;
        if (back is not { IsDestroyed: false, ActiveInHierarchy: true } || !IsReachableNow(back)) back = null;
        SetFocus(back);
        // the ring comes back with the focus when the keyboard was in use (the pointer hides it as usual)
        if (back != null && entry.RingBefore) _focusVisible = true;
    }

    /// <summary>The root of the topmost modal scope on screen now, or null (the whole screen is in reach).</summary>
    public Node? ActiveModalScope
    {
        get
        {
            Prepare();
            return TopModalScope();
        }
    }

    /// <summary>
    /// The topmost open scope that is on screen: active, its canvases switched on and part of it inside the window (a
    /// popup of a page moved off screen does not hold the focus of the page shown instead). Higher layers win; in one
    /// layer the scope opened last.
    /// </summary>
    private Node? TopModalScope()
    {
        if (_modals.Count == 0) return null;
        var layers = _ui.Layers;
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        ModalEntry? best = null;
        int bestLayer = int.MinValue;
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            var m = _modals[i];
            if (m.Root.IsDestroyed) { _modals.RemoveAt(i); continue; }
            if (!m.Root.ActiveInHierarchy || !UiSystem.IsCanvasChainEnabled(m.Root)) continue;
            if (VisibleRect(m.Root, screen).IsEmpty) continue;
            int layer = LayerIndexOf(m.Root, layers);
            if (best == null || layer > bestLayer || layer == bestLayer && m.Sequence > best.Sequence)
            {
                best = m;
                bestLayer = layer;
            }
        }
        return best?.Root;
    }

    /// <summary>Keeps only the candidates inside the topmost modal scope.</summary>
    private void ConfineToModalScope()
    {
        var scope = TopModalScope();
        if (scope == null) return;
        _candidates.RemoveAll(c => !IsSelfOrDescendant(c.Node, scope));
    }
}
