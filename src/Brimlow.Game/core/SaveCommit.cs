using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimlow.Core;

/// <summary>
/// Puts a set of files into a folder as one step: after a crash at any moment the folder holds either all the
/// old files or all the new ones, never a mix.
/// <para>Order: every new file is written beside its target ("&lt;file&gt;.tmp") and flushed; a commit record
/// ("save.commit") listing them with their lengths and CRC-32C checksums, and a checksum of its own, is written
/// and flushed; each old file is renamed aside ("&lt;file&gt;.prev") and its new file renamed over it; the folder
/// is flushed; the old copies and then the commit record are removed. <see cref="Recover"/>, run before anything
/// in the folder is read, finishes a commit whose record is whole and whose files match their checksums, and
/// otherwise puts the complete old set back.</para>
/// <para>A failure inside the process before the record is written removes the temp files; a failure after it
/// puts the old files back from their copies. Either way the folder holds the previous files whole.</para>
/// </summary>
public static class SaveCommit
{
    public const string TEMP_SUFFIX = ".tmp";
    public const string PREVIOUS_SUFFIX = ".prev";
    public const string RECORD_NAME = "save.commit";

    /// <summary>Largest commit record read; a real one lists eight short lines.</summary>
    public const int MaxRecordBytes = 16 * 1024;

    /// <summary>Largest file length a record may list (one save file; a real one is far smaller).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    // Version 1 (lengths only) is still read: a build before checksums may have left one behind.
    private const string HEADER_V1 = "brimlow commit 1";
    private const string HEADER = "brimlow commit 2";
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

        // A folder, pipe or link where a temp file, an old copy or the record goes would fail (or block) every
        // save: it is moved aside first. Nothing the game wrote itself is ever in that state.
        ClearWay(record);
        foreach (var p in plan) { ClearWay(p.Temp); ClearWay(p.Previous); }

        // 1. Temp files, each flushed. Anything in a target's place that is not a file stops the commit here.
        var lengths = new long[plan.Count];
        var sums = new uint[plan.Count];
        try
        {
            for (int i = 0; i < plan.Count; i++)
            {
                var p = plan[i];
                if (Directory.Exists(p.Target) || (File.Exists(p.Target) && !IsRegularFile(p.Target)))
                    throw new InTheWayException(p.Target);
                using var fs = new FileStream(p.Temp, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 64 * 1024);
                var summing = new Crc32CStream(fs);
                p.Write(summing);
                summing.Flush();
                fs.Flush(flushToDisk: true);
                lengths[i] = fs.Length;
                sums[i] = summing.Value;
            }
            // 2. The commit record: from the moment it is whole on disk, the new files are the save.
            var text = new StringBuilder(HEADER).Append('\n');
            for (int i = 0; i < plan.Count; i++)
                text.Append(plan[i].Name).Append('\t').Append(lengths[i].ToString(CultureInfo.InvariantCulture))
                    .Append('\t').Append(sums[i].ToString("x8", CultureInfo.InvariantCulture)).Append('\n');
            var body = Encoding.UTF8.GetBytes(text.ToString());
            text.Append(END).Append('\t').Append(Crc32C.Of(body).ToString("x8", CultureInfo.InvariantCulture)).Append('\n');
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
    /// Finishes or undoes a commit that a crash (or a power cut) cut short, before anything in
    /// <paramref name="folder"/> is read. A whole record whose files all match their checksums is rolled forward
    /// (the remaining renames are done). Otherwise the complete old set is put back: the old copies over the new
    /// files and the temp files removed; only when the renames had all finished and some old copies were already
    /// removed is the new set kept (it is the only whole one left). A record that is not a plain file of a sane
    /// size, names a file outside <paramref name="names"/> or fails its own checksum is invalid and kept aside.
    /// Temp files and old copies of <paramref name="names"/> left without a record are dealt with the same way.
    /// Never throws: a step that fails is logged and the rest goes on. Returns what it did, or null when there was
    /// nothing to recover.
    /// </summary>
    public static string? Recover(string folder, IEnumerable<string> names)
    {
        try
        {
            return RecoverOrThrow(folder, names.ToList());
        }
        catch (Exception e)
        {
            Log.Err("Could not finish an interrupted save in `" + folder + "`: " + e);
            return "an interrupted save could not be finished: " + e.Message;
        }
    }

    private static string? RecoverOrThrow(string folder, List<string> names)
    {
        if (!Directory.Exists(folder)) return null;
        var record = Path.Combine(folder, RECORD_NAME);
        var notes = new List<string>();

        // Anything but a plain file under a temp or old-copy name is no part of a commit: moved aside.
        foreach (var name in names)
            foreach (var suffix in new[] { TEMP_SUFFIX, PREVIOUS_SUFFIX })
            {
                var path = Path.Combine(folder, name) + suffix;
                if (Present(path) && !IsPlainFile(path))
                {
                    PersistDataSerializer.KeepAside(path);
                    notes.Add("`" + name + suffix + "` was not a file and was moved aside");
                }
            }

        List<Listed>? listed = null;
        bool hadRecord = Present(record);
        if (hadRecord)
        {
            listed = ReadRecord(record, names, out var why);
            if (listed == null)
            {
                Log.Warning("Save folder: the commit record is invalid (" + why + "); kept aside");
                PersistDataSerializer.KeepAside(record);
            }
        }

        var what = listed != null ? RecoverListed(folder, listed) : RecoverUnlisted(folder, names, hadRecord);
        if (what != null) notes.Insert(0, what);
        if (listed != null) TryDelete(record);

        // Leftovers of no commit: temp files are never the save; an old copy whose file exists is not needed.
        foreach (var name in names)
        {
            var target = Path.Combine(folder, name);
            if (File.Exists(target + TEMP_SUFFIX)) { TryDelete(target + TEMP_SUFFIX); if (notes.Count == 0) notes.Add("temp files of an unfinished save were removed"); }
            if (File.Exists(target + PREVIOUS_SUFFIX) && !LegacyInstallPending(folder))
            {
                if (Present(target)) TryDelete(target + PREVIOUS_SUFFIX);
                else File.Move(target + PREVIOUS_SUFFIX, target);
                if (notes.Count == 0) notes.Add("an old copy left by a failed save was put back or removed");
            }
        }
        if (notes.Count > 0) FlushFolder(folder);
        return notes.Count == 0 ? null : string.Join("; ", notes);
    }

    // A restore of an earlier build also used ".prev" names; its own recovery (run next) owns them then.
    private static bool LegacyInstallPending(string folder) => File.Exists(Path.Combine(folder, "restore.commit"));

    private static string RecoverListed(string folder, List<Listed> listed)
    {
        var state = listed.Select(e =>
        {
            var target = Path.Combine(folder, e.Name);
            bool temp = IsPlainFile(target + TEMP_SUFFIX), previous = IsPlainFile(target + PREVIOUS_SUFFIX);
            bool good = temp ? Matches(target + TEMP_SUFFIX, e) : IsPlainFile(target) && Matches(target, e);
            return (Entry: e, Target: target, Temp: temp, Previous: previous, Good: good);
        }).ToList();

        if (state.All(s => s.Good))
        {
            foreach (var s in state.Where(s => s.Temp)) File.Move(s.Target + TEMP_SUFFIX, s.Target, overwrite: true);
            FlushFolder(folder);
            foreach (var s in state) TryDelete(s.Target + PREVIOUS_SUFFIX);
            return "an interrupted save was completed";
        }

        var bad = string.Join(", ", state.Where(s => !s.Good).Select(s => s.Entry.Name));
        bool renamesUnfinished = state.Any(s => s.Temp);
        if (renamesUnfinished || state.All(s => s.Previous))
        {
            // Every file renamed so far still has its old copy (or had no old file): the old set comes back whole.
            foreach (var s in state)
            {
                if (s.Previous) File.Move(s.Target + PREVIOUS_SUFFIX, s.Target, overwrite: true);
                else if (!s.Temp) TryDelete(s.Target); // renamed in, and there was no old file
                TryDelete(s.Target + TEMP_SUFFIX);
            }
            FlushFolder(folder);
            return "an interrupted save whose files did not match its record (" + bad + ") was undone; the previous save stands";
        }
        // Every rename was done and some old copies are gone already: the new set is the only whole one.
        foreach (var s in state) TryDelete(s.Target + PREVIOUS_SUFFIX);
        Log.Err("Save folder: a finished save's files no longer match its record (" + bad + ")");
        return "an interrupted save was completed, but " + bad + " did not match its record";
    }

    private static string? RecoverUnlisted(string folder, List<string> names, bool hadRecord)
    {
        if (LegacyInstallPending(folder))
            return hadRecord ? "an invalid commit record was kept aside" : null;
        var previous = names.Where(n => IsPlainFile(Path.Combine(folder, n) + PREVIOUS_SUFFIX)).ToList();
        var temps = names.Where(n => IsPlainFile(Path.Combine(folder, n) + TEMP_SUFFIX)).ToList();
        if (previous.Count == 0)
        {
            // The renames never began (or the save had no old files): the temp files are dropped below.
            return hadRecord ? "an interrupted save was dropped; the previous save stands" : null;
        }
        // Without a readable record the renames had begun. While temp files remain they had not finished, so
        // every file renamed so far has its old copy: they all go back. When all were done and every old copy
        // is still there, the old set goes back too; with some copies already removed the new set is whole.
        if (temps.Count > 0 || previous.Count == names.Count)
        {
            foreach (var n in previous)
                File.Move(Path.Combine(folder, n) + PREVIOUS_SUFFIX, Path.Combine(folder, n), overwrite: true);
            FlushFolder(folder);
            return "an interrupted save without a readable record was undone; the previous save stands";
        }
        return "an interrupted save without a readable record had finished its renames; it was completed";
    }

    private static bool Matches(string path, Listed e)
    {
        var length = new FileInfo(path).Length;
        if (length != e.Length) return false;
        if (e.Sum is not { } sum) return true; // a record of the build before checksums
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        return Crc32C.Of(fs) == sum;
    }

    /// <summary>Moves aside anything that is not a plain file where the commit is about to write.</summary>
    private static void ClearWay(string path)
    {
        if (Present(path) && !IsPlainFile(path)) PersistDataSerializer.KeepAside(path);
    }

    /// <summary>Something is at <paramref name="path"/>: a file, folder, pipe, device, or a link (even a broken one).</summary>
    public static bool Present(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A regular file that is not a link.</summary>
    public static bool IsPlainFile(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return IsRegularFile(path);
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
        if (path.Contains('\0')) return false;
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

    private readonly record struct Listed(string Name, long Length, uint? Sum);

    /// <summary>The entries of a commit record, or null (with the reason) when it is not a whole, valid record
    /// of files among <paramref name="names"/>.</summary>
    private static List<Listed>? ReadRecord(string path, IReadOnlyCollection<string> names, out string why)
    {
        if (!IsPlainFile(path)) { why = "not a regular file"; return null; }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (fs.Length > MaxRecordBytes) { why = "too large"; return null; }
            bytes = new byte[(int)fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot be read: " + e.Message;
            return null;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { why = "not text"; return null; }
        var lines = text.Split('\n');
        bool v1 = lines[0] == HEADER_V1;
        if (lines.Length < 3 || (!v1 && lines[0] != HEADER)) { why = "no header"; return null; }
        var list = new List<Listed>();
        int bodyLength = Encoding.UTF8.GetByteCount(lines[0]) + 1;
        for (int i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts[0] == END)
            {
                bool last = i == lines.Length - 2 && lines[^1].Length == 0;
                if (!last || list.Count == 0) { why = "cut"; return null; }
                if (v1) { why = parts.Length == 1 ? "" : "cut"; return parts.Length == 1 ? list : null; }
                if (parts.Length != 2 || !TryHex(parts[1], out var own) || own != Crc32C.Of(bytes.AsSpan(0, bodyLength)))
                { why = "fails its checksum"; return null; }
                why = "";
                return list;
            }
            bodyLength += Encoding.UTF8.GetByteCount(lines[i]) + 1;
            if (parts.Length != (v1 ? 2 : 3) || !names.Contains(parts[0], StringComparer.Ordinal) || list.Any(l => l.Name == parts[0])
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var len) || len > MaxFileBytes)
            { why = "a line that is not one of the save files"; return null; }
            uint? sum = null;
            if (!v1)
            {
                if (!TryHex(parts[2], out var s)) { why = "a checksum that is not one"; return null; }
                sum = s;
            }
            list.Add(new Listed(parts[0], len, sum));
        }
        why = "cut";
        return null;
    }

    private static bool TryHex(string s, out uint value) =>
        uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value) && s.Length == 8;

    private static void FlushFolder(string folder) => PersistDataSerializer.FlushFolder(folder);

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }
}

/// <summary>CRC-32C (Castagnoli), the checksum of the commit record's files; hardware-assisted where the CPU has it.</summary>
public static class Crc32C
{
    public static uint Of(ReadOnlySpan<byte> bytes) => ~Append(~0u, bytes);

    /// <summary>The checksum of the rest of <paramref name="stream"/>, read in small pieces.</summary>
    public static uint Of(Stream stream)
    {
        var buffer = new byte[64 * 1024];
        uint crc = ~0u;
        for (int n; (n = stream.Read(buffer)) > 0;) crc = Append(crc, buffer.AsSpan(0, n));
        return ~crc;
    }

    /// <summary>Continues a running (not yet inverted) checksum.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length >= 8)
        {
            crc = System.Numerics.BitOperations.Crc32C(crc, BitConverter.ToUInt64(bytes));
            bytes = bytes[8..];
        }
        foreach (var b in bytes) crc = System.Numerics.BitOperations.Crc32C(crc, b);
        return crc;
    }
}

/// <summary>A write-only pass-through that sums what goes through it (CRC-32C).</summary>
internal sealed class Crc32CStream(Stream inner) : Stream
{
    private uint _crc = ~0u;

    public uint Value => ~_crc;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _crc = Crc32C.Append(_crc, buffer);
        inner.Write(buffer);
    }

    public override void WriteByte(byte value) => Write([value]);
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
