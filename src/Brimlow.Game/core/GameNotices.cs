using System.Globalization;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// Short messages for the player ("Your progress could not be saved: ..."), shown by the notice toast. A notice
/// is a translation key with its arguments; it is translated when it is shown. Posting from any thread is safe:
/// listeners are called on the main thread (the game's queue). Notices posted before anyone listens wait for the
/// first listener. One set per game: <c>Host.Game.Notices</c>.
/// </summary>
public sealed class GameNotices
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

    private readonly object _gate = new();
    private readonly Queue<Notice> _waiting = new();
    private readonly EngineHost _host;
    private Action<Notice>? _listener;

    internal GameNotices(EngineHost host) => _host = host;

    /// <summary>Sets the one listener (the toast); notices that waited are handed to it at once. Null removes it.</summary>
    public void Listen(Action<Notice>? listener)
    {
        Notice[] waiting;
        lock (_gate)
        {
            _listener = listener;
            if (listener == null) return;
            waiting = _waiting.ToArray();
            _waiting.Clear();
        }
        foreach (var n in waiting) listener(n);
    }

    /// <summary>Shows <paramref name="key"/> (formatted with <paramref name="args"/>) to the player.</summary>
    public void Post(string key, params string[] args)
    {
        var notice = new Notice(key, args);
        Log.InfoAsync("Notice for the player: " + key + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : ""));
        _host.Queue.Post(() => Deliver(notice));
    }

    /// <summary>Shows <paramref name="key"/> with a button (caption <paramref name="actionKey"/>) that runs
    /// <paramref name="action"/> while <paramref name="available"/> holds. Main thread only.</summary>
    public void PostWithAction(string key, string actionKey, Action action, Func<bool>? available, params string[] args)
    {
        Log.Info("Notice for the player: " + key + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : "") + " [" + actionKey + "]");
        Deliver(new Notice(key, args) { ActionKey = actionKey, Action = action, ActionAvailable = available });
    }

    private void Deliver(Notice notice)
    {
        Action<Notice>? listener;
        lock (_gate)
        {
            listener = _listener;
            if (listener == null)
            {
                if (_waiting.Count < 16) _waiting.Enqueue(notice);
                return;
            }
        }
        listener(notice);
    }

    /// <summary>Tests only: the notices waiting for a listener.</summary>
    internal IReadOnlyList<Notice> Waiting
    {
        get { lock (_gate) return _waiting.ToArray(); }
    }
}
