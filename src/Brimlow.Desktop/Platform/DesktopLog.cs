using System.Globalization;
using System.Text;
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

/// <summary>Appends log lines, time-stamped, to one file per day in the logs folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _writer;

    public FileLogSink(string logFolder, DateTime now)
    {
        Directory.CreateDirectory(logFolder);
        FilePath = Path.Combine(logFolder, "brimlow-" + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".log");
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public void Write(LogKind kind, string line)
    {
        lock (_lock)
        {
            if (_writer == null) return;
            string tag = kind switch { LogKind.Error => "E", LogKind.Warning => "W", _ => "I" };
            _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.Write(tag);
            _writer.Write(' ');
            _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

public static class DesktopLog
{
    /// <summary>Developer builds log to the console and a file in the data folder; Release builds write nothing.</summary>
    public static readonly bool Enabled =
#if DEBUG
        true;
#else
        false;
#endif

    public static ILogSink Create(string dataFolder, out IDisposable? owned)
    {
        owned = null;
        if (!Enabled) return NullLogSink.Instance;
        var console = new ConsoleLogSink();
        try
        {
            var file = new FileLogSink(DataFolder.LogFolder(dataFolder), DateTime.Now);
            owned = file;
            return new FanOutLogSink(console, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Write(LogKind.Warning, "XXX: cannot open the log file: " + e.Message);
            return console;
        }
    }
}
