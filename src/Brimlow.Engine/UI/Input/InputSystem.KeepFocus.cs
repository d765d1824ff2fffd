namespace Brimlow.Engine.UI;

/// <summary>
/// Focus follows visibility: when the focused control goes away (destroyed, hidden, disabled, or scrolled out of its
/// list by the wheel or a drag), the focus moves to the nearest control of the same screen: the next row of the same
/// list, else the nearest control of the same panel or page. It never jumps to another screen or to a bar beside the
/// screen (a control that shares only the root canvas with the lost one is not "the same screen"); when no such
/// control is left the focus is cleared and the next key starts from the screen's default, as at start.
/// A control covered by a popup is not lost: the popup's modal scope puts it aside and gives it back. A control covered
/// by a panel of its own screen (a preview shown over a grid) is lost, and among the controls of the same part of the
/// screen the one marked <see cref="Selectable.IsMainControl"/> takes the focus first.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<Node> _focusTrail = new();
    private RectF _focusRect;
    private Node? _trailOf;
    private int _lostFrames;

    /// <summary>Checks the focused control once a frame (after layout) and moves the focus on when it has gone.</summary>
    private void KeepFocus()
    {
        var f = Focused;
        if (f == null) { _trailOf = null; return; }
        bool gone = f.IsDestroyed || !f.ActiveInHierarchy || FocusedSelectable(f) is not { } s || !s.IsActiveAndEnabled || !s.IsInteractable();
        if (!gone)
        {
            var scope = TopModalScope();
            // under a popup: put aside by the popup's scope, not lost
            if (scope != null && !IsSelfOrDescendant(f, scope)) { Remember(f); return; }
            // scrolled out of its list's view, or covered by a panel shown over it (a popup's cover is not this)
            gone = ScrolledAway(f) || OnScreen(f) && !IsReachable(f, new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight));
            if (!gone)
            {
                Remember(f);
                return;
            }
        }
        if (!ReferenceEquals(_trailOf, f) || _focusTrail.Count == 0) return; // nothing to go by
        var next = Replacement(f);
        if (next == null)
        {
            // nothing in sight yet (a panel still fading in): try again next frames; a control that is gone for good
            // and left nothing of its screen lets go of the focus after a while
            if ((f.IsDestroyed || !f.ActiveInHierarchy) && ++_lostFrames > 30) SetFocus(null);
            return;
        }
        SetFocus(next.Node);
        if (_focusVisible) RevealFocused();
        Remember(next.Node);
    }

    private static Selectable? FocusedSelectable(Node n)
    {
        var list = n.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s) return s;
        return null;
    }

    private void Remember(Node f)
    {
        _lostFrames = 0;
        _focusRect = f.WorldRect;
        if (ReferenceEquals(_trailOf, f)) return;
        _trailOf = f;
        _focusTrail.Clear();
        for (var p = f; p != null; p = p.Parent) _focusTrail.Add(p);
        _focusTrail.Reverse(); // root first
    }

    private bool OnScreen(Node f) => !VisibleRect(f, new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight)).IsEmpty;

    /// <summary>Inside a list and wholly outside its view, on a page still shown.</summary>
    private bool ScrolledAway(Node f)
    {
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        for (var p = f.Parent; p != null; p = p.Parent)
            if (Get<ScrollView>(p) is { } sv && sv.Content != null && IsSelfOrDescendant(f, sv.Content))
            {
                var view = VisibleRect(sv.Viewport, screen);
                if (view.IsEmpty) return false; // the list itself left: the page went, not the control
                var r = f.WorldRect;
                return r.YMax <= view.Y || r.Y >= view.YMax || r.XMax <= view.X || r.X >= view.XMax;
            }
        return false;
    }

    /// <summary>
    /// The control that shares the deepest parent with the lost one (the same list first, then the same panel, then
    /// the same page), nearest to where the lost one was; a list's rows count only while in view. None past the
    /// screen: a candidate whose only shared parent is a layer's root is on another part of the window.
    /// </summary>
    private Selectable? Replacement(Node lost)
    {
        CollectCandidates();
        var screen = new RectF(0, 0, _ui.Host.ScreenWidth, _ui.Host.ScreenHeight);
        var scope = TopModalScope();
        Selectable? best = null;
        int bestDepth = -1;
        float bestDistance = float.MaxValue;
        var from = _focusRect.Center;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c.Node, lost)) continue;
            if (VisibleRect(c.Node, screen).IsEmpty) continue; // only what the player can see now
            int depth = SharedDepth(c.Node, out var shared);
            if (shared == null) continue;
            bool sameScreen = scope != null ? IsSelfOrDescendant(shared, scope) : !IsLayerRoot(shared);
            if (!sameScreen) continue;
            var r = c.Node.WorldRect;
            var d = r.Center - from;
            // the next row or the control to the right reads on from the lost one: a little nearer than one before it
            float distance = c.IsMainControl ? 0f : d.LengthSquared() * (d.Y > 0.5f || MathF.Abs(d.Y) <= 0.5f && d.X > 0 ? 0.8f : 1f);
            if (depth > bestDepth || depth == bestDepth && distance < bestDistance)
            {
                best = c;
                bestDepth = depth;
                bestDistance = distance;
            }
        }
        return best;
    }

    private static bool IsLayerRoot(Node n) => n._canvasComp is { IsLayer: true } || n.Parent == null;

    /// <summary>How deep the lost control's trail and <paramref name="n"/> share parents; the deepest shared one.</summary>
    private int SharedDepth(Node n, out Node? shared)
    {
        shared = null;
        int depth = -1;
        for (var p = n; p != null; p = p.Parent)
        {
            int i = _focusTrail.IndexOf(p);
            if (i >= 0)
            {
                shared = p;
                depth = i;
                break;
            }
        }
        return depth;
    }
}
