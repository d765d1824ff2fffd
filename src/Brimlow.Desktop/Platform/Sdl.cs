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
    public const uint WindowMaximized = 0x00000080;
    public const uint WindowInputFocus = 0x00000200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetClipboardTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetClipboardTextFn(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeFn(IntPtr p);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AddEventWatchFn(IntPtr filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void DelEventWatchFn(IntPtr filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int w, int h, int depth, int pitch, uint format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeSurfaceFn(IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetNumVideoDisplaysFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetDisplayBoundsFn(int index, out SdlRect rect);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void WindowFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int WindowIndexFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int DisplayModeFn(int index, out SdlDisplayMode mode);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr StringFn();

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int MessageBoxFn(uint flags, IntPtr title, IntPtr message, IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int BordersFn(IntPtr window, out int top, out int left, out int bottom, out int right);

    /// <summary>
    /// SDL writes four 32-bit integers into this through the out parameter, so the field order and
    /// types are part of the native contract.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    private static readonly GetWindowFlagsFn? s_getWindowFlags;
    private static readonly GetClipboardTextFn? s_getClipboard;
    private static readonly SetClipboardTextFn? s_setClipboard;
    private static readonly FreeFn? s_free;
    private static readonly AddEventWatchFn? s_addEventWatch;
    private static readonly DelEventWatchFn? s_delEventWatch;
    private static readonly CreateSurfaceFromFn? s_createSurfaceFrom;
    private static readonly SetWindowIconFn? s_setWindowIcon;
    private static readonly FreeSurfaceFn? s_freeSurface;
    private static readonly GetNumVideoDisplaysFn? s_numDisplays;
    private static readonly GetDisplayBoundsFn? s_displayBounds;
    private static readonly WindowFn? s_maximize;
    private static readonly GetDisplayBoundsFn? s_usableBounds;
    private static readonly WindowIndexFn? s_windowDisplay;
    private static readonly BordersFn? s_borders;
    private static readonly MessageBoxFn? s_messageBox;
    private static readonly DisplayModeFn? s_displayMode;
    private static readonly StringFn? s_videoDriver;

    static Sdl()
    {
        IntPtr lib = Load();
        if (lib == IntPtr.Zero) return;
        s_getWindowFlags = Bind<GetWindowFlagsFn>(lib, "SDL_GetWindowFlags");
        s_getClipboard = Bind<GetClipboardTextFn>(lib, "SDL_GetClipboardText");
        s_setClipboard = Bind<SetClipboardTextFn>(lib, "SDL_SetClipboardText");
        s_free = Bind<FreeFn>(lib, "SDL_free");
        s_addEventWatch = Bind<AddEventWatchFn>(lib, "SDL_AddEventWatch");
        s_delEventWatch = Bind<DelEventWatchFn>(lib, "SDL_DelEventWatch");
        s_createSurfaceFrom = Bind<CreateSurfaceFromFn>(lib, "SDL_CreateRGBSurfaceWithFormatFrom");
        s_setWindowIcon = Bind<SetWindowIconFn>(lib, "SDL_SetWindowIcon");
        s_freeSurface = Bind<FreeSurfaceFn>(lib, "SDL_FreeSurface");
        s_numDisplays = Bind<GetNumVideoDisplaysFn>(lib, "SDL_GetNumVideoDisplays");
        s_displayBounds = Bind<GetDisplayBoundsFn>(lib, "SDL_GetDisplayBounds");
        s_maximize = Bind<WindowFn>(lib, "SDL_MaximizeWindow");
        s_usableBounds = Bind<GetDisplayBoundsFn>(lib, "SDL_GetDisplayUsableBounds");
        s_windowDisplay = Bind<WindowIndexFn>(lib, "SDL_GetWindowDisplayIndex");
        s_borders = Bind<BordersFn>(lib, "SDL_GetWindowBordersSize");
        s_messageBox = Bind<MessageBoxFn>(lib, "SDL_ShowSimpleMessageBox");
        s_displayMode = Bind<DisplayModeFn>(lib, "SDL_GetCurrentDisplayMode");
        s_videoDriver = Bind<StringFn>(lib, "SDL_GetCurrentVideoDriver");
    }

    /// <summary>The connected screens' rectangles in desktop coordinates; empty when SDL cannot say.</summary>
    public static List<(int X, int Y, int W, int H)> DisplayBounds()
    {
        var list = new List<(int, int, int, int)>();
        if (s_numDisplays == null || s_displayBounds == null) return list;
        int n = s_numDisplays();
        // A result of 0 is success. Screens that fail or report an empty rectangle are skipped, so
        // a position in the list need not equal SDL's display index.
        for (int i = 0; i < n; i++)
            if (s_displayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        return list;
    }

    /// <summary>The connected screens' work areas (without task bars and docks) in desktop coordinates, in
    /// display order; a screen whose work area SDL cannot say counts whole. Empty when SDL cannot say.</summary>
    public static List<(int X, int Y, int W, int H)> WorkAreas()
    {
        var list = new List<(int, int, int, int)>();
        if (s_numDisplays == null || s_displayBounds == null) return list;
        int n = s_numDisplays();
        for (int i = 0; i < n; i++)
        {
            if (s_usableBounds != null && s_usableBounds(i, out var u) == 0 && u.W > 0 && u.H > 0) list.Add((u.X, u.Y, u.W, u.H));
            else if (s_displayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>The index of the screen the window is on (most of it), or -1.</summary>
    public static int WindowDisplay(IntPtr window) => s_windowDisplay == null || window == IntPtr.Zero ? -1 : s_windowDisplay(window);

    /// <summary>The window frame's edges around the client area (title bar and borders a window manager adds);
    /// null until the window manager has said (or when there is none).</summary>
    public static (int Top, int Left, int Bottom, int Right)? Borders(IntPtr window)
    {
        if (s_borders == null || window == IntPtr.Zero) return null;
        return s_borders(window, out int t, out int l, out int b, out int r) == 0 ? (t, l, b, r) : null;
    }

    /// <summary>The video driver in use ("x11", "wayland", "windows", "cocoa"), or null.</summary>
    public static string? VideoDriver()
    {
        if (s_videoDriver == null) return null;
        IntPtr p = s_videoDriver();
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>The refresh rate of a screen in Hz, or null when SDL cannot say.</summary>
    public static int? RefreshRate(int display)
    {
        if (s_displayMode == null || display < 0) return null;
        return s_displayMode(display, out var m) == 0 && m.RefreshRate > 0 ? m.RefreshRate : null;
    }

    /// <summary>An error box on the desktop (blocks until closed); false when SDL cannot show one.</summary>
    public static bool ShowError(string title, string message)
    {
        if (s_messageBox == null) return false;
        IntPtr t = Marshal.StringToCoTaskMemUTF8(title), m = Marshal.StringToCoTaskMemUTF8(message);
        try { return s_messageBox(0x10 /* SDL_MESSAGEBOX_ERROR */, t, m, IntPtr.Zero) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        finally { Marshal.FreeCoTaskMem(t); Marshal.FreeCoTaskMem(m); }
    }

    /// <summary>
    /// True means only that the request was passed to SDL; the native function returns nothing to
    /// confirm it.
    /// </summary>
    public static bool Maximize(IntPtr window)
    {
        if (s_maximize == null || window == IntPtr.Zero) return false;
        s_maximize(window);
        return true;
    }

    /// <summary>
    /// Reflects the window flags export alone, so another wrapper can still report failure while
    /// this is true.
    /// </summary>
    public static bool Available => s_getWindowFlags != null;

    internal static IntPtr Load()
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

    internal static T? Bind<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    // ---- mouse button events: seen as they arrive, so a press and release within one frame is not lost

    private const uint MouseMotionEvent = 0x400;
    private const uint MouseButtonDownEvent = 0x401;
    private const uint MouseButtonUpEvent = 0x402;

    /// <summary>
    /// Mirrors SDL's layout: four 4-byte fields fill offsets 0 to 15, four single bytes fill 16 to
    /// 19, so X lies at 20 and Y at 24.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint Type, Timestamp, WindowId, Which;
        public byte Button, State, Clicks, Padding;
        public int X, Y;
    }

    /// <summary>
    /// Here State is a full 4-byte field, unlike in the button event, so five of them put X at
    /// offset 20.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MouseMotionEventData
    {
        public uint Type, Timestamp, WindowId, Which, State;
        public int X, Y, XRel, YRel;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    private static EventFilter? s_filter; // kept alive while SDL holds the pointer
    /// <summary>
    /// Removal must pass the same pointer and user data as registration, since SDL finds the watch
    /// by comparing them.
    /// </summary>
    private static IntPtr s_filterPtr;
    private static Action<int, bool, int, int>? s_onButton;
    private static Action<int, int>? s_onMotion;

    /// <summary>
    /// Calls <paramref name="onButton"/>(button 1-3, down, x, y) for every mouse button event SDL pumps and
    /// <paramref name="onMotion"/>(x, y) for every motion event (on the main thread). False when SDL cannot be bound.
    /// </summary>
    public static bool WatchMouseButtons(Action<int, bool, int, int> onButton, Action<int, int>? onMotion = null)
    {
        if (s_addEventWatch == null) return false;
        s_onButton = onButton;
        s_onMotion = onMotion;
        // A repeated call only swaps the callbacks; registering the filter again would report
        // every event twice.
        if (s_filter != null) return true;
        s_filter = OnEvent;
        s_filterPtr = Marshal.GetFunctionPointerForDelegate(s_filter);
        s_addEventWatch(s_filterPtr, IntPtr.Zero);
        return true;
    }

    public static void StopWatchingMouseButtons()
    {
        // Clearing the callbacks first silences OnEvent even when the watch cannot be removed. In
        // that case s_filter stays set, so the delegate remains alive and a later watch reuses it.
        s_onButton = null;
        s_onMotion = null;
        if (s_filter == null || s_delEventWatch == null) return;
        s_delEventWatch(s_filterPtr, IntPtr.Zero);
        s_filter = null;
        s_filterPtr = IntPtr.Zero;
    }

    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            // Every SDL event begins with its 32-bit type, which decides the structure that can be
            // read from the memory.
            uint type = (uint)Marshal.ReadInt32(sdlEvent);
            if (type is MouseButtonDownEvent or MouseButtonUpEvent && s_onButton is { } cb)
            {
                var e = Marshal.PtrToStructure<MouseButtonEvent>(sdlEvent);
                // The button number is passed on unfiltered, so extra mouse buttons can arrive
                // with numbers above 3.
                cb(e.Button, type == MouseButtonDownEvent, e.X, e.Y);
            }
            else if (type == MouseMotionEvent && s_onMotion is { } move)
            {
                var e = Marshal.PtrToStructure<MouseMotionEventData>(sdlEvent);
                move(e.X, e.Y);
            }
        }
        catch (Exception)
        {
            // never let an exception cross into SDL
        }
        // SDL ignores the result of an event watch; the value only completes the signature.
        return 1;
    }

    /// <summary>SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines.</summary>
    private const uint PixelFormatRgbaBytes = 0x16762004;

    /// <summary>Sets the window's icon (title bar, task bar, Alt+Tab) from straight-alpha RGBA bytes;
    /// false when SDL cannot (SDL copies the pixels, so they need not outlive the call).</summary>
    public static bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        if (s_createSurfaceFrom == null || s_setWindowIcon == null || s_freeSurface == null || window == IntPtr.Zero) return false;
        // The length must match exactly: a 32 by 32 icon needs 4096 bytes. A wrong size would let
        // SDL read past the array.
        if (!BitConverter.IsLittleEndian || rgba.Length != width * height * 4) return false;
        // The surface refers to this array rather than copying it, so the array must stay pinned
        // until the surface is freed.
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            IntPtr surface = s_createSurfaceFrom(pin.AddrOfPinnedObject(), width, height, 32, width * 4, PixelFormatRgbaBytes);
            if (surface == IntPtr.Zero) return false;
            s_setWindowIcon(window, surface);
            s_freeSurface(surface);
            return true;
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>
    /// Null means the flags could not be asked for, which differs from 0, a window with no flag
    /// set.
    /// </summary>
    public static uint? WindowFlags(IntPtr window) => s_getWindowFlags != null && window != IntPtr.Zero ? s_getWindowFlags(window) : null;

    public static string? GetClipboard()
    {
        if (s_getClipboard == null) return null;
        // SDL hands over an allocated UTF-8 string that the caller owns, so it goes back through
        // SDL's own free function after conversion.
        IntPtr p = s_getClipboard();
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { s_free?.Invoke(p); }
    }

    public static bool SetClipboard(string text)
    {
        if (s_setClipboard == null) return false;
        // SDL copies the text, so this temporary buffer can be released as soon as the call
        // returns.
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
        // Only null selects the in-process copy; an empty string from SDL is returned as it is.
        try { return Sdl.GetClipboard() ?? _fallback; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return _fallback; }
    }

    public void SetText(string text)
    {
        // Null is stored as empty text. The copy is kept before SDL is tried, so GetText has it
        // when SDL is out of reach.
        _fallback = text ?? "";
        try { Sdl.SetClipboard(_fallback); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
