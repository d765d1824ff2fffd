/*
 * Runs SaveCommit.Commit and SaveCommit.Recover on a temporary folder and checks that the save
 * files come out as one set. Each file holds just a tag and its own name, so WhichSet can tell the
 * old set, the new set and a mixture apart. Tests either copy the folder from inside a commit,
 * through the flush hook and the beforeReplace callback, or lay down temp files and a record by
 * hand; then they look at what recovery leaves. The flush hook is static, so a test that sets it
 * must take it off again.
 */
using Brimlow.Game.Tests.Harness;
using System.Diagnostics;
using System.Text;
using Brimlow.Core;

namespace Brimlow.Game.Tests.Core;

/// <summary>
/// One save is one commit: the folder is copied at every step of a commit (each copy is what a crash at that
/// moment leaves on disk), and recovering any copy gives the whole old set of files or the whole new one.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SaveCommitTests : IDisposable
{
    /// <summary>
    /// Commits replace files in this order, so Names[0], inventory.dat, is the first in place and
    /// Names[^1] is the last to wait as a temp file.
    /// </summary>
    private static readonly string[] Names = PersistDataSerializer.SaveFileNames.ToArray();
    /// <summary>
    /// Crash copies go beside the save folder under this root, so no copy contains an earlier one
    /// and one delete clears them all.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-commit-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_root, "save");

    public SaveCommitTests()
    {
        Directory.CreateDirectory(Folder);
        PersistDataSerializer.ResetForTests();
    }

    public void Dispose()
    {
        PersistDataSerializer.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static SaveCommit.Entry[] Entries(string tag) =>
        Names.Select(n => new SaveCommit.Entry(n, s => s.Write(Encoding.UTF8.GetBytes(tag + " " + n)))).ToArray();

    /// <summary>
    /// Answers "old" or "new" only if all the files match that tag exactly. A missing, cut or
    /// foreign file gives a "mix: ..." text with the contents, so a folder without saves reads
    /// "mix: missing, missing, ...".
    /// </summary>
    private static string? WhichSet(string folder)
    {
        var contents = Names.Select(n => File.Exists(Path.Combine(folder, n)) ? File.ReadAllText(Path.Combine(folder, n)) : "missing").ToList();
        foreach (var tag in new[] { "old", "new" })
            if (contents.Select((c, i) => c == tag + " " + Names[i]).All(x => x)) return tag;
        return "mix: " + string.Join(", ", contents);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>
    /// Recovers a copy from each step of one commit. The record is the turning point: before it
    /// exists the result must be the old set (or no files for a first save), from then on the new
    /// one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a first save: no old files at all
    public void A_crash_at_any_step_leaves_the_whole_old_or_the_whole_new_save(bool hadOld)
    {
        if (hadOld) SaveCommit.Commit(Folder, Entries("old"));
        var crashes = new List<(string Dir, bool AfterRecord)>();
        bool recordWritten = false;
        void Snapshot()
        {
            var dir = Path.Combine(_root, "crash" + crashes.Count);
            CopyFolder(Folder, dir);
            // The copy itself is searched for the record, because recordWritten is still false
            // during the first call of the flush hook.
            crashes.Add((dir, recordWritten || File.Exists(Path.Combine(dir, SaveCommit.RECORD_NAME))));
        }
        PersistDataSerializer.FileSystemFlushHook = _ => { Snapshot(); recordWritten = true; };
        int staged = 0;
        var entries = Names.Select(n => new SaveCommit.Entry(n, s =>
        {
            Snapshot(); // before this temp file
            s.Write(Encoding.UTF8.GetBytes("new " + n)[..2]);
            // The fourth temp file is copied with only "ne" in it; without Flush the two bytes
            // could still sit in the stream's buffer and be absent from the copy.
            if (staged++ == 3) { s.Flush(); Snapshot(); } // a temp file cut short
            s.Write(Encoding.UTF8.GetBytes("new " + n)[2..]);
        })).ToArray();
        SaveCommit.Commit(Folder, entries, beforeReplace: (_, _) => Snapshot());
        Snapshot(); // after the record is removed
        PersistDataSerializer.FileSystemFlushHook = null;

        // 8 copies before the temp files, 1 with a cut temp file, 8 before the replacements, 2
        // from the flush hook and 1 after the commit. A commit that gains or loses a step changes
        // this count.
        Assert.Equal(20, crashes.Count);
        foreach (var (dir, afterRecord) in crashes)
        {
            SaveCommit.Recover(dir, Names);
            var set = WhichSet(dir);
            if (afterRecord) Assert.Equal("new", set);
            else Assert.Equal(hadOld ? "old" : "mix: " + string.Join(", ", Names.Select(_ => "missing")), set);
            // no temp file, old copy or record is left behind
            Assert.Equal(hadOld || afterRecord ? Names.Order() : [], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.Null(SaveCommit.Recover(dir, Names)); // nothing left to do: noted once
        }
        Assert.Equal("new", WhichSet(Folder));
    }

    /// <summary>
    /// "new inventory.dat" is 17 bytes long, so the record cut inside a line has kept the 1 of 17,
    /// and the one with wrong lengths claims 3.
    /// </summary>
    public static TheoryData<string, string> CutRecords() => new()
    {
        { "empty", "" },
        { "header only", "brimlow commit 1\n" },
        { "no end line", "brimlow commit 1\n" + string.Concat(Names.Select(n => n + "\t" + ("new " + n).Length + "\n")) },
        { "cut inside a line", "brimlow commit 1\ninventory.dat\t1" },
        { "a length that is not the temp file's", "brimlow commit 1\n" + string.Concat(Names.Select(n => n + "\t3\n")) + "end\n" },
        { "a name leaving the folder", "brimlow commit 1\n../x.dat\t3\nend\n" },
    };

    [Theory]
    [MemberData(nameof(CutRecords))]
    public void A_record_that_is_not_whole_is_dropped_with_its_temp_files(string what, string record)
    {
        _ = what;
        SaveCommit.Commit(Folder, Entries("old"));
        // All temp files are complete, so believing the bad record would bring in the new set;
        // only the record's own faults speak against it.
        foreach (var n in Names) File.WriteAllText(Path.Combine(Folder, n + SaveCommit.TEMP_SUFFIX), "new " + n);
        File.WriteAllText(Path.Combine(Folder, SaveCommit.RECORD_NAME), record);

        Assert.NotNull(SaveCommit.Recover(Folder, Names));
        Assert.Equal("old", WhichSet(Folder));
        // an invalid record is kept aside, once
        Assert.Equal(Names.Order(), Directory.GetFiles(Folder).Select(Path.GetFileName)
            .Where(f => !f!.StartsWith(SaveCommit.RECORD_NAME + ".", StringComparison.Ordinal)).Order());
        Assert.True(Directory.GetFiles(Folder, SaveCommit.RECORD_NAME + ".*").Length <= 1);
    }

    /// <summary>
    /// The exception comes on the sixth beforeReplace call, with five files already replaced.
    /// Commit has to undo those before the exception gets out, as Recover is not called here.
    /// </summary>
    [Fact]
    public void A_failure_after_the_record_puts_the_old_files_back_in_the_process()
    {
        SaveCommit.Commit(Folder, Entries("old"));
        int n = 0;
        Assert.Throws<IOException>(() => SaveCommit.Commit(Folder, Entries("new"), (_, _) =>
        {
            if (++n == 6) throw new IOException("simulated");
        }));
        Assert.Equal("old", WhichSet(Folder));
        Assert.Equal(Names.Order(), Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    // ------------------------------------------------------------------ the machinery's own files, damaged

    private static void MakeFifo(string path)
    {
        // Waits for mkfifo to exit so that the pipe exists before recovery meets it. Opening a
        // pipe for reading blocks until a writer comes, which is how it could hang a start.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static string GoodRecord(string folder) => File.ReadAllText(Path.Combine(folder, SaveCommit.RECORD_NAME));

    public static TheoryData<string, string> DamagedMachinery()
    {
        var data = new TheoryData<string, string>();
        // Windows gets only the folder and huge kinds: 3 names times 2 kinds plus the 4 bad
        // records below make 10 cases. Elsewhere it is 3 times 5 plus 4, so 19.
        foreach (var name in new[] { SaveCommit.RECORD_NAME, "inventory.dat.tmp", "inventory.dat.prev" })
            foreach (var kind in new[] { "fifo", "link to /dev/zero", "broken link", "folder", "huge" })
                if (!OperatingSystem.IsWindows() || kind is "folder" or "huge")
                    data.Add(name, kind);
        data.Add(SaveCommit.RECORD_NAME, "NUL in a name");
        data.Add(SaveCommit.RECORD_NAME, "a foreign name");
        data.Add(SaveCommit.RECORD_NAME, "a name twice");
        data.Add(SaveCommit.RECORD_NAME, "not text");
        return data;
    }

    /// <summary>Whatever stands under the commit's own names, recovery ends at once with the old save whole, and the
    /// next commit goes through (nothing under those names blocks saving for good).</summary>
    [Theory]
    [MemberData(nameof(DamagedMachinery))]
    public async Task Damaged_machinery_files_never_hang_recovery_nor_block_the_next_save(string name, string kind)
    {
        SaveCommit.Commit(Folder, Entries("old"));
        var path = Path.Combine(Folder, name);
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "broken link": File.CreateSymbolicLink(path, Path.Combine(_root, "nowhere")); break;
            // The subfolder keeps the path from being removed as a file or as an empty directory.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "huge":
                using (var fs = File.Create(path)) fs.SetLength(1536L * 1024 * 1024); // sparse: 1.5 GB that takes no disk
                break;
            case "NUL in a name": File.WriteAllText(path, "brimlow commit 1\ninventory.dat\t5\nmar\0ket.dat\t3\nend\n"); break;
            case "a foreign name": File.WriteAllText(path, "brimlow commit 1\ninventory.dat\t5\nnotes.txt\t3\nend\n"); break;
            case "a name twice": File.WriteAllText(path, "brimlow commit 1\ninventory.dat\t5\ninventory.dat\t5\nend\n"); break;
            default: File.WriteAllBytes(path, [0x62, 0xFF, 0xFE, 0x0A]); break;
        }
        // One file is new, with its old contents in inventory.dat.prev, and the other seven are
        // old, with their new contents waiting. Since the record cannot be believed, recovery has
        // to undo that one rename.
        if (name == SaveCommit.RECORD_NAME) // a commit that had begun its renames: the first file is in place
        {
            File.Move(Path.Combine(Folder, "inventory.dat"), Path.Combine(Folder, "inventory.dat.prev"));
            File.WriteAllText(Path.Combine(Folder, "inventory.dat"), "new inventory.dat");
            foreach (var n in Names.Skip(1)) File.WriteAllText(Path.Combine(Folder, n + SaveCommit.TEMP_SUFFIX), "new " + n);
        }

        // Runs on another thread so that a blocked open ends as a TimeoutException after 30
        // seconds instead of hanging the test run.
        Assert.NotNull(await Task.Run(() => SaveCommit.Recover(Folder, Names)).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("old", WhichSet(Folder));

        await Task.Run(() => SaveCommit.Commit(Folder, Entries("new"))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("new", WhichSet(Folder));
        // only the eight files and at most one copy kept aside are left
        var left = Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Except(Names).ToList();
        Assert.True(left.Count <= 1 && left.All(l => l!.EndsWith(PersistDataSerializer.CORRUPT_SUFFIX, StringComparison.Ordinal)), string.Join(", ", left));
    }

    /// <summary>
    /// The texts also steer the test: "every" picks the later copy, and the wording picks the
    /// damage.
    /// </summary>
    public static TheoryData<string> PowerCuts() => new()
    {
        "record cut after the first rename",
        "record zeroed after the first rename",
        "record cut after every rename",
        "a waiting temp file zeroed",
        "a waiting temp file cut",
        "a renamed file zeroed",
    };

    /// <summary>A record or file damaged after the kill (a power cut that lost what the disk had not written)
    /// never gives a mix: the whole old set comes back.</summary>
    [Theory]
    [MemberData(nameof(PowerCuts))]
    public void A_power_cut_after_the_renames_began_rolls_back_to_the_whole_old_set(string what)
    {
        SaveCommit.Commit(Folder, Entries("old"));
        bool afterEvery = what.Contains("every", StringComparison.Ordinal);
        var dir = Path.Combine(_root, "cut");
        int flushes = 0, renames = 0;
        // the crash: a copy of the folder just after the first rename, or once every rename is flushed
        PersistDataSerializer.FileSystemFlushHook = f => { if (++flushes == 2 && afterEvery) CopyFolder(f, dir); };
        // On the second beforeReplace call renames is 1, so the first file is in place and seven
        // still wait. Each of the two conditions holds just once, which matters because CopyFolder
        // throws on a file that is already there.
        SaveCommit.Commit(Folder, Entries("new"), (_, _) => { if (renames++ == 1 && !afterEvery) CopyFolder(Folder, dir); });
        PersistDataSerializer.FileSystemFlushHook = null;
        Assert.True(Directory.Exists(dir));
        var record = Path.Combine(dir, SaveCommit.RECORD_NAME);
        var waiting = Path.Combine(dir, Names[^1] + SaveCommit.TEMP_SUFFIX);
        switch (what)
        {
            case var w when w.StartsWith("record cut", StringComparison.Ordinal):
                File.WriteAllText(record, File.ReadAllText(record)[..40]); break;
            case var w when w.StartsWith("record zeroed", StringComparison.Ordinal):
                // The size stays the same, so only the contents give this damage away.
                File.WriteAllBytes(record, new byte[new FileInfo(record).Length]); break;
            case "a waiting temp file zeroed": File.WriteAllBytes(waiting, new byte[new FileInfo(waiting).Length]); break;
            case "a waiting temp file cut": File.WriteAllText(waiting, "ne"); break;
            default:
                // This file already has its final name, so recovery must check replaced files as
                // well as waiting ones and bring the old contents back.
                var first = Path.Combine(dir, Names[0]);
                File.WriteAllBytes(first, new byte[new FileInfo(first).Length]);
                break;
        }

        Assert.NotNull(SaveCommit.Recover(dir, Names));
        Assert.Equal("old", WhichSet(dir));
        Assert.Null(SaveCommit.Recover(dir, Names));
    }

    /// <summary>
    /// The record has lengths but no checksums. It equals the "no end line" case of CutRecords plus
    /// the end line, and that line alone turns a dropped record into a completed save.
    /// </summary>
    [Fact]
    public void A_record_of_the_build_before_checksums_is_still_rolled_forward()
    {
        SaveCommit.Commit(Folder, Entries("old"));
        foreach (var n in Names) File.WriteAllText(Path.Combine(Folder, n + SaveCommit.TEMP_SUFFIX), "new " + n);
        File.WriteAllText(Path.Combine(Folder, SaveCommit.RECORD_NAME),
            "brimlow commit 1\n" + string.Concat(Names.Select(n => n + "\t" + ("new " + n).Length + "\n")) + "end\n");
        Assert.Equal("an interrupted save was completed", SaveCommit.Recover(Folder, Names));
        Assert.Equal("new", WhichSet(Folder));
    }

    /// <summary>
    /// 0xE3069283 is the well-known check value of CRC-32C for these nine bytes. The common CRC-32
    /// gives 0xCBF43926, so a wrong polynomial fails here.
    /// </summary>
    [Fact]
    public void Crc32C_is_the_castagnoli_checksum() =>
        Assert.Equal(0xE3069283u, Crc32C.Of("123456789"u8));
}
