using System.Runtime.InteropServices;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// What the game needs from the machine before it opens a window, each checked on its own: a display to open the
/// window on and the ICU library .NET reads text and numbers with. Each check gives null when the need is met, or one
/// line naming the cause and what to do.
/// </summary>
public static class StartupChecks
{
    /// <summary>A display to open the window on. Only Linux and the other Unix systems can lack one; a display named
    /// by DISPLAY must have its local socket (or be remote), one named by WAYLAND_DISPLAY its socket in XDG_RUNTIME_DIR.</summary>
    public static string? Display(DesktopOs os, Func<string, string?> env, Func<string, bool> exists)
    {
        if (os != DesktopOs.Linux) return null;
        string? driver = env("SDL_VIDEODRIVER");
        if (driver is "offscreen" or "dummy" or "evdev" or "kmsdrm") return null; // asked for on purpose
        string? x = env("DISPLAY");
        string? wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set): start Brimlow from a desktop session, or name the display with DISPLAY=:0";
        if (!string.IsNullOrEmpty(wayland))
        {
            string socket = wayland.StartsWith('/') ? wayland : Path.Combine(env("XDG_RUNTIME_DIR") ?? "", wayland);
            if (exists(socket)) return null;
            if (string.IsNullOrEmpty(x))
                return $"the Wayland display {wayland} cannot be reached (no {socket}): start Brimlow from a desktop session";
        }
        if (LocalXSocket(x!) is { } xsocket && !exists(xsocket))
            return $"the X display {x} cannot be reached (no {xsocket}): start Brimlow from a desktop session, or name a running display with DISPLAY";
        return null;
    }

    /// <summary>The socket of a local X display (":0", "unix:0.0"), or null for a remote one.</summary>
    internal static string? LocalXSocket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length != 0 && host != "unix") return null;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? "/tmp/.X11-unix/X" + number : null;
    }

    /// <summary>The ICU library (Linux only: Windows and macOS ship their own). Without it .NET aborts with a stack trace at
    /// its first text or number, so it is looked for first. Invariant globalization (set on purpose) needs none.</summary>
    public static string? Icu(DesktopOs os, Func<string, string?> env, Func<string, bool> canLoad)
    {
        if (os != DesktopOs.Linux) return null;
        if (AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant) return null;
        if (env("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT") is "1" or "true") return null;
        if (canLoad("libicuuc.so")) return null;
        for (int major = 90; major >= 50; major--)
            if (canLoad("libicuuc.so." + (char)('0' + major / 10) + (char)('0' + major % 10))) return null; // no number formatting: that needs ICU
        return "the ICU library (libicu) is not installed, and the game needs it for its texts and numbers: install it with the system's package manager (Debian and Ubuntu: libicu72 or newer; Fedora: libicu; Arch: icu) and start Brimlow again";
    }

    /// <summary>The ICU check on the running machine.</summary>
    public static string? IcuOnThisMachine() => Icu(DataFolder.CurrentOs, Environment.GetEnvironmentVariable, CanLoad);

    /// <summary>The display check on the running machine.</summary>
    public static string? DisplayOnThisMachine() =>
        Display(DataFolder.CurrentOs, Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p)); // a socket counts as a file

    private static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
