using System.Globalization;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// The levelled logger. Every line has the form "XXX: {0}". The active level is
/// <see cref="Config.DEBUG_LEVEL"/> unless a test or tool sets <see cref="Level"/>.
/// </summary>
public static class Log
{
    /// <summary>Where lines go; set by the host (console and file in developer builds).</summary>
    public static ILogSink Sink { get; set; } = NullLogSink.Instance;

    public static DebugLevel Level { get; set; } = Config.DEBUG_LEVEL;

    /// <summary>The main-thread queue the thread-safe variants post to.</summary>
    public static MainThreadQueue? MainQueue { get; set; }

    public static string Format(object? data) => "XXX: " + Text(data);

    private static string Text(object? data) => data switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => data.ToString() ?? string.Empty,
    };

    public static void Info(object? data)
    {
        if (Level >= DebugLevel.Info) Write(LogKind.Info, data);
    }

    public static void Warning(object? data)
    {
        if (Level >= DebugLevel.Warning) Write(LogKind.Warning, data);
    }

    public static void Err(object? data)
    {
        if (Level >= DebugLevel.Error) Write(LogKind.Error, data);
    }

    /// <summary>Callable from any thread: the line is written from the main-thread queue.</summary>
    public static void InfoAsync(object? data) => Post(() => Info(data));

    /// <summary>Callable from any thread: the line is written from the main-thread queue.</summary>
    public static void ErrAsync(object? data) => Post(() => Err(data));

    private static void Post(Action action)
    {
        var q = MainQueue;
        if (q != null) q.Post(action);
        else action();
    }

    /// <summary>Writes a raw line at the given kind when the level allows it (the stopwatch uses this).</summary>
    internal static void WriteRaw(LogKind kind, string line)
    {
        var needed = kind switch { LogKind.Error => DebugLevel.Error, LogKind.Warning => DebugLevel.Warning, _ => DebugLevel.Info };
        if (Level < needed) return;
        try { Sink.Write(kind, line); } catch { /* logging never fails the caller */ }
    }

    private static void Write(LogKind kind, object? data)
    {
        string line;
        try { line = Format(data); }
        catch (Exception e) { line = "XXX: <unprintable " + data?.GetType().Name + ": " + e.Message + ">"; }
        try { Sink.Write(kind, line); } catch { /* logging never fails the caller */ }
    }
}
