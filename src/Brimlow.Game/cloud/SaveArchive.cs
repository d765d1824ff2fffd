using System.IO.Compression;
using Brimlow.Core;
using Google.Protobuf;

namespace Brimlow.Cloud;

/// <summary>The backup archive of the save folder: exactly the eight save files ("inventory.dat" ... "quests.dat"),
/// nothing else the folder may hold (temp files of a save, damaged files kept aside). A downloaded archive is
/// read and every record decoded before anything in the save folder changes, and it is then put in place as one
/// commit, like a save.</summary>
public static class SaveArchive
{
    /// <summary>Largest size of one unpacked save file (a bigger entry is not a save of this game).</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>Largest size of the eight unpacked save files together (a million items take about 60 MB).</summary>
    public const long MaxTotalBytes = 256L * 1024 * 1024;

    private const string TooLargeMark = "brimlow.too-large";

    /// <summary>An archive refused for its size: its records expand beyond what any save of this game holds.</summary>
    private static InvalidDataException TooLarge(string message)
    {
        var e = new InvalidDataException(message);
        e.Data[TooLargeMark] = true;
        return e;
    }

    /// <summary>The refusal was for the archive's size.</summary>
    public static bool IsTooLarge(Exception e) => e is InvalidDataException && e.Data.Contains(TooLargeMark);

    /// <summary>Most owned items a restored inventory may hold; more is not a game anyone played.</summary>
    public const int MaxInventoryItems = 1_000_000;

    // Names an earlier build of the game used for its install; still recovered after a crash of that build.
    public const string StagedSuffix = ".restore";
    public const string PreviousSuffix = ".prev";
    public const string CommitMarker = "restore.commit";

    private static readonly (string Name, Func<byte[], IMessage> Decode)[] Records =
    [
        (Name(Config.GAME_FILE_SAVE_INVENTORY), b => Schemas.Inventory.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_PLAYER), b => Player.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_MARKET), b => Market.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_TEAM), b => Schemas.Team.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_CONTRACTS), b => Contracts.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_SETTINGS), b => GameSettings.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_STATISTICS), b => Statistics.Parser.ParseFrom(b)),
        (Name(Config.GAME_FILE_SAVE_QUESTS), b => Schemas.Quests.Parser.ParseFrom(b)),
    ];

    /// <summary>The entry names, in save order.</summary>
    public static IReadOnlyList<string> FileNames { get; } = Records.Select(r => r.Name).ToArray();

    private static string Name(string saveFileName) => saveFileName.TrimStart('/');

    /// <summary>Packs the eight save files of <paramref name="saveFolder"/> into <paramref name="zipPath"/>
    /// (replacing it). Fails when one of them is missing: a backup is always the whole state.</summary>
    public static void Pack(string saveFolder, string zipPath)
    {
        foreach (var name in FileNames)
        {
            var path = Path.Combine(saveFolder, name);
            if (!File.Exists(path))
                throw new FileNotFoundException("The save file `" + name + "` is missing; nothing is backed up.", name);
            if (!SaveCommit.IsRegularFile(path) || new FileInfo(path).Length > MaxEntryBytes)
                throw new IOException("The save file `" + name + "` is not a regular file of a save's size; nothing is backed up.");
        }
        Archiver.Compress(saveFolder, zipPath, replaceExisting: true, filter: name => FileNames.Contains(name, StringComparer.Ordinal));
    }

    /// <summary>The entry of a kept local copy (before-restore) that holds its summary; the restore ignores it.</summary>
    public const string SummaryEntry = "summary.json";

    /// <summary>Packs the given save records (the live ones, saved or not) and their summary into
    /// <paramref name="zipPath"/>, replacing it only once the new archive is whole on disk.</summary>
    public static void PackRecords(SaveRecords records, BackupInfoJson info, string zipPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(zipPath))!;
        Directory.CreateDirectory(folder);
        var temp = zipPath + SaveCommit.TEMP_SUFFIX;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var zip = new ZipArchive(fs, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (var (record, saveFileName) in records.Files())
                    {
                        using var s = zip.CreateEntry(Name(saveFileName), CompressionLevel.Fastest).Open();
                        record.WriteTo(s);
                    }
                    using (var s = zip.CreateEntry(SummaryEntry, CompressionLevel.Fastest).Open())
                        System.Text.Json.JsonSerializer.Serialize(s, StoredSummary.Of(info));
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, zipPath, overwrite: true);
            PersistDataSerializer.FileSystemFlushHook?.Invoke(folder);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The summary kept in an archive made by <see cref="PackRecords"/>, or null when there is none
    /// (no such file, another archive, a damaged entry).</summary>
    public static BackupInfoJson? ReadSummary(string zipPath)
    {
        try
        {
            if (!SaveCommit.IsPlainFile(zipPath)) return null; // a pipe would wait for ever
            using var zip = ZipFile.OpenRead(zipPath);
            var entry = zip.GetEntry(SummaryEntry);
            if (entry == null || entry.Length > 64 * 1024) return null;
            using var s = entry.Open();
            return System.Text.Json.JsonSerializer.Deserialize<StoredSummary>(s)?.ToInfo();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException)
        {
            return null;
        }
    }

    private sealed record StoredSummary(DateTimeOffset CreateDate, int GunsOwn, float Money, int Fastspins, int QuestsCompleted, int CasesOpened, int PlayerLevel)
    {
        public static StoredSummary Of(BackupInfoJson i) =>
            new(new DateTimeOffset(i.createDate.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(i.createDate, DateTimeKind.Local) : i.createDate),
                i.gunsOwn, i.money, i.fastspins, i.questsCompleted, i.casesOpened, i.playerLevel);

        public BackupInfoJson ToInfo() => new()
        {
            createDate = CreateDate.LocalDateTime, gunsOwn = GunsOwn, money = Money, fastspins = Fastspins,
            questsCompleted = QuestsCompleted, casesOpened = CasesOpened, playerLevel = PlayerLevel,
        };
    }

    /// <summary>An archive whose eight entries all decoded as their records: the bytes to put in place.</summary>
    public sealed class Checked
    {
        internal Checked(IReadOnlyList<(string Name, byte[] Bytes)> files) => Files = files;
        public IReadOnlyList<(string Name, byte[] Bytes)> Files { get; }
    }

    /// <summary>Reads a downloaded archive. Fails with <see cref="InvalidDataException"/> when it is not a zip, when
    /// one of the eight entries is missing, doubled or too large (alone, or the eight together beyond
    /// <see cref="MaxTotalBytes"/>: <see cref="IsTooLarge"/>), or when an entry does not decode as its record.
    /// Other entries are ignored and never unpacked. Memory stays bounded while checking: the sizes are checked
    /// before anything is unpacked and again while unpacking, each entry's bytes are held once, and each record is
    /// decoded and dropped before the next is read.</summary>
    public static Checked Read(string zipPath)
    {
        if (SaveCommit.Present(zipPath) && !SaveCommit.IsPlainFile(zipPath))
            throw new InvalidDataException("The backup `" + zipPath + "` is not a regular file.");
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
            static string Mb(long bytes) => (bytes >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB";
            var chosen = new List<(string Name, Func<byte[], IMessage> Decode, ZipArchiveEntry Entry)>();
            long declared = 0;
            foreach (var (name, decode) in Records)
            {
                var entries = zip.Entries.Where(e => e.FullName == name).ToList();
                if (entries.Count != 1)
                    throw new InvalidDataException(entries.Count == 0
                        ? "The backup has no `" + name + "`; it is not a save of this game."
                        : "The backup holds `" + name + "` more than once.");
                var entry = entries[0];
                if (entry.Length > MaxEntryBytes)
                    throw new InvalidDataException("The backup's `" + name + "` expands beyond " + Mb(MaxEntryBytes) + "; it is not a save of this game.");
                declared += entry.Length;
                chosen.Add((name, decode, entry));
            }
            if (declared > MaxTotalBytes)
                throw TooLarge("The backup's records expand to " + Mb(declared) + " together, beyond "
                    + Mb(MaxTotalBytes) + "; it is not a save of this game. Nothing was changed.");

            var files = new List<(string, byte[])>();
            long total = 0;
            foreach (var (name, decode, entry) in chosen)
            {
                byte[] bytes;
                try
                {
                    // The entry's own size is checked above; the bytes read must be exactly that many.
                    bytes = new byte[(int)entry.Length];
                    using var s = entry.Open();
                    int at = 0;
                    for (int n; at < bytes.Length && (n = s.Read(bytes, at, bytes.Length - at)) > 0;) at += n;
                    if (at != bytes.Length || s.ReadByte() >= 0)
                        throw new InvalidDataException("The backup's `" + name + "` does not have the size it claims; the archive is damaged.");
                    total += bytes.Length;
                    if (total > MaxTotalBytes)
                        throw TooLarge("The backup's records expand beyond " + Mb(MaxTotalBytes) + " together; it is not a save of this game. Nothing was changed.");
                    if (Crc32(bytes) != entry.Crc32)
                        throw new InvalidDataException("The backup's `" + name + "` fails its CRC check; the archive is damaged.");
                    if (name == Name(Config.GAME_FILE_SAVE_INVENTORY) && CountField(bytes, 1) > MaxInventoryItems)
                        throw new InvalidDataException("The backup's inventory holds more than "
                            + MaxInventoryItems.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " items; it is not a save of this game.");
                    decode(bytes); // the decoded record is dropped at once
                }
                catch (InvalidDataException) { throw; }
                catch (Exception e) when (e is InvalidProtocolBufferException or IOException)
                {
                    throw new InvalidDataException("The backup's `" + name + "` is damaged: " + e.Message, e);
                }
                files.Add((name, bytes));
            }
            return new Checked(files);
        }
    }

    /// <summary>Puts a checked archive over the save folder as one commit, the same way a save is written
    /// (<see cref="SaveCommit"/>): a failure at any step leaves the old save whole and is thrown; a crash leaves
    /// either the old save or the restored one. Other files of the folder are left alone.</summary>
    public static void Install(Checked archive, string saveFolder)
    {
        if (PersistDataSerializer.SavingBlockedReason is { } blocked && saveFolder == Config.GAME_FILE_PATH)
            throw new PersistDataSerializer.SavingBlockedException(blocked);
        Directory.CreateDirectory(saveFolder);
        PersistDataSerializer.RecoverInterruptedCommit(saveFolder);
        var entries = archive.Files.Select(f => new SaveCommit.Entry(f.Name, s => s.Write(f.Bytes))).ToList();
        var seam = BeforeReplace;
        SaveCommit.Commit(saveFolder, entries, seam == null ? null : (_, target) => seam(target));
    }

    /// <summary>The eight save files of <paramref name="saveFolder"/>, each decoded as its record (fails like
    /// <see cref="Read"/> when one is missing or damaged).</summary>
    public static Checked ReadFolder(string saveFolder)
    {
        var files = new List<(string, byte[])>();
        foreach (var (name, decode) in Records)
        {
            var path = Path.Combine(saveFolder, name);
            if (!SaveCommit.IsRegularFile(path))
                throw new InvalidDataException("The save file `" + name + "` is missing or not a file.");
            if (new FileInfo(path).Length > MaxEntryBytes)
                throw new InvalidDataException("The save file `" + name + "` is larger than any save of this game.");
            var bytes = File.ReadAllBytes(path);
            try { decode(bytes); }
            catch (InvalidProtocolBufferException e) { throw new InvalidDataException("The save file `" + name + "` is damaged: " + e.Message, e); }
            files.Add((name, bytes));
        }
        return new Checked(files);
    }

    /// <summary>The records of a checked archive, decoded.</summary>
    public static SaveRecords ToRecords(Checked archive, string saveFolder)
    {
        byte[] B(string file) => archive.Files.First(f => f.Name == Name(file)).Bytes;
        return new SaveRecords
        {
            Inventory = Schemas.Inventory.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_INVENTORY)),
            Player = Player.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_PLAYER)),
            Market = Market.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_MARKET)),
            Team = Schemas.Team.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_TEAM)),
            Contracts = Contracts.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_CONTRACTS)),
            GameSettings = GameSettings.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_SETTINGS)),
            Statistics = Statistics.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_STATISTICS)),
            Quests = Schemas.Quests.Parser.ParseFrom(B(Config.GAME_FILE_SAVE_QUESTS)),
            SaveFolder = saveFolder,
        };
    }

    /// <summary>How many times top-level field <paramref name="field"/> occurs, without decoding anything.</summary>
    private static long CountField(byte[] bytes, int field)
    {
        var input = new CodedInputStream(bytes);
        long count = 0;
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            if (WireFormat.GetTagFieldNumber(tag) == field) count++;
            input.SkipLastField();
        }
        return count;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>The zip format's CRC-32 of <paramref name="bytes"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static bool SameBytes(string a, string b) =>
        SaveCommit.IsPlainFile(a) && SaveCommit.IsPlainFile(b) && new FileInfo(a).Length == new FileInfo(b).Length
        && new FileInfo(a).Length <= SaveCommit.MaxFileBytes && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    /// <summary>
    /// Finishes or undoes an install of an earlier build of the game (files staged as "&lt;file&gt;.restore", old
    /// copies as "&lt;file&gt;.prev", the marker "restore.commit") that a crash cut short, before the records are read. With the commit
    /// marker every new file was staged and flushed, so the remaining renames are done (the folder holds the
    /// restored game). Without it the renames never started: the staged files may be cut and are dropped, and
    /// the old files stand. Returns what it did, or null when there was nothing to recover.
    /// </summary>
    public static string? RecoverInterruptedInstall(string saveFolder)
    {
        if (!Directory.Exists(saveFolder)) return null;
        var marker = Path.Combine(saveFolder, CommitMarker);
        if (SaveCommit.Present(marker) && !SaveCommit.IsPlainFile(marker)) PersistDataSerializer.KeepAside(marker);
        bool committed = File.Exists(marker);
        bool any = committed;
        foreach (var name in FileNames)
        {
            var target = Path.Combine(saveFolder, name);
            var staged = target + StagedSuffix;
            if (SaveCommit.Present(staged) && !SaveCommit.IsPlainFile(staged)) PersistDataSerializer.KeepAside(staged);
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
                // put-back: it is kept aside under a name of its own, so this note is not repeated at every start.
                if (committed || SameBytes(target, target + PreviousSuffix)) TryDelete(target + PreviousSuffix);
                else if (!File.Exists(target)) File.Move(target + PreviousSuffix, target);
                else PersistDataSerializer.KeepAside(target + PreviousSuffix);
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
