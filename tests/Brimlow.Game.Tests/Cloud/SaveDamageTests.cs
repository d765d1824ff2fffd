/*
 * Starts the game on a save that was damaged beforehand and checks what the player is told and
 * offered. Each test writes a good save in the host's configure callback, spoils or blocks a file,
 * waits for the popup panel and clicks one of its buttons. Where the click starts the game again,
 * the test waits for a different active scene whose start-up has finished, then compares the
 * records in StorageService with what was saved. The cases cover files that do not decode, records
 * that shrank, a missing local generation with a cloud session, and a file that cannot be opened.
 */
using Brimlow.Catalogue;
using Brimlow.Cloud;
using Brimlow.Core;
using System.Text.Json;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>A start that finds a damaged save file tells the player once, and brings back the newest local
/// generation through the restore's commit, with its undo.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveDamageTests
{
    private const string Popup = "Canvas/PopupLayer/SaveDamagePopup";
    private const string Panel = Popup + "/Panel";

    private static string T(string key) => Translations.Translate(key);

    /// <summary>A save of <paramref name="items"/> items and odd money, committed with its generation.</summary>
    private static SaveRecords SaveWithGeneration(int items)
    {
        var r = SaveRecords.NewGame();
        r.Player.Money = 1234.57f;
        r.Player.Exp = 777f;
        // Quality rises by 0.01 with each item and names and guids are numbered, so a lost,
        // doubled or swapped item shows up in the comparison.
        for (int i = 0; i < items; i++) r.Inventory.Items.Add(new InventoryItem { ProtoName = "skin_" + i, Quality = i / 100f, Guid = "g" + i });
        r.Quests.BufferItem = null;
        PersistDataSerializer.WriteAll(r);
        // Stops the test here if the write kept no generation, since bringing the save back
        // depends on it.
        Assert.Single(SaveGenerations.List(r.SaveFolder));
        return r;
    }

    /// <summary>
    /// Takes the names from the serializer's own list, so a file added there is tested too and
    /// needs its SaveDamage/Part/ text.
    /// </summary>
    public static TheoryData<string> SaveFiles() => [.. PersistDataSerializer.SaveFileNames];

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void Each_damaged_file_is_explained_and_the_last_good_save_comes_back_exactly(string file)
    {
        // Filled inside the configure callback and kept outside it, so the restored records can be
        // compared with the very ones written.
        SaveRecords? saved = null;
        using var game = new GameTestHost(configure: _ =>
        {
            saved = SaveWithGeneration(25);
            File.WriteAllBytes(Path.Combine(Config.GAME_FILE_PATH, file), [0xFF, 0xFF, 0xFF]); // does not decode
        });
        Assert.True(game.RunUntilReal(() => game.IsVisible(Panel)));
        var message = game.Text(Panel + "/TextMessage");
        Assert.Contains(T("SaveDamage/Part/" + file), message);
        Assert.Contains(string.Format(T("SaveDamage/Damaged"), T("SaveDamage/Part/" + file)), message);
        // The unreadable bytes must be set aside exactly once, under the file's own name with the
        // corrupt suffix.
        Assert.Single(Directory.GetFiles(Config.GAME_FILE_PATH, file + ".*" + PersistDataSerializer.CORRUPT_SUFFIX));
        Assert.True(game.IsVisible(Panel + "/Buttons/ButtonBringBack"));
        Assert.False(game.IsVisible(Panel + "/Buttons/ButtonCloud")); // nobody is signed in

        // Remembered because AllInitFinished alone could still be true from the first start; a
        // different scene object shows that the game has started again.
        var first = game.ActiveScene;
        game.Click(Panel + "/Buttons/ButtonBringBack");
        Assert.True(game.RunUntilReal(() => !ReferenceEquals(game.ActiveScene, first) && RouitineInitiator.instance is { AllInitFinished: true }, 20));
        var s = StorageService.instance!;
        Assert.Equal(saved!.Player, s.Player);
        Assert.Equal(saved.Inventory.Items, s.Inventory.Items);
        Assert.Equal(saved.Team, s.Team);
        // Gives a second popup a few frames to appear before checking that there is none.
        game.RunFrames(5);
        Assert.False(game.IsVisible(Panel)); // told once: the brought-back start is clean
        Assert.NotNull(CloudBackup.BeforeRestoreInfo()); // "Undo last restore" has the replaced state
        Assert.Contains(game.LogLines, l => l.Contains("Notice/SaveBroughtBack"));
        Assert.False(PersistDataSerializer.IsSaving);
    }

    public static TheoryData<string> Shrunk() => ["empty inventory", "empty team"];

    [Theory]
    [MemberData(nameof(Shrunk))]
    public void An_inventory_or_team_that_decodes_but_shrank_is_kept_aside_and_the_player_chooses(string what)
    {
        // The case label does double duty: it names the test run and, by containing "inventory",
        // picks the file and the expected numbers.
        bool inventory = what.Contains("inventory", StringComparison.Ordinal);
        var file = inventory ? "inventory.dat" : "team.dat";
        using var game = new GameTestHost(configure: _ =>
        {
            var r = SaveWithGeneration(40);
            // Everyone is hired after the first write, so only the second write holds the full
            // team that the test expects back.
            foreach (var m in r.Team.Members) m.Hired = true;
            // Lets the second write keep a generation of its own although it follows the first at
            // once.
            SaveGenerations.MinInterval = TimeSpan.Zero;
            PersistDataSerializer.WriteAll(r);
            // Zero bytes still decode, unlike the 0xFF bytes used elsewhere, but to empty records.
            // The start therefore has to notice the drop in count, from 40 items or 5 hired
            // members to 0.
            File.WriteAllBytes(Path.Combine(Config.GAME_FILE_PATH, file), []);
        });
        Assert.True(game.RunUntilReal(() => game.IsVisible(Panel)));
        var message = game.Text(Panel + "/TextMessage");
        var (now, then) = inventory ? (0, 40) : (0, 5);
        // The third argument is passed empty and the comparison ends at the first comma, so the
        // wording after it is not checked.
        Assert.StartsWith(string.Format(T(inventory ? "SaveDamage/Shrunk/Inventory" : "SaveDamage/Shrunk/Team"), now, then, "").Split(',')[0], message);
        // Both sides are put in upper case, so the button's letter case does not matter; the
        // number on it does.
        Assert.Equal(string.Format(T("SaveDamage/KeepCount"), now).ToUpperInvariant(), game.Text(Panel + "/Buttons/ButtonKeep/Label").ToUpperInvariant());
        Assert.Equal(string.Format(T("SaveDamage/BringBackCount"), then).ToUpperInvariant(), game.Text(Panel + "/Buttons/ButtonBringBack/Label").ToUpperInvariant());
        Assert.Single(Directory.GetFiles(Config.GAME_FILE_PATH, file + ".*" + PersistDataSerializer.CORRUPT_SUFFIX));
        Assert.True(SaveGenerations.Paused); // a save of this state pushes no good generation out

        var first = game.ActiveScene;
        game.Click(Panel + "/Buttons/ButtonBringBack");
        Assert.True(game.RunUntilReal(() => !ReferenceEquals(game.ActiveScene, first) && RouitineInitiator.instance is { AllInitFinished: true }, 20));
        Assert.Equal(40, StorageService.instance!.Inventory.Items.Count);
        Assert.Equal(5, StorageService.instance.Team.Members.Count(m => m.Hired));
    }

    [Fact]
    public void Signed_in_without_a_local_generation_the_cloud_backup_is_offered()
    {
        using var cloud = new CloudGame(g =>
        {
            // Writes a kept session before the game starts, which stands for a signed-in player
            // without going through the sign-in screens.
            File.WriteAllText(Path.Combine(g.DataFolder, CloudAuth.SessionFileName), JsonSerializer.Serialize(new
            {
                refreshToken = "brt_kept",
                user = new { userId = FakeCloudService.UserId, displayName = "Kept Player", photoUrl = (string?)null, emailVerified = false },
            }));
            SaveWithGeneration(3);
            // The folder goes after the save, because SaveWithGeneration insists on finding a
            // generation. With it gone the bring-back button has nothing to offer, and the cloud
            // button is shown instead.
            Directory.Delete(SaveGenerations.FolderFor(Config.GAME_FILE_PATH), recursive: true);
            File.WriteAllBytes(Path.Combine(Config.GAME_FILE_PATH, "player.dat"), [0xFF]);
        });
        var game = cloud.Game;
        Assert.True(game.RunUntilReal(() => game.IsVisible(Panel)));
        Assert.Contains(T("SaveDamage/NoGeneration"), game.Text(Panel + "/TextMessage"));
        Assert.False(game.IsVisible(Panel + "/Buttons/ButtonBringBack"));
        Assert.True(game.IsVisible(Panel + "/Buttons/ButtonCloud"));
        // The click is expected to open the cloud panel; the test ends there and restores nothing.
        game.Click(Panel + "/Buttons/ButtonCloud");
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.Panel)));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_named_with_its_fix_and_read_again_once_fixed()
    {
        string? path = null;
        using var game = new GameTestHost(configure: _ =>
        {
            SaveWithGeneration(30);
            // Set before the hook below is used, since the hook compares each path with this one
            // and refuses only inventory.dat.
            path = Path.Combine(Config.GAME_FILE_PATH, "inventory.dat");
            // mode 000 does not stop a test run by root, so the open itself is refused here
            PersistDataSerializer.OpenForReading = p => p == path ? throw new UnauthorizedAccessException("denied") : null!;
        });
        Assert.True(game.RunUntilReal(() => game.IsVisible(Panel)));
        Assert.Equal(string.Format(T("Notice/SaveUnreadable"), "inventory.dat", T("Notice/SaveUnreadable/Denied")), game.Text(Panel + "/TextMessage"));
        // The game runs on with an empty inventory in memory while 30 items are still on disk, so
        // a save now would wipe them out. The bytes are compared around a focus loss for that
        // reason.
        Assert.Empty(StorageService.instance!.Inventory.Items);
        var bytes = File.ReadAllBytes(path!);
        game.Host.SetFocus(false); // a focus-loss save writes nothing over it
        // A save runs in the background, so without this wait the comparison could pass before a
        // wrong write had landed.
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        Assert.Equal(bytes, File.ReadAllBytes(path!));

        // Has to be cleared before the click, or the new start would be refused the file again.
        PersistDataSerializer.OpenForReading = null; // the player fixed the access rights
        var first = game.ActiveScene;
        game.Click(Panel + "/Buttons/ButtonBringBack"); // "Try again"
        Assert.True(game.RunUntilReal(() => !ReferenceEquals(game.ActiveScene, first) && RouitineInitiator.instance is { AllInitFinished: true }, 20));
        Assert.Equal(30, StorageService.instance!.Inventory.Items.Count);
        // With the file read, nothing may hold back saving any longer.
        Assert.Null(PersistDataSerializer.SavingBlockedReason);
    }
}
