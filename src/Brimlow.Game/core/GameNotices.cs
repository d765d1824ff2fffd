using System.Globalization;

namespace Brimlow.Core;

/// <summary>
/// Short messages for the player ("Your progress could not be saved: ..."), shown by the notice toast. A notice
/// is a translation key with its arguments; it is translated when it is shown. Posting from any thread is safe:
/// listeners are called on the main thread. Notices posted before anyone listens wait for the first listener.
/// </summary>
public static class GameNotices
{
    public readonly record struct Notice(string Key, string[] Args)
    {
        /// <summary>The caption key of the notice's button (such as "Notice/Undo"); null for a notice without one.</summary>
        public string? ActionKey { get; init; }

        /// <summary>What the button does; called at most once, on the main thread.</summary>
        public Action? Action { get; init; }

        /// <summary>Asked every frame while the notice shows: once false the button goes (what it would take
        /// back has moved on). Null means always available.</summary>
        public Func<bool>? ActionAvailable { get; init; }

        /// <summary>The notice's text in the current language (arguments that are keys are translated too).</summary>
        public string Text()
        {
            var args = Args.Select(a => (object)Translate(a)).ToArray();
            return string.Format(CultureInfo.InvariantCulture, Translate(Key), args);
        }

        private static string Translate(string keyOrText) =>
            keyOrText.StartsWith("Notice/", StringComparison.Ordinal) ? Catalogue.Translations.Translate(keyOrText) : keyOrText;
    }

    private static readonly object s_gate = new();
    private static readonly Queue<Notice> s_waiting = new();
    private static Action<Notice>? s_listener;

    /// <summary>Sets the one listener (the toast); notices that waited are handed to it at once. Null removes it.</summary>
    public static void Listen(Action<Notice>? listener)
    {
        Notice[] waiting;
        lock (s_gate)
        {
            s_listener = listener;
            if (listener == null) return;
            waiting = s_waiting.ToArray();
            s_waiting.Clear();
        }
        foreach (var n in waiting) listener(n);
    }

    /// <summary>Shows <paramref name="key"/> (formatted with <paramref name="args"/>) to the player.</summary>
    public static void Post(string key, params string[] args)
    {
        var notice = new Notice(key, args);
        Log.InfoAsync("Notice for the player: " + key + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : ""));
        var queue = GameRuntime.Host?.Queue;
        if (queue != null) queue.Post(() => Deliver(notice));
        else Deliver(notice);
    }

    /// <summary>Shows <paramref name="key"/> with a button (caption <paramref name="actionKey"/>) that runs
    /// <paramref name="action"/> while <paramref name="available"/> holds. Main thread only.</summary>
    public static void PostWithAction(string key, string actionKey, Action action, Func<bool>? available, params string[] args)
    {
        Log.Info("Notice for the player: " + key + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : "") + " [" + actionKey + "]");
        Deliver(new Notice(key, args) { ActionKey = actionKey, Action = action, ActionAvailable = available });
    }

    private static void Deliver(Notice notice)
    {
        Action<Notice>? listener;
        lock (s_gate)
        {
            listener = s_listener;
            if (listener == null)
            {
                if (s_waiting.Count < 16) s_waiting.Enqueue(notice);
                return;
            }
        }
        listener(notice);
    }

    /// <summary>Tests only: forgets the listener and every waiting notice.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_listener = null;
            s_waiting.Clear();
        }
    }

    /// <summary>Tests only: the notices waiting for a listener.</summary>
    internal static IReadOnlyList<Notice> Waiting
    {
        get { lock (s_gate) return s_waiting.ToArray(); }
    }
}
