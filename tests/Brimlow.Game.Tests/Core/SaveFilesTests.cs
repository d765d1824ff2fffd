/*
 * Checks how the save records travel between memory and disk through PersistDataSerializer. A test
 * either seeds raw bytes with WriteRaw and then boots the game, or boots first and changes the
 * loaded records. It then triggers a save directly or through a pause or focus loss, and compares
 * the files or a fresh ReadAll with what it expects. Saves triggered by the host run in the
 * background, so WaitForRunningSave must come before any look at the disk. The serializer and
 * CoreTestHost.Storage are static, so they are shared beyond a single test object.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf;

namespace Brimlow.Game.Tests.Core;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

/// <summary>Reading and writing the eight files: first start, damaged files, atomic replacement, unknown fields.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveFilesTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each name begins with a slash, so it can be appended straight to SaveDir, and it must be
    /// trimmed before it is compared with a bare file name.
    /// </summary>
    private static readonly string[] FileNames =
    [
        Config.GAME_FILE_SAVE_INVENTORY, Config.GAME_FILE_SAVE_PLAYER, Config.GAME_FILE_SAVE_MARKET, Config.GAME_FILE_SAVE_TEAM,
        Config.GAME_FILE_SAVE_CONTRACTS, Config.GAME_FILE_SAVE_SETTINGS, Config.GAME_FILE_SAVE_STATISTICS, Config.GAME_FILE_SAVE_QUESTS,
    ];

    /// <summary>
    /// Seeds one file exactly as given, bypassing the serializer. It creates the folder because
    /// nothing else has done so before the first save, and it must run before Boot for the game to
    /// load the bytes.
    /// </summary>
    private void WriteRaw(string saveFileName, byte[] bytes)
    {
        Directory.CreateDirectory(_t.SaveDir);
        File.WriteAllBytes(_t.FileOf(saveFileName), bytes);
    }

    [Fact]
    public void First_start_uses_defaults_and_the_first_save_creates_the_folder_and_eight_decodable_files()
    {
        _t.Boot();
        Assert.Equal(8, _t.Log.Count(LogKind.Info, "` doesn't exist. Init new memory structure"));
        // Loading defaults writes nothing; the folder appears only with the first save.
        Assert.False(Directory.Exists(_t.SaveDir));

        _t.Host.SetPaused(true);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(1, _t.Log.Count(LogKind.Info, "Save directory does not exist. New one will be created"));
        Assert.Equal(8, _t.Log.Count(LogKind.Info, "was saved to"));

        var read = PersistDataSerializer.ReadAll();
        Assert.Equal((20f, 10), (read.Player.Money, read.Player.Fastspins));
        Assert.Equal(new[] { "Ghost", "Tank", "Vision", "Chad", "Joker" }, read.Team.Members.Select(m => m.Name));
        Assert.Equal(new[] { true, false, false, false, false }, read.Team.Members.Select(m => m.Hired));
        Assert.True(read.GameSettings.SoundEnabled && read.GameSettings.VibroEnabled);
        Assert.Equal(CoreTestHost.Storage.Statistics, read.Statistics);
        // Comparing the whole folder listing, not just the expected names, also proves that no
        // temporary file is left behind.
        Assert.Equal(FileNames.Select(f => f.TrimStart('/')).Order(), Directory.GetFiles(_t.SaveDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Money_zero_in_a_file_reads_as_zero_not_the_new_game_default()
    {
        // Protobuf omits plain fields that hold zero, so this record encodes to no bytes at all.
        // An empty file is therefore a valid player with 0 money, unlike a missing file, which
        // gives 20 money and 10 fastspins.
        WriteRaw(Config.GAME_FILE_SAVE_PLAYER, new Player { Money = 0f, Fastspins = 0, Exp = 0f }.ToByteArray());
        Assert.Empty(File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER)));
        _t.Boot();
        Assert.Equal((0f, 0), (CoreTestHost.Storage.Player.Money, CoreTestHost.Storage.Player.Fastspins));
        Assert.Equal(1, _t.Log.Count(LogKind.Info, "Model Player was READ from " + _t.FileOf(Config.GAME_FILE_SAVE_PLAYER)));
    }

    /// <summary>
    /// All three inputs make the protobuf parser throw. In the first, 0x0A opens field 1 as
    /// length-delimited and 0x40 promises 64 bytes, but only one follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A, 0x40, 0x01 })] // length prefix longer than the file
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })] // broken varint tag
    [InlineData(new byte[] { 0x0B })] // group start (wire type 3) without its end
    public void A_damaged_file_gives_defaults_for_that_record_only_and_is_kept_aside(byte[] damaged)
    {
        var inv = new Inventory();
        inv.Items.Add(new InventoryItem { ProtoName = "p", Guid = "g1", Quality = 0.5f });
        // The inventory and player files are valid and hold non-default values, so the test can
        // tell that damage to the team file does not reset its neighbours.
        WriteRaw(Config.GAME_FILE_SAVE_INVENTORY, inv.ToByteArray());
        WriteRaw(Config.GAME_FILE_SAVE_TEAM, damaged);
        WriteRaw(Config.GAME_FILE_SAVE_PLAYER, new Player { Money = 77f }.ToByteArray());

        _t.Boot();
        var s = CoreTestHost.Storage;
        Assert.Equal(ModelInitializer.InitTeam(), s.Team);
        Assert.Equal(77f, s.Player.Money);
        Assert.Equal(inv, s.Inventory);
        var errors = _t.Log.Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Line).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Exception", errors[0]); // the stack trace first
        Assert.Equal("XXX: Exception on data deserialization `/team.dat` occured, default model will be used", errors[1]);

        // The damaged bytes are kept beside the save files, and the next save writes a good team file.
        var kept = Assert.Single(Directory.GetFiles(_t.SaveDir, "team.dat.*" + PersistDataSerializer.CORRUPT_SUFFIX));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        _t.Host.SetFocus(false);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(ModelInitializer.InitTeam().Members, PersistDataSerializer.ReadAll().Team.Members);
        // Checked again after the save, because writing the new team file must not touch the copy
        // kept aside.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole()
    {
        _t.Boot();
        var s = CoreTestHost.Storage;
        s.Player.Money = 5f;
        PersistDataSerializer.Save();
        var oldPlayer = File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER));

        s.Player.Money = 6f;
        s.Inventory.AddItem(new InventoryItem { ProtoName = "new", Guid = "n" });
        string? tmpSeen = null;
        // The hook receives the temporary path and the final path just before a file is replaced.
        // Throwing from it stands in for a process that dies between writing the new content and
        // putting it in place.
        PersistDataSerializer.BeforeReplace = (tmp, path) =>
        {
            // Other files pass through, so the failure comes in the middle of a save when the
            // inventory has already been staged.
            if (!path.EndsWith(Config.GAME_FILE_SAVE_PLAYER, StringComparison.Ordinal)) return;
            tmpSeen = tmp;
            // The new content is complete on disk beside the old file before anything is replaced.
            Assert.Equal(s.Player.ToByteArray(), File.ReadAllBytes(tmp));
            Assert.Equal(oldPlayer, File.ReadAllBytes(path));
            throw new IOException("simulated crash");
        };
        // The synchronous save runs on this thread and lets the hook's exception reach the caller.
        Assert.Throws<IOException>(() => PersistDataSerializer.Save());

        Assert.Equal(_t.SaveDir + Config.GAME_FILE_SAVE_PLAYER + PersistDataSerializer.TEMP_SUFFIX, tmpSeen);
        Assert.Equal(oldPlayer, File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER)));
        Assert.False(File.Exists(tmpSeen));
        var read = PersistDataSerializer.ReadAll();
        Assert.Empty(read.Inventory.Items); // staged before the failure, but the save is one commit: none of it shows
        Assert.Equal(5f, read.Player.Money);
        // Neither set-aside previous versions nor the commit record may remain, or a later read
        // could find traces of a save that did not complete.
        Assert.Empty(Directory.GetFiles(_t.SaveDir, "*" + SaveCommit.PREVIOUS_SUFFIX));
        Assert.False(File.Exists(Path.Combine(_t.SaveDir, SaveCommit.RECORD_NAME)));
        Assert.False(PersistDataSerializer.IsSaving); // the lock is free again

        // A stale temp file from a killed process does not disturb the next save.
        File.WriteAllBytes(tmpSeen!, [0xFF, 0xFF]);
        // The hook is static and would throw again, so it has to go before the retry.
        PersistDataSerializer.BeforeReplace = null;
        PersistDataSerializer.Save();
        Assert.Equal(6f, PersistDataSerializer.ReadAll().Player.Money);
        Assert.False(File.Exists(tmpSeen));
    }

    [Fact]
    public void Unknown_fields_in_files_survive_a_load_and_a_background_save()
    {
        // The tag decodes as 0x28 + (0x1F << 7) = 4008, and 4008 / 8 = 501 with remainder 0, the
        // varint wire type.
        var extra = new byte[] { 0xA8, 0x1F, 0x2A }; // field 501, varint 42
        // The extra bytes go at the end because protobuf writes unknown fields after the known
        // ones; anywhere else, the byte-for-byte comparison below would fail.
        var player = new Player { Money = 12f }.ToByteArray().Concat(extra).ToArray();
        WriteRaw(Config.GAME_FILE_SAVE_PLAYER, player);
        var member = ModelInitializer.InitTeamMember(0).ToByteArray().Concat(extra).ToArray();
        // Builds the team by hand so that the unknown field sits inside a nested member. The
        // length is cast to a single byte, which is a correct varint only while a member encodes
        // to fewer than 128 bytes.
        var team = new byte[] { 0x0A, (byte)member.Length }.Concat(member).ToArray();
        for (int i = 1; i < ModelInitializer.TEAM_SIZE; i++)
        {
            var other = ModelInitializer.InitTeamMember(i).ToByteArray();
            team = team.Concat(new byte[] { 0x0A, (byte)other.Length }).Concat(other).ToArray();
        }
        // Tag 0x1A is field 3 with length 0, so the statistics are present but empty. Leaving them
        // out would make the load repair the record, and the saved bytes would no longer match.
        team = team.Concat(new byte[] { 0x1A, 0x00 }).ToArray(); // match statistics, all zero
        WriteRaw(Config.GAME_FILE_SAVE_TEAM, team);

        _t.Boot();
        _t.Host.SetPaused(true);
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));

        Assert.Equal(player, File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_PLAYER)));
        Assert.Equal(team, File.ReadAllBytes(_t.FileOf(Config.GAME_FILE_SAVE_TEAM)));
    }
}
