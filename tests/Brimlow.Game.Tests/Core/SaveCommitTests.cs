/*
 * Tests SaveCommit against crashes, damaged records and a failure inside the process, on real
 * files in a temp folder made for each test. Each save file gets a text made of a tag and its own
 * name, so WhichSet can tell a whole old or new set from a mixture. A crash is played by copying
 * the folder during a commit and running Recover on the copy. PersistDataSerializer holds static
 * state, so it is reset before and after each test.
 */
using Brimlow.Game.Tests.Harness;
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
    private static readonly string[] Names = PersistDataSerializer.SaveFileNames.ToArray();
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
    /// Returns a tag only when each file holds that tag with its own name. Otherwise the result
    /// lists the contents, so a folder with no save files gives "mix: missing, missing" and so on,
    /// which the first-save case expects.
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
            // At the first flush the flag is still false, so that copy is judged by whether it
            // holds the record. Later the flag is what counts: the last copy is taken after the
            // record is gone and must still recover as new.
            crashes.Add((dir, recordWritten || File.Exists(Path.Combine(dir, SaveCommit.RECORD_NAME))));
        }
        PersistDataSerializer.FileSystemFlushHook = _ => { Snapshot(); recordWritten = true; };
        int staged = 0;
        var entries = Names.Select(n => new SaveCommit.Entry(n, s =>
        {
            Snapshot(); // before this temp file
            // Two bytes go first, so that the copy taken inside the fourth file catches it holding
            // only "ne"; the flush pushes them out of any buffer before the copy.
            s.Write(Encoding.UTF8.GetBytes("new " + n)[..2]);
            if (staged++ == 3) { s.Flush(); Snapshot(); } // a temp file cut short
            s.Write(Encoding.UTF8.GetBytes("new " + n)[2..]);
        })).ToArray();
        SaveCommit.Commit(Folder, entries, beforeReplace: (_, _) => Snapshot());
        Snapshot(); // after the record is removed
        PersistDataSerializer.FileSystemFlushHook = null;

        // One copy for each entry, one of the cut file and one at the end; the flush hook and
        // beforeReplace make the others. A step added to Commit can change this number.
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
    /// The text "new inventory.dat" is 17 bytes, so the record cut after the 1 stops inside that
    /// number. The length 3 is wrong for each temp file, since "new " alone is already 4 bytes.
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
        foreach (var n in Names) File.WriteAllText(Path.Combine(Folder, n + SaveCommit.TEMP_SUFFIX), "new " + n);
        File.WriteAllText(Path.Combine(Folder, SaveCommit.RECORD_NAME), record);

        Assert.NotNull(SaveCommit.Recover(Folder, Names));
        Assert.Equal("old", WhichSet(Folder));
        Assert.Equal(Names.Order(), Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failure_after_the_record_puts_the_old_files_back_in_the_process()
    {
        SaveCommit.Commit(Folder, Entries("old"));
        int n = 0;
        // The sixth call throws, part-way through the replacing. Recover is not run here: Commit
        // itself must put the old files back and pass the exception on, unlike a crash after the
        // record, which ends with the new set.
        Assert.Throws<IOException>(() => SaveCommit.Commit(Folder, Entries("new"), (_, _) =>
        {
            if (++n == 6) throw new IOException("simulated");
        }));
        Assert.Equal("old", WhichSet(Folder));
        Assert.Equal(Names.Order(), Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }
}
