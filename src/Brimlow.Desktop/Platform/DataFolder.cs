namespace Brimlow.Desktop.Platform;

public enum DesktopOs { Linux, Windows, MacOs }

/// <summary>
/// Where the game keeps its files: <c>$XDG_DATA_HOME/Brimlow</c> (else <c>~/.local/share/Brimlow</c>)
/// on Linux and other Unix systems, <c>%APPDATA%\Brimlow</c> on Windows,
/// <c>~/Library/Application Support/Brimlow</c> on macOS. Saves live in its <c>userData</c>, logs in <c>logs</c>.
/// </summary>
public static class DataFolder
{
    public const string AppName = "Brimlow";

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOs : DesktopOs.Linux;

    /// <summary>The data folder of the running machine, or <paramref name="overrideDir"/> made absolute.</summary>
    public static string Resolve(string? overrideDir = null) =>
        overrideDir != null
            ? Path.GetFullPath(overrideDir)
            : Resolve(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The rule itself, with the OS, the environment and the home folder passed in.</summary>
    public static string Resolve(DesktopOs os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case DesktopOs.Windows:
            {
                string? appData = env("APPDATA");
                string root = IsAbsolute(appData, os) ? appData!.TrimEnd('\\', '/') : Join(os, home, "AppData", "Roaming");
                return Join(os, root, AppName);
            }
            case DesktopOs.MacOs:
                return Join(os, home, "Library", "Application Support", AppName);
            default:
            {
                // The XDG rule: a relative XDG_DATA_HOME is invalid and ignored.
                string? xdg = env("XDG_DATA_HOME");
                string root = IsAbsolute(xdg, os) ? xdg!.TrimEnd('/') : Join(os, home, ".local", "share");
                if (root.Length == 0) root = "/";
                return Join(os, root, AppName);
            }
        }
    }

    /// <summary>
    /// The folder of things the game can make again (its pictures): <c>$XDG_CACHE_HOME/Brimlow</c> (else
    /// <c>~/.cache/Brimlow</c>), <c>%LOCALAPPDATA%\Brimlow\cache</c>, <c>~/Library/Caches/Brimlow</c>; with an
    /// explicit data folder (a test's or a second profile's), its <c>picture-cache</c>, so it shares nothing.
    /// </summary>
    public static string ResolveCache(string? overrideDataDir = null) =>
        overrideDataDir != null
            ? Path.Combine(Path.GetFullPath(overrideDataDir), "picture-cache")
            : ResolveCache(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The cache rule itself, with the OS, the environment and the home folder passed in.</summary>
    public static string ResolveCache(DesktopOs os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case DesktopOs.Windows:
            {
                string? local = env("LOCALAPPDATA");
                string root = IsAbsolute(local, os) ? local!.TrimEnd('\\', '/') : Join(os, home, "AppData", "Local");
                return Join(os, root, AppName, "cache");
            }
            case DesktopOs.MacOs:
                return Join(os, home, "Library", "Caches", AppName);
            default:
            {
                string? xdg = env("XDG_CACHE_HOME");
                string root = IsAbsolute(xdg, os) ? xdg!.TrimEnd('/') : Join(os, home, ".cache");
                if (root.Length == 0) root = "/";
                return Join(os, root, AppName);
            }
        }
    }

    public static string SaveFolder(string dataFolder) => Path.Combine(dataFolder, "userData");

    /// <summary>The logs folder inside a data folder named with --data-dir (tests and side-by-side games keep
    /// everything in one place).</summary>
    public static string LogFolder(string dataFolder) => Path.Combine(dataFolder, "logs");

    /// <summary>Where logs and crash reports go: inside the data folder named with --data-dir, else the OS's place.</summary>
    public static string Logs(string? overrideDir) =>
        overrideDir != null
            ? LogFolder(Resolve(overrideDir))
            : LogPlace(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The OS's place for a program's logs: <c>$XDG_STATE_HOME/Brimlow/logs</c> (else <c>~/.local/state/Brimlow/logs</c>),
    /// <c>%LOCALAPPDATA%\Brimlow\logs</c> (logs stay on the machine, never in a roaming profile),
    /// <c>~/Library/Logs/Brimlow</c> (where Console.app looks).
    /// </summary>
    public static string LogPlace(DesktopOs os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case DesktopOs.Windows:
            {
                string? local = env("LOCALAPPDATA");
                string root = IsAbsolute(local, os) ? local!.TrimEnd('\\', '/') : Join(os, home, "AppData", "Local");
                return Join(os, root, AppName, "logs");
            }
            case DesktopOs.MacOs:
                return Join(os, home, "Library", "Logs", AppName);
            default:
            {
                string? xdg = env("XDG_STATE_HOME");
                string root = IsAbsolute(xdg, os) ? xdg!.TrimEnd('/') : Join(os, home, ".local", "state");
                if (root.Length == 0) root = "/";
                return Join(os, root, AppName, "logs");
            }
        }
    }

    private static bool IsAbsolute(string? p, DesktopOs os)
    {
        if (string.IsNullOrWhiteSpace(p)) return false;
        if (os == DesktopOs.Windows)
            return p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/' || p.StartsWith(@"\\", StringComparison.Ordinal);
        return p[0] == '/';
    }

    private static string Join(DesktopOs os, params string[] parts)
    {
        char sep = os == DesktopOs.Windows ? '\\' : '/';
        var s = parts[0].TrimEnd('/', '\\');
        for (int i = 1; i < parts.Length; i++) s += sep + parts[i];
        return s;
    }
}
