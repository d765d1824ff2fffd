using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// A crash report: a text file in the logs folder that a player can send, with the version and commit, the OS and
/// runtime, what failed (the exception and its stack), whether the last save went through, and the last log lines.
/// Everything in it is cleaned of secrets (<see cref="LogRedaction"/>). The folder keeps the newest
/// <see cref="Keep"/> reports.
/// </summary>
public static class CrashReport
{
    public const int Keep = 10;
    public const string Prefix = "crash-";

    /// <summary>The report's text.</summary>
    public static string Compose(Exception error, string where, DateTime now, string? lastSave, IReadOnlyList<string> recentLines)
    {
        var b = new StringBuilder();
        b.Append("Brimlow crash report\n");
        b.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("version: ").Append(BuildInfo.Version).Append('\n');
        b.Append("os: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).Append(")\n");
        b.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append(", process ").Append(RuntimeInformation.ProcessArchitecture).Append('\n');
        b.Append("where: ").Append(where).Append('\n');
        b.Append("last save: ").Append(lastSave ?? "not tried").Append('\n');
        b.Append("\nerror:\n").Append(error.ToString().ReplaceLineEndings("\n")).Append('\n');
        b.Append("\nlast log lines:\n");
        if (recentLines.Count == 0) b.Append("(none)\n");
        foreach (var line in recentLines) b.Append(line).Append('\n');
        var clean = new StringBuilder();
        foreach (var line in b.ToString().Split('\n')) clean.Append(LogRedaction.Clean(line)).Append('\n');
        return clean.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>Writes a report into <paramref name="folder"/> and drops the oldest beyond <see cref="Keep"/>;
    /// returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string folder, string text, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, Prefix + stamp + ".txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text, new UTF8Encoding(false));
            var old = Directory.GetFiles(folder, Prefix + "*.txt").OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(p => p, StringComparer.Ordinal).Skip(Keep);
            foreach (var p in old)
            {
                try { File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What the player is told (one line on stderr, and a message box on the desktop when one can be shown).</summary>
    public static string PlayerMessage(string? reportPath, string? lastSave) =>
        "Brimlow stopped because of an error. "
        + (lastSave == "done" ? "Your game was saved. " : lastSave == null ? "" : "Your game could not be saved at the end (" + lastSave + "); the last save before it is kept. ")
        + (reportPath != null ? "A report is at " + reportPath + " - please send it with a few words on what you were doing." : "No report could be written.");
}
