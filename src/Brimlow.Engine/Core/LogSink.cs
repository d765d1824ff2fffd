namespace Brimlow.Engine;

public enum LogKind { Info, Warning, Error }

/// <summary>Where engine and game log lines go. Implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogKind kind, string line);
}

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();
    public void Write(LogKind kind, string line) { }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogKind Kind, string Line)> _lines = new();
    public IReadOnlyList<(LogKind Kind, string Line)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogKind kind, string line) { lock (_lines) _lines.Add((kind, line)); }
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>Sends each line to several sinks.</summary>
public sealed class FanOutLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;
    public FanOutLogSink(params ILogSink[] sinks) => _sinks = sinks;
    public void Write(LogKind kind, string line)
    {
        foreach (var s in _sinks)
        {
            try { s.Write(kind, line); } catch { /* a broken sink never fails the caller */ }
        }
    }
}
