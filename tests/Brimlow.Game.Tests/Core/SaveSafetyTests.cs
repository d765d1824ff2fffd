/*
 * Starts the game on save folders that hold unreadable, damaged, oversized or misplaced entries,
 * and checks what is loaded, what is left on disk and what the player is told. Most tests prepare
 * the folder first, call Boot, which loads it, and then trigger saves by a direct call or by
 * losing focus. An unreadable file blocks saving to its folder, while a damaged one is kept aside
 * under another name and play goes on. The last group builds zip archives that SaveArchive.Read
 * must refuse, each for its own reason.
 */
using Brimlow.Game.Tests.Harness;
using System.Diagnostics;
using System.IO.Compression;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf;

namespace Brimlow.Game.Tests.Core;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Team = Brimlow.Schemas.Team;

/// <summary>What the save folder may hold that the game must live with, and saves that cannot be written.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveSafetyTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Windows has neither the mkfifo command nor /dev/zero, so only two of the cases run there.
    /// </summary>
    public static TheoryData<string> Unreadable() => OperatingSystem.IsWindows()
        ? new() { "no access", "folder" }
        : new() { "no access", "folder", "fifo", "link to an endless device" };

    /// <summary>A save file that is there but cannot be read is no damaged file: it is left exactly as it is, the
    /// record starts from its defaults, the player is told which file and how to fix it, and nothing is saved over
    /// it (not by a save, a focus loss, or a restore) until a start can read it.</summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_save_file_that_cannot_be_read_is_never_overwritten_and_the_player_is_told(string what)
    {
        Directory.CreateDirectory(_t.SaveDir);
        var inventory = new Inventory();
        for (int i = 0; i < 2003; i++) inventory.Items.Add(new InventoryItem { ProtoName = "p", Guid = "g" + i });
        var path = _t.FileOf(Config.GAME_FILE_SAVE_INVENTORY);
        // The player file is readable, so its 77 shows that one unreadable file does not keep the
        // others from loading.
        File.WriteAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER), new Player { Money = 77f }.ToByteArray());
        switch (what)
        {
            case "no access":
                // The hook refuses only the inventory path; for other paths it returns null, and
                // the player file is then read as usual.
                File.WriteAllBytes(path, inventory.ToByteArray());
                // mode 000 does not stop a test run by root, so the open itself is refused here
                PersistDataSerializer.OpenForReading = p => p == path ? throw new UnauthorizedAccessException("Access to the path is denied.") : null!;
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        var before = Directory.GetFileSystemEntries(_t.SaveDir).Order().ToList();

        _t.Boot(); // never opens what is not a regular file: a fifo would block here for ever
        Assert.Empty(CoreTestHost.Storage.Inventory.Items);
        Assert.Equal(77f, CoreTestHost.Storage.Player.Money);
        var problem = Assert.Single(PersistDataSerializer.LastLoad.Unreadable);
        // A refused open and something that is no regular file give different message keys, since
        // the player has to fix them in different ways.
        Assert.Equal(("inventory.dat", what == "no access" ? "Notice/SaveUnreadable/Denied" : "Notice/SaveUnreadable/NotAFile"), (problem.File, problem.Detail));
        Assert.NotNull(PersistDataSerializer.SavingBlockedReason);

        // Tries a direct save, a focus loss and a restore against the blocked folder. The money is
        // changed to 5 first, so a save that slipped through would be seen in player.dat, which
        // must still say 77 at the end.
        CoreTestHost.Storage.Player.Money = 5f;
        PersistDataSerializer.Save();
        _t.Host.SetFocus(false);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        // The block belongs to one folder. This one gets a good save, which also serves as the
        // source of the restore, so the refusal below is about the destination and not about the
        // contents.
        var other = Path.Combine(_t.DataDir, "other");
        PersistDataSerializer.WriteAll(SaveRecords.NewGame(other)); // another folder saves as usual
        Assert.Throws<PersistDataSerializer.SavingBlockedException>(() => SaveArchive.Install(SaveArchive.ReadFolder(other), _t.SaveDir));
        Assert.Equal(before, Directory.GetFileSystemEntries(_t.SaveDir).Order().ToList()); // nothing moved, nothing written
        // Only this case has contents to compare; for a folder, pipe or link the unchanged listing
        // above has to do.
        if (what == "no access") Assert.Equal(inventory.ToByteArray(), File.ReadAllBytes(path));
        Assert.Equal(77f, Player.Parser.ParseFrom(File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER))).Money);
    }

    /// <summary>
    /// Each text is both the case's name and its recipe: the test reads the kind of damage from its
    /// start and the file name from the rest.
    /// </summary>
    public static TheoryData<string> DamagedMachinery() => OperatingSystem.IsWindows()
        ? new() { "NUL in a record name", "folder named inventory.dat.tmp", "folder named save.commit" }
        : new() { "NUL in a record name", "folder named inventory.dat.tmp", "folder named save.commit", "fifo named save.commit",
                  "save.commit linked to /dev/zero", "fifo named inventory.dat.prev" };

    /// <summary>Whatever the commit's own names hold, the game starts, keeps the saved progress, and saves again.</summary>
    [Theory]
    [MemberData(nameof(DamagedMachinery))]
    public void The_game_starts_and_saves_whatever_the_commit_machinery_files_hold(string what)
    {
        Directory.CreateDirectory(_t.SaveDir);
        // A complete save with 42 is written before the damage, so a start that fell back to
        // defaults would show.
        var saved = SaveRecords.NewGame();
        saved.Player.Money = 42f;
        PersistDataSerializer.WriteAll(saved);
        // Texts that mention neither the temp file nor the old copy mean the record, including the
        // NUL case.
        var name = what.Contains("inventory.dat.tmp", StringComparison.Ordinal) ? "inventory.dat.tmp"
            : what.Contains("inventory.dat.prev", StringComparison.Ordinal) ? "inventory.dat.prev" : SaveCommit.RECORD_NAME;
        var path = Path.Combine(_t.SaveDir, name);
        if (what.StartsWith("NUL", StringComparison.Ordinal))
            File.WriteAllText(path, "brimlow commit 1\ninventory.dat\t5\nmar\0ket.dat\t3\nend\n");
        else if (what.StartsWith("folder", StringComparison.Ordinal)) Directory.CreateDirectory(path);
        else if (what.StartsWith("fifo", StringComparison.Ordinal)) MakeFifo(path);
        else File.CreateSymbolicLink(path, "/dev/zero");

        _t.Boot();
        Assert.Equal(42f, CoreTestHost.Storage.Player.Money);
        CoreTestHost.Storage.Player.Money = 43f;
        PersistDataSerializer.Save();
        // Reading back from disk shows that the save went through; a failed one would leave 42
        // there.
        Assert.Equal(43f, PersistDataSerializer.ReadAll().Player.Money);
        Assert.Empty(_t.Host.Game.Notices.Waiting); // no "could not be saved"
    }

    [Fact]
    public void A_save_file_far_larger_than_any_save_is_kept_aside_unread()
    {
        Directory.CreateDirectory(_t.SaveDir);
        var path = _t.FileOf(Config.GAME_FILE_SAVE_INVENTORY);
        using (var fs = File.Create(path)) fs.SetLength(1536L * 1024 * 1024); // sparse: 1.5 GB that takes no disk
        _t.Boot();
        Assert.Empty(CoreTestHost.Storage.Inventory.Items);
        // Listed as damaged and not as unreadable: the file is moved to a name with the corrupt
        // suffix, which frees its own name for the next save.
        Assert.Equal("inventory.dat", Assert.Single(PersistDataSerializer.LastLoad.Damaged).File);
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(_t.SaveDir, "inventory.dat.*" + PersistDataSerializer.CORRUPT_SUFFIX));
    }

    /// <summary>
    /// Each call must report a copy, yet the later one replaces the earlier, so repeated damage
    /// does not fill the folder.
    /// </summary>
    [Fact]
    public void A_file_kept_aside_twice_in_a_day_leaves_one_copy_the_newest()
    {
        Directory.CreateDirectory(_t.SaveDir);
        var path = _t.FileOf(Config.GAME_FILE_SAVE_PLAYER);
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, content);
            Assert.NotNull(PersistDataSerializer.KeepAside(path));
        }
        var kept = Assert.Single(Directory.GetFiles(_t.SaveDir, "player.dat.*"));
        Assert.Equal("third", File.ReadAllText(kept));
    }

    /// <summary>
    /// Each of these is valid protobuf, even the empty file, which decodes to a record with no
    /// fields set. A parse error therefore cannot catch them; the loaded team itself has to be
    /// checked.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenTeams()
    {
        var two = new Team { Stats = new() };
        two.Members.Add(ModelInitializer.InitTeamMember(0));
        two.Members.Add(ModelInitializer.InitTeamMember(3));
        // Progress that the repair must keep: the test looks for these 400 points after the
        // missing members are added.
        two.Members[1].Exp = 400f;
        var noStats = ModelInitializer.InitTeam();
        noStats.Stats = null;
        return new()
        {
            { "empty file: no members at all", [] },
            { "two of the five members", two.ToByteArray() },
            { "no match statistics", noStats.ToByteArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenTeams))]
    public void A_team_that_decodes_but_breaks_the_game_is_repaired_and_its_file_copied_aside(string what, byte[] bytes)
    {
        _ = what;
        Directory.CreateDirectory(_t.SaveDir);
        File.WriteAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_TEAM), bytes);
        _t.Boot();

        var team = CoreTestHost.Storage.Team;
        // Comparing sorted names shows that every default member is there and none twice, whatever
        // their order.
        Assert.Equal(ModelInitializer.InitTeam().Members.Select(m => m.Name).Order(), team.Members.Select(m => m.Name).Order());
        Assert.NotNull(team.Stats);
        Assert.Contains(team.Members, m => m.Hired);
        if (what.StartsWith("two", StringComparison.Ordinal)) Assert.Equal(400f, team.Members.Single(m => m.Name == "Chad").Exp);
        Assert.Equal(1, _t.Log.Count(LogKind.Warning, "Team record repaired"));
        var kept = Assert.Single(Directory.GetFiles(_t.SaveDir, "team.dat.*" + PersistDataSerializer.CORRUPT_SUFFIX));
        // The copy holds the bytes from before the repair, so nothing the file contained is lost.
        Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// A folder in the place of the quests file makes each save fail. The failure must leave the
    /// other files as they were, tell the player once however often it repeats, and not stop later
    /// saves once the folder is gone.
    /// </summary>
    [Fact]
    public void A_save_that_cannot_be_written_leaves_the_previous_save_says_so_once_and_the_next_trigger_saves()
    {
        _t.Boot();
        var s = CoreTestHost.Storage;
        s.Player.Money = 5f;
        PersistDataSerializer.Save();
        var before = Directory.GetFiles(_t.SaveDir).ToDictionary(f => f, File.ReadAllBytes);

        s.Player.Money = 6f;
        s.Inventory.AddItem(new InventoryItem { ProtoName = "p", Guid = "g" });
        File.Delete(_t.FileOf(Config.GAME_FILE_SAVE_QUESTS));
        Directory.CreateDirectory(_t.FileOf(Config.GAME_FILE_SAVE_QUESTS)); // a folder in the way
        // The quests file is gone on purpose. GetFiles does not list folders either, so both
        // listings leave it out.
        before.Remove(_t.FileOf(Config.GAME_FILE_SAVE_QUESTS));
        // Three failing saves in a row, each waited for so that the next is not skipped as still
        // running. Only one notice may come of them.
        for (int i = 0; i < 3; i++)
        {
            _t.Host.SetFocus(true);
            _t.Host.SetFocus(false);
            PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        }
        _t.Host.RunFrames(1, 1 / 60.0);

        Assert.Equal(before.Keys.Order(), Directory.GetFiles(_t.SaveDir).Order());
        // No file may hold the newer money or item, even if it was due to be written before the
        // quests file.
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
        var notice = Assert.Single(_t.Host.Game.Notices.Waiting);
        Assert.Equal((PersistDataSerializer.NOTICE_SAVE_FAILED, "Notice/SaveFailed/InTheWay"), (notice.Key, notice.Args.Single()));

        Directory.Delete(_t.FileOf(Config.GAME_FILE_SAVE_QUESTS));
        _t.Host.SetFocus(true);
        _t.Host.SetFocus(false);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(6f, PersistDataSerializer.ReadAll().Player.Money);
    }

    /// <summary>
    /// On Unix an IOException carries the plain error number, on Windows a code such as 0x80070070
    /// whose low part is Win32 error 112. The cast is unchecked because that value does not fit a
    /// positive int.
    /// </summary>
    [Theory]
    [InlineData(28, "Notice/SaveFailed/DiskFull")] // ENOSPC
    [InlineData(unchecked((int)0x80070070), "Notice/SaveFailed/DiskFull")] // ERROR_DISK_FULL
    [InlineData(5, "Notice/SaveFailed/Other")]
    public void The_reason_of_a_failed_save_names_a_full_disk(int hresult, string key) =>
        Assert.Equal(key, PersistDataSerializer.SaveFailureReason(new IOException("x", hresult)));

    // ------------------------------------------------------------------ restore refusals

    private string Zip(Func<string, byte[]> content, CompressionLevel level = CompressionLevel.Optimal)
    {
        // Builds an archive with an entry for each save file name. The zip's directory is written
        // when the archive is disposed on return, so the caller gets the path of a finished file.
        var zip = Path.Combine(_t.DataDir, "backup-" + Guid.NewGuid().ToString("N") + ".zip");
        Directory.CreateDirectory(_t.DataDir);
        using var a = ZipFile.Open(zip, ZipArchiveMode.Create);
        // A zip being created takes one open entry at a time, so each stream is closed before the
        // next entry begins.
        foreach (var name in SaveArchive.FileNames)
            using (var s = a.CreateEntry(name, level).Open())
                s.Write(content(name));
        return zip;
    }

    public static TheoryData<string, string> RefusedArchives() => new()
    {
        { "16,777,207 empty items", "more than 1,000,000 items" },
        { "an entry that fails its CRC", "fails its CRC" },
        { "an entry expanding beyond 64 MB", "expands beyond 64 MB" },
        { "8 entries of 64 MB of valid records", "beyond 256 MB" },
    };

    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void A_restore_refuses_an_archive_that_is_no_sane_save_naming_the_reason(string what, string reason)
    {
        var player = new Player { Money = 1f }.ToByteArray();
        string zip;
        if (what.StartsWith("16", StringComparison.Ordinal))
        {
            // Two bytes per item, a tag and a zero length, make 33,554,414 bytes. That is below
            // the 64 MB limit for an entry, so only the item count can refuse it, although the zip
            // is under 200,000 bytes.
            var items = new byte[16_777_207 * 2];
            for (int i = 0; i < items.Length; i += 2) items[i] = 0x0A; // field 1, an empty item
            zip = Zip(n => n == "inventory.dat" ? items : player);
            Assert.True(new FileInfo(zip).Length < 200_000);
        }
        else if (what.Contains("CRC", StringComparison.Ordinal))
        {
            // The marker is an extra field at the end of the player record. Storing it
            // uncompressed keeps its text findable in the zip's bytes.
            var marked = "PLAYER-MARK-0123456789"u8.ToArray();
            zip = Zip(n => n == "player.dat" ? [.. player, 0x92, 0x1F, (byte)marked.Length, .. marked] : player, CompressionLevel.NoCompression);
            var bytes = File.ReadAllBytes(zip);
            int at = bytes.AsSpan().IndexOf(marked);
            // Turns the Y of the marker into y. Lengths and structure stay intact, so only the
            // checksum can tell.
            bytes[at + 3] ^= 0x20; // one flipped bit inside the stored entry
            File.WriteAllBytes(zip, bytes);
        }
        else if (what.StartsWith('8'))
        {
            // each entry one unknown field of zeros: a valid record of every kind, 64 MB exactly
            var record = new byte[64 * 1024 * 1024];
            // The tag takes 2 bytes and the length 4, so the field's contents are the remaining
            // 67,108,858 bytes. Each entry is exactly 64 MB and passes its own limit; the eight
            // together make 512 MB, beyond the 256 MB for the whole.
            var head = new Google.Protobuf.CodedOutputStream(record);
            head.WriteTag(2000, WireFormat.WireType.LengthDelimited);
            head.WriteLength(record.Length - 6);
            Assert.Equal(6, head.Position);
            zip = Zip(_ => record, CompressionLevel.Fastest);
            Assert.True(new FileInfo(zip).Length < 8_000_000, new FileInfo(zip).Length + " bytes");
            Brimlow.Schemas.Quests.Parser.ParseFrom(record); // it does decode
        }
        else
        {
            // One MB above the limit for a single entry.
            var big = new byte[65 * 1024 * 1024];
            zip = Zip(n => n == "quests.dat" ? big : player);
        }

        // Counted from here so that building the archive is left out, and for this thread only, so
        // that work on other threads does not disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => SaveArchive.Read(zip));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Contains(reason, e.Message);
        if (what.StartsWith('8'))
        {
            Assert.True(SaveArchive.IsTooLarge(e));
            // 16 MB is a quarter of one entry, so holding even a single unpacked entry in memory
            // would fail this.
            Assert.True(allocated < 16 * 1024 * 1024, allocated + " bytes allocated while refusing"); // refused before unpacking
        }
    }
}
