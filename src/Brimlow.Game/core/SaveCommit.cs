using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimlow.Core;

/// <summary>
/// Puts a set of files into a folder as one step: after a crash at any moment the folder holds either all the
/// old files or all the new ones, never a mix.
/// <para>Order: every new file is written beside its target ("&lt;file&gt;.tmp") and flushed; a commit record
/// ("save.commit") listing them with their lengths is written and flushed; each old file is renamed aside
/// ("&lt;file&gt;.prev") and its new file renamed over it; the folder is flushed; the old copies and then the
/// commit record are removed. <see cref="Recover"/>, run before anything in the folder is read, finishes a
/// commit whose record is complete and drops one whose record is missing or cut.</para>
/// <para>A failure inside the process before the record is written removes the temp files; a failure after it
/// puts the old files back from their copies. Either way the folder holds the previous files whole.</para>
/// </summary>
public static class SaveCommit
{
    public const string TEMP_SUFFIX = ".tmp";
    public const string PREVIOUS_SUFFIX = ".prev";
    public const string RECORD_NAME = "save.commit";

    private const string HEADER = "brimlow commit 1";
    private const string END = "end";

    /// <summary>One file of a commit: its name inside the folder and the writer of its content.</summary>
    public readonly record struct Entry(string Name, Action<Stream> Write);

    /// <summary>Writes <paramref name="entries"/> into <paramref name="folder"/> as one commit (see the type).
    /// <paramref name="beforeReplace"/> (a test seam) is called with the temp file and the target before each
    /// rename; throwing from it simulates a failure there.</summary>
    public static void Commit(string folder, IReadOnlyList<Entry> entries, Action<string, string>? beforeReplace = null)
    {
        Directory.CreateDirectory(folder);
        var plan = entries.Select(e =>
        {
            var target = Path.Combine(folder, e.Name);
            return (e.Write, Name: e.Name, Target: target, Temp: target + TEMP_SUFFIX, Previous: target + PREVIOUS_SUFFIX);
        }).ToList();
        var record = Path.Combine(folder, RECORD_NAME);

        // 1. Temp files, each flushed. Anything in a target's place that is not a file stops the commit here.
        var lengths = new long[plan.Count];
        try
        {
            for (int i = 0; i < plan.Count; i++)
            {
                var p = plan[i];
                if (Directory.Exists(p.Target) || (File.Exists(p.Target) && !IsRegularFile(p.Target)))
                    throw new InTheWayException(p.Target);
                using var fs = new FileStream(p.Temp, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 64 * 1024);
                p.Write(fs);
                fs.Flush(flushToDisk: true);
                lengths[i] = fs.Length;
            }
            // 2. The commit record: from the moment it is whole on disk, the new files are the save.
            var text = new StringBuilder(HEADER).Append('\n');
            for (int i = 0; i < plan.Count; i++)
                text.Append(plan[i].Name).Append('\t').Append(lengths[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
            text.Append(END).Append('\n');
            using (var fs = new FileStream(record, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text.ToString()));
                fs.Flush(flushToDisk: true);
            }
            PersistDataSerializer.FlushFolder(folder);
        }
        catch
        {
            foreach (var p in plan) TryDelete(p.Temp);
            TryDelete(record);
            throw;
        }

        // 3. Renames: each old file aside, its new file in its place.
        var done = new List<int>();
        try
        {
            for (int i = 0; i < plan.Count; i++)
            {
                var p = plan[i];
                beforeReplace?.Invoke(p.Temp, p.Target);
                if (File.Exists(p.Target)) File.Move(p.Target, p.Previous, overwrite: true);
                done.Add(i);
                File.Move(p.Temp, p.Target, overwrite: false);
            }
            PersistDataSerializer.FlushFolder(folder);
        }
        catch
        {
            RollBack(plan.Select(p => (p.Target, p.Temp, p.Previous)).ToList(), done, record);
            throw;
        }

        // 4. Clean up: the old copies, then the record.
        foreach (var p in plan) TryDelete(p.Previous);
        TryDelete(record);
    }

    private static void RollBack(List<(string Target, string Temp, string Previous)> plan, List<int> done, string record)
    {
        bool whole = true;
        foreach (var i in done)
        {
            var p = plan[i];
            try
            {
                if (File.Exists(p.Previous)) File.Move(p.Previous, p.Target, overwrite: true);
                else TryDelete(p.Target); // there was no old file
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                whole = false;
                Log.Err("Could not put back `" + p.Target + "` after a failed save; its old copy is `" + p.Previous + "`: " + e.Message);
            }
        }
        if (!whole) return; // the record stays: the next start finishes the commit instead
        foreach (var p in plan) TryDelete(p.Temp);
        TryDelete(record);
        PersistDataSerializer.FlushFolder(Path.GetDirectoryName(record)!);
    }

    /// <summary>
    /// Finishes or drops a commit that a crash cut short, before anything in <paramref name="folder"/> is read.
    /// A complete record whose temp files have their listed lengths is rolled forward (the remaining renames are
    /// done); a missing or cut record means the renames never began, so the temp files are removed and the old
    /// files stand. Temp files of <paramref name="names"/> left without a record are removed too. Returns what
    /// it did, or null when there was nothing to recover.
    /// </summary>
    public static string? Recover(string folder, IEnumerable<string> names)
    {
        if (!Directory.Exists(folder)) return null;
        var record = Path.Combine(folder, RECORD_NAME);
        var listed = File.Exists(record) ? ReadRecord(record) : null;
        string? what = null;

        if (listed != null && listed.All(e => !File.Exists(e.Temp(folder)) || new FileInfo(e.Temp(folder)).Length == e.Length))
        {
            foreach (var e in listed)
            {
                var target = Path.Combine(folder, e.Name);
                if (File.Exists(e.Temp(folder)))
                {
                    if (File.Exists(target)) File.Delete(target);
                    File.Move(e.Temp(folder), target);
                }
            }
            FlushFolder(folder);
            foreach (var e in listed) TryDelete(Path.Combine(folder, e.Name) + PREVIOUS_SUFFIX);
            TryDelete(record);
            return "an interrupted save was completed";
        }

        if (File.Exists(record))
        {
            // Cut before it was whole: no rename happened yet.
            foreach (var e in listed ?? []) TryDelete(e.Temp(folder));
            TryDelete(record);
            what = "an interrupted save was dropped; the previous save stands";
        }
        foreach (var name in names.Concat(listed?.Select(e => e.Name) ?? []).Distinct())
        {
            var target = Path.Combine(folder, name);
            if (File.Exists(target + TEMP_SUFFIX))
            {
                TryDelete(target + TEMP_SUFFIX);
                what ??= "temp files of an unfinished save were removed";
            }
            // An old copy is only left by a failed put-back; its file is missing or newer: keep the copy aside.
            if (File.Exists(target + PREVIOUS_SUFFIX))
            {
                if (File.Exists(target)) PersistDataSerializer.KeepAside(target + PREVIOUS_SUFFIX);
                else File.Move(target + PREVIOUS_SUFFIX, target);
                what ??= "an old copy left by a failed save was put aside";
            }
        }
        return what;
    }

    /// <summary>Something other than a regular file (a folder, a pipe, a device) stands where a file goes.</summary>
    public sealed class InTheWayException(string path)
        : IOException("`" + path + "` is not a regular file; nothing was replaced.")
    {
        public string Path { get; } = path;
    }

    /// <summary>A regular file (not a folder, pipe, device or socket); a link counts by what it points to.
    /// Never opens the file (opening a pipe waits for a writer).</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        try
        {
            var status = new byte[512];
            if (Stat(path, status) != 0) return false;
            int mode = BitConverter.ToInt32(status, 4); // the runtime's own file status: flags, then mode
            return (mode & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    // The runtime's native helper (shipped with every .NET runtime); it follows links and fills the same status on
    // every Unix, with the file kind in the mode as S_IFMT bits.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    private readonly record struct Listed(string Name, long Length)
    {
        public string Temp(string folder) => Path.Combine(folder, Name) + TEMP_SUFFIX;
    }

    /// <summary>The entries of a commit record, or null when it is not whole.</summary>
    private static List<Listed>? ReadRecord(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (lines.Length < 3 || lines[0] != HEADER) return null;
        var list = new List<Listed>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i] == END)
                return i == lines.Length - 2 && lines[^1].Length == 0 ? list : null;
            var parts = lines[i].Split('\t');
            if (parts.Length != 2 || parts[0].Length == 0 || parts[0].Contains('/') || parts[0].Contains('\\') || parts[0].Contains("..")
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var len))
                return null;
            list.Add(new Listed(parts[0], len));
        }
        return null;
    }

    private static void FlushFolder(string folder) => PersistDataSerializer.FlushFolder(folder);

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Flushes a folder's entries (renames, new files) to the disk: on Linux and macOS the folder is opened
/// and fsync'ed; other systems commit renames themselves.</summary>
public static class FolderFlush
{
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
            throw new IOException("Could not open the folder `" + folder + "` to flush it (errno " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture) + ").");
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot fsync a folder (EINVAL); their renames are as durable as they get.
                if (errno != 22)
                    throw new IOException("Could not flush the folder `" + folder + "` (errno " + errno.ToString(CultureInfo.InvariantCulture) + ").");
            }
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
