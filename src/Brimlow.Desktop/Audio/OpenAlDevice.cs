using System.Runtime.InteropServices;

namespace Brimlow.Desktop.Audio;

/// <summary>Whether the sound device is still there, and a way to open it again (or the system's new default).</summary>
public interface IAudioDeviceLink
{
    /// <summary>True while connected, false once it went away, null when it cannot be asked.</summary>
    bool? Connected();

    /// <summary>Opens the default device again in place (the game's sounds keep working); false when that failed.</summary>
    bool Reopen();
}

/// <summary>
/// The device of MonoGame's OpenAL Soft context, asked through OpenAL Soft's own calls: <c>ALC_CONNECTED</c>
/// (ALC_EXT_disconnect) says an unplugged device, and <c>alcReopenDeviceSOFT</c> (ALC_SOFT_reopen_device) moves the
/// open context onto the default device that is there now, so sound returns without a restart.
/// </summary>
internal sealed class OpenAlDevice : IAudioDeviceLink
{
    private const int AlcConnected = 0x313;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetCurrentContextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetContextsDeviceFn(IntPtr context);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void GetIntegervFn(IntPtr device, int param, int size, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetProcAddressFn(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte ReopenDeviceFn(IntPtr device, IntPtr name, IntPtr attributes);

    private readonly GetCurrentContextFn? _currentContext;
    private readonly GetContextsDeviceFn? _contextsDevice;
    private readonly GetIntegervFn? _getIntegerv;
    private readonly GetProcAddressFn? _getProcAddress;
    private ReopenDeviceFn? _reopen;

    private OpenAlDevice(IntPtr lib)
    {
        _currentContext = Bind<GetCurrentContextFn>(lib, "alcGetCurrentContext");
        _contextsDevice = Bind<GetContextsDeviceFn>(lib, "alcGetContextsDevice");
        _getIntegerv = Bind<GetIntegervFn>(lib, "alcGetIntegerv");
        _getProcAddress = Bind<GetProcAddressFn>(lib, "alcGetProcAddress");
    }

    /// <summary>The link to MonoGame's OpenAL library, or null when it cannot be bound.</summary>
    public static OpenAlDevice? TryOpen()
    {
        string baseDir = AppContext.BaseDirectory;
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string[] names = OperatingSystem.IsWindows()
            ? [Path.Combine(baseDir, "openal.dll"), Path.Combine(baseDir, "runtimes", "win-" + rid, "native", "openal.dll")]
            : OperatingSystem.IsMacOS()
                ? [Path.Combine(baseDir, "libopenal.dylib"), Path.Combine(baseDir, "runtimes", "osx", "native", "libopenal.dylib")]
                : [Path.Combine(baseDir, "libopenal.so"), Path.Combine(baseDir, "runtimes", "linux-" + rid, "native", "libopenal.so"), "libopenal.so.1"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib)) return new OpenAlDevice(lib);
        return null;
    }

    private static T? Bind<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    private IntPtr Device()
    {
        if (_currentContext == null || _contextsDevice == null) return IntPtr.Zero;
        IntPtr context = _currentContext();
        return context == IntPtr.Zero ? IntPtr.Zero : _contextsDevice(context);
    }

    public bool? Connected()
    {
        IntPtr device = Device();
        if (device == IntPtr.Zero || _getIntegerv == null) return null;
        _getIntegerv(device, AlcConnected, 1, out int connected);
        return connected != 0;
    }

    public bool Reopen()
    {
        IntPtr device = Device();
        if (device == IntPtr.Zero || _getProcAddress == null) return false;
        if (_reopen == null)
        {
            IntPtr fn = _getProcAddress(device, "alcReopenDeviceSOFT");
            if (fn == IntPtr.Zero) return false;
            _reopen = Marshal.GetDelegateForFunctionPointer<ReopenDeviceFn>(fn);
        }
        return _reopen(device, IntPtr.Zero, IntPtr.Zero) != 0 && Connected() == true;
    }
}
