using System.IO.Compression;
using Brimlow.Core;
using Google.Protobuf;

namespace Brimlow.Cloud;

/// <summary>The backup archive of the save folder: exactly the eight save files ("inventory.dat" ... "quests.dat"),
/// nothing else the folder may hold (temp files of a save, damaged files kept aside). A downloaded archive is
/// read and every record decoded before anything in the save folder changes, and it is then put in place one
/// file at a time by rename, with the previous files kept until all new ones are in.</summary>
public static class SaveArchive
{
    /// <summary>Largest size of one unpacked save file (a bigger entry is not a save of this game).</summary>
    public const long MaxEntryBytes = 32L * 1024 * 1024;

    public const string StagedSuffix = ".restore";
    public const string PreviousSuffix = ".prev";

    /// <summary>Written once every new file is staged and flushed: from then on the install is finished, even
    /// after a crash (the next start completes the renames).</summary>
    public const string CommitMarker = "restore.commit";

    private static readonly (string Name, Func<byte[], IMessage> Decode)[] Records =
    [
        (Name(Config.GAME_FILE_SAVE_INVENTORY), b => Inventory.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_PLAYER), b => Player.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_MARKET), b => Market.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_TEAM), b => Team.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_CONTRACTS), b => Contracts.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_SETTINGS), b => GameSettings.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_STATISTICS), b => Statistics.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_QUESTS), b => Quests.Parser.ParseFrom(b)),
    ];

    /// <summary>The entry names, in save order.</summary>
    public static IReadOnlyList<string> FileNames { get; } = Records.Select(r => r.Name).ToArray();

    private static string Name(string saveFileName) => saveFileName.TrimStart('/');

    /// <summary>Packs the eight save files of <paramref name="saveFolder"/> into <paramref name="zipPath"/>
    /// (replacing it). Fails when one of them is missing: a backup is always the whole state.</summary>
    public static void Pack(string saveFolder, string zipPath)
    {
        foreach (var name in FileNames)
            if (!File.Exists(Path.Combine(saveFolder, name)))
                throw new FileNotFoundException("The save file `" + name + "` is missing; nothing is backed up.", name);
        Archiver.Compress(saveFolder, zipPath, replaceExisting: true, filter: name => FileNames.Contains(name, StringComparer.Ordinal));
    }

    /// <summary>An archive whose eight entries all decoded as their records: the bytes to put in place.</summary>
    public sealed class Checked
    {
        internal Checked(IReadOnlyList<(string Name, byte[] Bytes)> files) => Files = files;
        public IReadOnlyList<(string Name, byte[] Bytes)> Files { get; }
    }

    /// <summary>Reads a downloaded archive. Fails with <see cref="InvalidDataException"/> when it is not a zip, when
    /// one of the eight entries is missing, doubled or too large, or when an entry does not decode as its record.
    /// Other entries are ignored and never unpacked.</summary>
    public static Checked Read(string zipPath)
    {
        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(zipPath);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The backup is not a zip archive: " + e.Message, e);
        }
        using (zip)
        {
            var files = new List<(string, byte[])>();
            foreach (var (name, decode) in Records)
            {
                var entries = zip.Entries.Where(e => e.FullName == name).ToList();
                if (entries.Count != 1)
                    throw new InvalidDataException(entries.Count == 0
                        ? "The backup has no `" + name + "`; it is not a save of this game."
                        : "The backup holds `" + name + "` more than once.");
                var entry = entries[0];
                if (entry.Length > MaxEntryBytes)
                    throw new InvalidDataException("The backup's `" + name + "` is too large for a save file.");
                byte[] bytes;
                try
                {
                    using var s = entry.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    if (ms.Length > MaxEntryBytes) throw new InvalidDataException("too large");
                    bytes = ms.ToArray();
                    decode(bytes);
                }
                catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException or IOException)
                {
                    throw new InvalidDataException("The backup's `" + name + "` is damaged: " + e.Message, e);
                }
                files.Add((name, bytes));
            }
            return new Checked(files);
        }
    }

    /// <summary>Puts a checked archive over the save folder. Each new file is first written beside its target and
    /// flushed ("&lt;file&gt;.restore"), each old one copied aside ("&lt;file&gt;.prev"), then every new file is renamed
    /// over its target. If any step fails, the files already replaced are put back from their copies and the
    /// error is thrown: the folder holds the old save again. Other files of the folder are left alone.</summary>
    public static void Install(Checked archive, string saveFolder)
    {
        Directory.CreateDirectory(saveFolder);
        var plan = archive.Files.Select(f =>
        {
            var target = Path.Combine(saveFolder, f.Name);
            return (f.Bytes, Target: target, Staged: target + StagedSuffix, Previous: target + PreviousSuffix, Had: File.Exists(target));
        }).ToList();

        var replaced = new List<int>();
        try
        {
            foreach (var p in plan)
            {
                using (var fs = new FileStream(p.Staged, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(p.Bytes);
                    fs.Flush(flushToDisk: true);
                }
                if (p.Had) File.Copy(p.Target, p.Previous, overwrite: true);
            }
            WriteMarker(saveFolder);
            for (int i = 0; i < plan.Count; i++)
            {
                BeforeReplace?.Invoke(plan[i].Target);
                File.Move(plan[i].Staged, plan[i].Target, overwrite: true);
                replaced.Add(i);
            }
        }
        catch
        {
            var stranded = new HashSet<int>();
            foreach (var i in replaced)
            {
                var p = plan[i];
                try
                {
                    if (p.Had) File.Move(p.Previous, p.Target, overwrite: true);
                    else File.Delete(p.Target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Its old copy is the only one left: keep it for the player.
                    stranded.Add(i);
                    Log.Err("Could not put back `" + p.Target + "` after a failed restore; its old copy is `" + p.Previous + "`: " + e.Message);
                }
            }
            for (int i = 0; i < plan.Count; i++)
            {
                TryDelete(plan[i].Staged);
                if (!stranded.Contains(i)) TryDelete(plan[i].Previous);
            }
            TryDelete(Path.Combine(saveFolder, CommitMarker));
            throw;
        }
        TryDelete(Path.Combine(saveFolder, CommitMarker));
        foreach (var p in plan) TryDelete(p.Previous);
    }

    private static bool SameBytes(string a, string b) =>
        File.Exists(a) && File.Exists(b) && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    private static void WriteMarker(string saveFolder)
    {
        using var fs = new FileStream(Path.Combine(saveFolder, CommitMarker), FileMode.Create, FileAccess.Write, FileShare.None);
        fs.WriteByte(1);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Finishes or undoes an install that a crash cut short, before the records are read. With the commit
    /// marker every new file was staged and flushed, so the remaining renames are done (the folder holds the
    /// restored game). Without it the renames never started: the staged files may be cut and are dropped, and
    /// the old files stand. Returns what it did, or null when there was nothing to recover.
    /// </summary>
    public static string? RecoverInterruptedInstall(string saveFolder)
    {
        if (!Directory.Exists(saveFolder)) return null;
        var marker = Path.Combine(saveFolder, CommitMarker);
        bool committed = File.Exists(marker);
        bool any = committed;
        foreach (var name in FileNames)
        {
            var target = Path.Combine(saveFolder, name);
            var staged = target + StagedSuffix;
            if (File.Exists(staged))
            {
                any = true;
                if (committed) File.Move(staged, target, overwrite: true);
                else TryDelete(staged);
            }
            if (File.Exists(target + PreviousSuffix))
            {
                any = true;
                // Without the marker an old copy that differs from its file is the only one left by a failed
                // put-back: it stays for the player.
                if (committed || SameBytes(target, target + PreviousSuffix)) TryDelete(target + PreviousSuffix);
            }
        }
        if (!any) return null;
        TryDelete(marker);
        return committed ? "an interrupted restore was completed" : "an interrupted restore was undone";
    }

    /// <summary>Test seam: called before each new file is renamed over its target; throwing simulates a failure there.</summary>
    public static Action<string>? BeforeReplace { get; set; }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
