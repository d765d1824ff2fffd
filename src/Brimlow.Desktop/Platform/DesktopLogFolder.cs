using System.Diagnostics;
using Brimlow.Core;

namespace Brimlow.Desktop.Platform;

/// <summary>The logs folder shown in the system's file manager: Explorer, Finder, or the desktop's default through
/// xdg-open. The folder is made first, so a player who never had a log still gets a folder to look at; its path is
/// passed as one argument, never through a shell.</summary>
public sealed class DesktopLogFolder(string path) : ILogFolder
{
    public string Path { get; } = path;

    public bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path);
            var start = new ProcessStartInfo(Opener(DataFolder.CurrentOs)) { UseShellExecute = false };
            start.ArgumentList.Add(Path);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Cannot open the log folder " + Path + ": " + e.Message);
            return false;
        }
    }

    internal static string Opener(DesktopOs os) => os switch
    {
        DesktopOs.Windows => "explorer.exe",
        DesktopOs.MacOs => "open",
        _ => "xdg-open",
    };
}
