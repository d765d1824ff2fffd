using System.Runtime.InteropServices;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// The few SDL2 calls MonoGame does not expose (window flags, clipboard), bound to the SDL2
/// library MonoGame ships. When the library cannot be bound every call reports "not available"
/// and callers fall back (an in-process clipboard, focus events only).
/// </summary>
internal static class Sdl
{
    public const uint WindowHidden = 0x00000008;
    public const uint WindowMinimized = 0x00000040;
    public const uint WindowInputFocus = 0x00000200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetClipboardTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetClipboardTextFn(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeFn(IntPtr p);

    private static readonly GetWindowFlagsFn? s_getWindowFlags;
    private static readonly GetClipboardTextFn? s_getClipboard;
    private static readonly SetClipboardTextFn? s_setClipboard;
    private static readonly FreeFn? s_free;

    static Sdl()
    {
        IntPtr lib = Load();
        if (lib == IntPtr.Zero) return;
        s_getWindowFlags = Bind<GetWindowFlagsFn>(lib, "SDL_GetWindowFlags");
        s_getClipboard = Bind<GetClipboardTextFn>(lib, "SDL_GetClipboardText");
        s_setClipboard = Bind<SetClipboardTextFn>(lib, "SDL_SetClipboardText");
        s_free = Bind<FreeFn>(lib, "SDL_free");
    }

    public static bool Available => s_getWindowFlags != null;

    private static IntPtr Load()
    {
        string baseDir = AppContext.BaseDirectory;
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string[] names = OperatingSystem.IsWindows()
            ? ["SDL2.dll", Path.Combine(baseDir, "runtimes", "win-" + rid, "native", "SDL2.dll")]
            : OperatingSystem.IsMacOS()
                ? [Path.Combine(baseDir, "libSDL2.dylib"), Path.Combine(baseDir, "runtimes", "osx", "native", "libSDL2.dylib"), "libSDL2-2.0.0.dylib"]
                : [Path.Combine(baseDir, "libSDL2-2.0.so.0"), Path.Combine(baseDir, "runtimes", "linux-" + rid, "native", "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        }
        // Last resort: whatever MonoGame's own assembly resolves.
        try
        {
            if (NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories, out var h)) return h;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException) { }
        return IntPtr.Zero;
    }

    private static T? Bind<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    public static uint? WindowFlags(IntPtr window) => s_getWindowFlags != null && window != IntPtr.Zero ? s_getWindowFlags(window) : null;

    public static string? GetClipboard()
    {
        if (s_getClipboard == null) return null;
        IntPtr p = s_getClipboard();
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { s_free?.Invoke(p); }
    }

    public static bool SetClipboard(string text)
    {
        if (s_setClipboard == null) return false;
        IntPtr p = Marshal.StringToCoTaskMemUTF8(text);
        try { return s_setClipboard(p) == 0; }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}

/// <summary>The system clipboard through SDL, or an in-process one when SDL cannot be reached.</summary>
public sealed class DesktopClipboard : Brimlow.Engine.UI.IClipboard
{
    private string _fallback = "";

    public string? GetText()
    {
        try { return Sdl.GetClipboard() ?? _fallback; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return _fallback; }
    }

    public void SetText(string text)
    {
        _fallback = text ?? "";
        try { Sdl.SetClipboard(_fallback); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
