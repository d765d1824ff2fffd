using System.Runtime.InteropServices;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// Whether an X11 session has a window manager that follows the desktop rules (EWMH): such a manager names its
/// check window in the root window's <c>_NET_SUPPORTING_WM_CHECK</c>. Without one nobody frames, places or makes a
/// window full screen. Asked once through libX11 (present wherever SDL draws on X11).
/// </summary>
internal static class X11WindowManager
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(ErrorHandler? handler);

    private static ErrorHandler? s_handler; // kept alive while Xlib holds it

    /// <summary>The last X protocol error seen (its request code), or 0.</summary>
    public static int LastErrorRequest { get; private set; }

    /// <summary>
    /// Xlib's own handler ends the process on any protocol error (a missing OpenGL driver makes creating the GL context
    /// one): with this one the error is only noted, the context comes back empty, and the game says what is missing.
    /// False when libX11 cannot be bound.
    /// </summary>
    public static bool KeepErrorsFromEndingTheProcess()
    {
        try
        {
            s_handler ??= (_, e) =>
            {
                // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, request_code
                LastErrorRequest = Marshal.ReadByte(e, 4 + IntPtr.Size * 3 + 4 + 1);
                return 0;
            };
            XSetErrorHandler(s_handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True or false when the X server can be asked; null when it cannot (no libX11, no display).</summary>
    public static bool? Present()
    {
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            nint atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
            if (atom == 0) return false; // no manager of that kind ever ran on this server
            const nint XaWindow = 33;
            int rc = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, 0, XaWindow,
                out _, out int format, out nuint items, out _, out IntPtr data);
            if (data != IntPtr.Zero) XFree(data);
            return rc == 0 && format == 32 && items > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }
}
