using System.Runtime.InteropServices;

namespace Brimlow.CloudServer.Storage;

/// <summary>fsync of a path (a folder, or a file another component writes), where .NET has no call for it.</summary>
internal static class Posix
{
    private const int O_RDONLY = 0;
    private static int O_CLOEXEC => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
    private const int ENOENT = 2;

    /// <summary>Whether the C library could be called here (not on Windows, nor where it is not found).</summary>
    public static bool Available { get; } = Probe();

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
            return false;
        try
        {
            Sync(Path.GetTempPath());
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            return false;
        }
    }

    /// <summary>Flushes what was written to <paramref name="path"/> to the disk. False when there is no such
    /// path; throws when the flush fails.</summary>
    public static bool Sync(string path)
    {
        if (OperatingSystem.IsWindows())
            return true;
        var fd = open(path, O_RDONLY | O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT)
                return false;
            throw new IOException($"Cannot open {path} to flush it (errno {errno}).");
        }
        try
        {
            if (fsync(fd) != 0)
                throw new IOException($"Flushing {path} to the disk failed (errno {Marshal.GetLastPInvokeError()}).");
            return true;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
