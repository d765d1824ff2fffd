using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Input;

/// <summary>
/// The window's own one-shot keys, F11 and Alt+Enter (full screen on and off), read from the window's key events in
/// the order they happened, so a tap shorter than a frame, or made during a slow frame, is never lost. Each press
/// fires once: the keyboard's auto-repeats of a held key do not, and neither does the keyboard poll that sees the
/// same press (the poll only stands in when no event arrived for a key it sees go down). The keys used here are
/// taken out of what the game receives; everything else passes through in order.
/// </summary>
public sealed class WindowShortcuts
{
    private sealed class KeyTrack
    {
        public bool HeldByEvents;   // a down event came and no up since
        public bool PolledBefore;   // down at the previous poll
        public bool FiredByPoll;    // the poll stood in for this hold's press
    }

    private readonly KeyTrack _f11 = new(), _enter = new();
    private bool _altPolledBefore;

    /// <summary>
    /// One frame: this frame's key events (oldest first) and the keyboard as polled after them. Returns how many times
    /// full screen was asked for; <paramref name="forGame"/> gets the events the game should see.
    /// </summary>
    public int Frame(IReadOnlyList<(XnaKeys Key, bool Down)> events, Func<XnaKeys, bool> polledDown, List<(XnaKeys Key, bool Down)> forGame)
    {
        int toggles = 0;
        bool alt = _altPolledBefore; // Alt as it was when the last frame looked, then as the events change it
        bool f11Events = false, enterEvents = false;
        foreach (var e in events)
        {
            switch (e.Key)
            {
                case XnaKeys.LeftAlt or XnaKeys.RightAlt:
                    alt = e.Down;
                    break;
                case XnaKeys.F11:
                    f11Events = true;
                    if (Press(_f11, e.Down)) toggles++;
                    continue; // F11 belongs to the window
                case XnaKeys.Enter:
                    enterEvents = true;
                    bool first = Press(_enter, e.Down);
                    if (e.Down && alt)
                    {
                        if (first) toggles++;
                        continue; // Alt+Enter (and its repeats) belong to the window
                    }
                    break;
            }
            forGame.Add(e);
        }

        bool altNow = polledDown(XnaKeys.LeftAlt) || polledDown(XnaKeys.RightAlt);
        if (Poll(_f11, polledDown(XnaKeys.F11), f11Events)) toggles++;
        if (Poll(_enter, polledDown(XnaKeys.Enter), enterEvents) && altNow) toggles++;
        _altPolledBefore = altNow;
        return toggles;
    }

    /// <summary>A key event; true for the first press of a hold (not a repeat, not a press the poll already took).</summary>
    private static bool Press(KeyTrack t, bool down)
    {
        if (!down)
        {
            t.HeldByEvents = false;
            return false;
        }
        bool first = !t.HeldByEvents && !t.FiredByPoll;
        t.HeldByEvents = true;
        return first;
    }

    /// <summary>The poll after the events; true when it saw a press that no event reported.</summary>
    private static bool Poll(KeyTrack t, bool down, bool hadEvents)
    {
        bool fire = down && !t.PolledBefore && !t.HeldByEvents && !hadEvents;
        if (fire) t.FiredByPoll = true;
        if (!down) t.FiredByPoll = false;
        t.PolledBefore = down;
        return fire;
    }
}
