using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brimlow.Engine;

namespace Brimlow.Desktop.Platform;

/// <summary>Writes log lines to the console (errors to stderr).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(LogKind kind, string line)
    {
        lock (_lock)
        {
            if (kind == LogKind.Error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }
}

/// <summary>
/// Appends time-stamped lines to <c>brimlow.log</c> in the logs folder, bounded: once the file would pass
/// <see cref="MaxBytes"/> it becomes <c>brimlow.1.log</c> (the older ones move up to <c>brimlow.N.log</c>, the oldest
/// is dropped), so the folder never holds more than (<see cref="Keep"/> + 1) x <see cref="MaxBytes"/>. It also keeps
/// the last lines in memory for a crash report. Several processes may append to the same file.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "brimlow.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 4;

    /// <summary>Longest line kept (a longer one is cut, so one line can never pass the bound).</summary>
    public const int MaxLineChars = 8 * 1024;

    public const int RecentCount = 60;

    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();
    private FileStream? _stream;
    private long _size;

    public RotatingFileLogSink(string folder, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        Folder = folder;
        MaxBytes = Math.Max(1024, maxBytes);
        Keep = Math.Max(1, keep);
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        Open();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>The path of the Nth older file (1 = the newest of them).</summary>
    public string OlderPath(int n) => Path.Combine(Folder, "brimlow." + n.ToString(CultureInfo.InvariantCulture) + ".log");

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> Recent()
    {
        lock (_lock) return _recent.ToArray();
    }

    public void Write(LogKind kind, string line)
    {
        if (line.Length > MaxLineChars) line = line[..MaxLineChars] + " [cut]";
        string tag = kind switch { LogKind.Error => "E", LogKind.Warning => "W", _ => "I" };
        string text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + tag + " " + line.ReplaceLineEndings("\n    ") + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        lock (_lock)
        {
            _recent.Enqueue(text.TrimEnd('\n'));
            while (_recent.Count > RecentCount) _recent.Dequeue();
            if (_stream == null) return;
            try
            {
                _size = Math.Max(_size, _stream.Length); // another process may have written too
                if (_size > 0 && _size + bytes.Length > MaxBytes) Rotate();
                if (_stream == null) return;
                _stream.Seek(0, SeekOrigin.End);
                _stream.Write(bytes);
                _stream.Flush();
                _size = _stream.Length;
            }
            catch (IOException)
            {
                // a full disk or a vanished folder: lines are dropped, the game goes on
            }
        }
    }

    private void Open()
    {
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = _stream.Length;
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            File.Delete(OlderPath(Keep));
            for (int n = Keep - 1; n >= 1; n--)
                if (File.Exists(OlderPath(n))) File.Move(OlderPath(n), OlderPath(n + 1), overwrite: true);
            if (File.Exists(FilePath)) File.Move(FilePath, OlderPath(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another process rotated at the same moment, or the folder is read-only: write on where we can
        }
        try { Open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _stream = null; }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}

/// <summary>Takes secrets out of a line before it is written anywhere: passwords, tokens, keys, sign-in codes,
/// bearer credentials and the user part of addresses, as <c>key=value</c>, <c>key: value</c>, JSON fields and URLs.</summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    private const string Keys =
        @"pass(?:word|wd|phrase)?|pwd|secret|client[_-]?secret|(?:access|refresh|id|auth|session|api|bearer)?[_-]?token|tokens?|" +
        @"api[_-]?key|private[_-]?key|authorization|cookie|(?:sign[_ -]?in|login|user|device|verification|one[_ -]?time|auth)[_ -]?code|otp";

    // "key": "value" (JSON)
    [GeneratedRegex("(\"(?:" + Keys + ")\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonField();

    // a query's code, key or token: ?code=...&
    [GeneratedRegex(@"([?&](?:code|key|token|secret|password|sig|signature)=)[^&\s#""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryValue();

    // key=value, key: value ("code" alone only in a query, so "exit code: 1" stays)
    [GeneratedRegex(@"(?<![A-Za-z0-9])((?:" + Keys + @")\s*(?:=|:)\s*)(?!\*\*\*)(""[^""]*""|'[^']*'|[^\s,;&""'\)\]\}]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Assignment();

    [GeneratedRegex(@"\b(Bearer|Basic)\s+[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Credential();

    [GeneratedRegex(@"(://)[^/\s:@]+:[^/\s@]+@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfo();

    public static string Clean(string line)
    {
        if (string.IsNullOrEmpty(line)) return line;
        line = JsonField().Replace(line, "$1\"" + Mask + "\"");
        line = Credential().Replace(line, "$1 " + Mask);
        line = UserInfo().Replace(line, "$1" + Mask + "@");
        line = QueryValue().Replace(line, "$1" + Mask);
        line = Assignment().Replace(line, m => m.Groups[1].Value + Mask);
        return line;
    }
}

/// <summary>Cleans every line (<see cref="LogRedaction"/>) before it reaches the sinks behind it.</summary>
public sealed class RedactingLogSink(ILogSink inner) : ILogSink
{
    public void Write(LogKind kind, string line) => inner.Write(kind, LogRedaction.Clean(line));
}

public static class DesktopLog
{
    /// <summary>Developer builds also log to the console; every build logs to the bounded file.</summary>
    public static readonly bool ToConsole =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The game's log: the rotating file in <paramref name="logFolder"/> (and the console in developer
    /// builds), every line cleaned of secrets first. <paramref name="file"/> is the file sink (null when the folder
    /// cannot be written; the game then runs without a log file).</summary>
    public static ILogSink Create(string logFolder, out RotatingFileLogSink? file)
    {
        file = null;
        var sinks = new List<ILogSink>();
        if (ToConsole) sinks.Add(new ConsoleLogSink());
        try
        {
            file = new RotatingFileLogSink(logFolder);
            sinks.Add(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimlow: cannot write the log in {logFolder}: {e.Message}");
        }
        return new RedactingLogSink(sinks.Count == 1 ? sinks[0] : new FanOutLogSink(sinks.ToArray()));
    }
}
