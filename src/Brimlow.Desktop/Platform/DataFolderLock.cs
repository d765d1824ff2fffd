
using System.Runtime.InteropServices;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// One game per data folder. The running game holds <c>Brimlow.lock</c> in its data folder open with
/// <see cref="FileShare.None"/>: on Windows that is a sharing lock, on Linux and macOS .NET takes an exclusive
/// <c>flock</c> on it. The operating system drops either lock when the process ends in any way (a crash, a kill,
/// a power cut), so a lock left by a game that died never blocks the next start; the file itself stays and
/// means nothing on its own.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Brimlow.lock";

    /// <summary>The exit code of a start refused because another game holds the folder.</summary>
    public const int ExitAlreadyRunning = 3;

    public const string Title = "Brimlow";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held) => _held = held;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Takes the folder's lock; null when another running game holds it.</summary>
    public static DataFolderLock? TryTake(string dataFolder)
    {
        try
        {
            var stream = new FileStream(PathIn(dataFolder), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(PathIn(dataFolder)))
        {
            // Held by another process (a sharing violation on Windows, EWOULDBLOCK from flock elsewhere).
            return null;
        }
    }

    /// <summary>What a second start says: on the console, and in a message window where one can be shown.</summary>
    public static string Message(string dataFolder) =>
        "Brimlow is already running with the data folder " + dataFolder + ".\n"
        + "Switch to the open game window. This second start was stopped and changed nothing.";

    /// <summary>Tells the player that the game already runs: on standard error, and in a message window when a
    /// display is there (the call returns when the player closes it, or at once when no window can be shown).</summary>
    public static void TellAlreadyRunning(string dataFolder, bool window)
    {
        string message = Message(dataFolder);
        Console.Error.WriteLine("Brimlow: " + message);
        if (window) ShowMessageWindow(Title, message);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBoxFn(uint flags, IntPtr utf8Title, IntPtr utf8Message, IntPtr window);

    private const uint MessageBoxWarning = 0x20;

    /// <summary>SDL's own message window (usable before the game's window exists); false when there is no
    /// display or no SDL.</summary>
    private static bool ShowMessageWindow(string title, string message)
    {
        try
        {
            IntPtr lib = Sdl.Load();
            var show = lib == IntPtr.Zero ? null : Sdl.Bind<ShowSimpleMessageBoxFn>(lib, "SDL_ShowSimpleMessageBox");
            if (show == null) return false;
            IntPtr t = Marshal.StringToCoTaskMemUTF8(title), m = Marshal.StringToCoTaskMemUTF8(message);
            try { return show(MessageBoxWarning, t, m, IntPtr.Zero) == 0; }
            finally { Marshal.FreeCoTaskMem(t); Marshal.FreeCoTaskMem(m); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    public void Dispose() => _held.Dispose();
}
