using System.Globalization;
using System.Text;

namespace Brimlow.Core;

/// <summary>
/// The last few good saves, kept as local generations so that a damaged save file can be brought back.
/// <para>After a save of all eight records has been committed, and at most once per <see cref="MinInterval"/>, the
/// eight files are copied into a folder of their own beside the save folder ("generations/&lt;UTC time&gt;"),
/// with a short summary ("generation.info"). The folder is written under a temp name and renamed once whole, so
/// a cut copy is never taken for a generation. Kept are the newest, the one before it, and the newest of each of
/// the last three days that have one, within <see cref="MaxTotalBytes"/>; the rest are removed. Generations live
/// outside the save folder, so they are never part of the eight-file set or of the cloud archive.</para>
/// <para>While a start found a damaged or suspicious record that the player has not settled yet, no generation
/// is taken (<see cref="Paused"/>): a save of the defaults must not push the good generations out.</para>
/// </summary>
public static class SaveGenerations
{
    public const string FOLDER = "generations";
    public const string INFO = "generation.info";
    private const string STAMP = "yyyyMMdd-HHmmss-fff";
    private const string TEMP = ".tmp";

    /// <summary>Shortest time between two generations (tests set it to zero).</summary>
    public static TimeSpan MinInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Upper bound of all kept generations together; the oldest go first (the newest always stays).</summary>
    public static long MaxTotalBytes { get; set; } = 1L << 30;

    private static int _paused;

    /// <summary>No generation is taken while set (a damaged start the player has not settled).</summary>
    public static bool Paused
    {
        get => Volatile.Read(ref _paused) != 0;
        set => Volatile.Write(ref _paused, value ? 1 : 0);
    }

    private static int _takeNext;

    /// <summary>The player settled a damaged start (kept what was read): generations are taken again, the next one
    /// at the next save, so the next start compares with what the player chose.</summary>
    public static void Settle()
    {
        Volatile.Write(ref _takeNext, 1);
        Paused = false;
    }

    // The newest generation's time per save folder, so a save does not list the folder each time.
    private static readonly object s_gate = new();
    private static (string Folder, DateTime Taken)? s_newest;

    /// <summary>One kept generation: its folder, when it was taken, and its summary.</summary>
    public sealed record Generation(string Folder, DateTime TakenUtc, int Items, int Hired, float Money, float Exp, long Bytes)
    {
        /// <summary>The path of one of its eight files ("inventory.dat").</summary>
        public string FileOf(string name) => Path.Combine(Folder, name);
    }

    /// <summary>Where the generations of <paramref name="saveFolder"/> live: "generations" beside it.</summary>
    public static string FolderFor(string saveFolder)
    {
        var full = Path.GetFullPath(saveFolder).TrimEnd('/', '\\');
        return Path.Combine(Path.GetDirectoryName(full) ?? full, FOLDER);
    }

    /// <summary>The whole generations of <paramref name="saveFolder"/>, newest first.</summary>
    public static IReadOnlyList<Generation> List(string saveFolder)
    {
        var root = FolderFor(saveFolder);
        if (!Directory.Exists(root)) return [];
        var list = new List<Generation>();
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (!DateTime.TryParseExact(name, STAMP, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken))
                continue;
            if (ReadInfo(dir, taken) is { } g) list.Add(g);
        }
        return list.OrderByDescending(g => g.TakenUtc).ToList();
    }

    /// <summary>The newest whole generation, or null.</summary>
    public static Generation? Newest(string saveFolder) => List(saveFolder).FirstOrDefault();

    private static Generation? ReadInfo(string dir, DateTime taken)
    {
        try
        {
            var info = Path.Combine(dir, INFO);
            if (!SaveCommit.IsPlainFile(info) || new FileInfo(info).Length > 4096) return null;
            long bytes = 0;
            foreach (var n in PersistDataSerializer.SaveFileNames)
            {
                var f = Path.Combine(dir, n);
                if (!SaveCommit.IsPlainFile(f)) return null;
                bytes += new FileInfo(f).Length;
            }
            var map = File.ReadAllLines(info).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            int I(string k) => map.TryGetValue(k, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) ? x : 0;
            float F(string k) => map.TryGetValue(k, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0f;
            return new Generation(dir, taken, I("items"), I("hired"), F("money"), F("exp"), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Called by the save right after it committed <paramref name="records"/>: takes a generation when one
    /// is due. Never throws (a failure is logged; the save itself stands).</summary>
    internal static void AfterSave(SaveRecords records)
    {
        if (Paused) return;
        try
        {
            var now = DateTime.UtcNow;
            bool forced = Interlocked.Exchange(ref _takeNext, 0) != 0;
            DateTime? last;
            lock (s_gate) last = s_newest is { } c && c.Folder == records.SaveFolder ? c.Taken : null;
            last ??= Newest(records.SaveFolder)?.TakenUtc;
            if (!forced && last is { } t && now - t < MinInterval && now >= t)
            {
                lock (s_gate) s_newest = (records.SaveFolder, t);
                return;
            }
            if (Take(records, now) is { } g)
                lock (s_gate) s_newest = (records.SaveFolder, g.TakenUtc);
        }
        catch (Exception e)
        {
            Log.ErrAsync("Could not keep a generation of the save: " + e.Message);
        }
    }

    /// <summary>Copies the eight committed files of <paramref name="records"/>' save folder into a new generation
    /// and prunes the old ones. Returns the new generation.</summary>
    public static Generation? Take(SaveRecords records, DateTime nowUtc)
    {
        var root = FolderFor(records.SaveFolder);
        Directory.CreateDirectory(root);
        foreach (var stale in Directory.GetDirectories(root, "*" + TEMP))
            try { Directory.Delete(stale, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        var name = nowUtc.ToString(STAMP, CultureInfo.InvariantCulture);
        var final = Path.Combine(root, name);
        if (Directory.Exists(final)) return null;
        var temp = final + TEMP;
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var n in PersistDataSerializer.SaveFileNames)
            {
                var from = Path.Combine(records.SaveFolder, n);
                if (!SaveCommit.IsPlainFile(from)) throw new IOException("`" + n + "` is not in the save folder");
                using var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                using var dst = new FileStream(Path.Combine(temp, n), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
                src.CopyTo(dst, 256 * 1024);
                dst.Flush(flushToDisk: true);
            }
            var info = new StringBuilder()
                .Append("items=").Append(records.Inventory.Items.Count.ToString(CultureInfo.InvariantCulture)).Append('\n')
                .Append("hired=").Append(records.Team.Members.Count(m => m.Hired).ToString(CultureInfo.InvariantCulture)).Append('\n')
                .Append("money=").Append(records.Player.Money.ToString("R", CultureInfo.InvariantCulture)).Append('\n')
                .Append("exp=").Append(records.Player.Exp.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            using (var fs = new FileStream(Path.Combine(temp, INFO), FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(info.ToString()));
                fs.Flush(flushToDisk: true);
            }
            PersistDataSerializer.FlushFolder(temp);
            Directory.Move(temp, final);
            PersistDataSerializer.FlushFolder(root);
        }
        catch
        {
            try { Directory.Delete(temp, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Prune(records.SaveFolder);
        return List(records.SaveFolder).FirstOrDefault(g => g.Folder == final);
    }

    /// <summary>Keeps the newest, the one before it, and the newest of each of the last three days that have one,
    /// all within <see cref="MaxTotalBytes"/> (oldest dropped first); removes the rest.</summary>
    public static void Prune(string saveFolder)
    {
        var all = List(saveFolder);
        var keep = new List<Generation>(all.Take(2));
        foreach (var day in all.GroupBy(g => g.TakenUtc.Date).Take(3))
            if (!keep.Contains(day.First())) keep.Add(day.First());
        keep = keep.OrderByDescending(g => g.TakenUtc).ToList();
        long total = 0;
        int within = 0;
        foreach (var g in keep)
        {
            total += g.Bytes;
            if (within > 0 && total > MaxTotalBytes) break;
            within++;
        }
        var kept = keep.Take(within).ToHashSet();
        foreach (var g in all.Where(g => !kept.Contains(g)))
            try { Directory.Delete(g.Folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.ErrAsync("Could not remove an old save generation: " + e.Message); }
    }

    /// <summary>Tests only.</summary>
    internal static void ResetForTests()
    {
        MinInterval = TimeSpan.FromMinutes(10);
        MaxTotalBytes = 1L << 30;
        Paused = false;
        Volatile.Write(ref _takeNext, 0);
        lock (s_gate) s_newest = null;
    }
}
