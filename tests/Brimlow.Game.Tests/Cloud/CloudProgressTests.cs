/*
 * Plays longer stories through the cloud popup: backups over a richer copy, restores and their
 * undo, the history list, and transfers that are cancelled, stalled or refused as busy. The
 * helpers at the top are meant to be chained: SignedIn opens the popup and signs in, BackUp stores
 * the live state, ConfirmAndReload answers a restore question and waits for the new scene, and
 * Reopen finds the popup again there. Tests compare the service's generations, the save files or
 * the live player record before and after. Two theories check the comparison rules and the date
 * format directly.
 */
using Brimlow.Game.Tests.Harness;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>The questions before one save replaces another, the undo of a restore, the history of kept backups and
/// transfers that are stopped, through the popup the way a player uses it.</summary>
[Collection(GameCollection.Name)]
public sealed class CloudProgressTests
{
    private static string T(string key) => Translations.Translate(key);

    /// <summary>
    /// Waiting for ButtonSave as well as the signed-in box means the popup has finished its first
    /// look at the cloud, so a test can back up at once.
    /// </summary>
    private static void SignedIn(CloudGame cloud)
    {
        cloud.OpenPopup();
        cloud.SignInWith("player_one", "password-123");
        Assert.True(cloud.Game.RunUntilReal(() => cloud.Game.IsVisible(CloudGame.SignedIn) && cloud.Interactable("ButtonSave")));
    }

    /// <summary>
    /// The question appears just when the cloud copy is ahead, so it is confirmed if it is there.
    /// Waiting for ButtonLoad makes sure the new backup can be restored before the caller goes on.
    /// </summary>
    private static void BackUp(CloudGame cloud)
    {
        cloud.Game.Click(CloudGame.Panel + "/ButtonSave");
        if (cloud.Game.IsVisible(CloudGame.Question)) cloud.Game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(cloud.Game.RunUntilReal(() => cloud.Game.Text(CloudGame.Status) == T("CloudSave/Saved") && cloud.Interactable("ButtonLoad")));
    }

    /// <summary>
    /// The scene is remembered before the click, because the reload is recognised by a different
    /// scene object. The new scene must also have finished its start before its records are read.
    /// </summary>
    private static void ConfirmAndReload(CloudGame cloud)
    {
        var game = cloud.Game;
        var scene = game.ActiveScene;
        Assert.True(game.IsVisible(CloudGame.Question));
        game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(game.RunUntilReal(() => !ReferenceEquals(game.ActiveScene, scene) && RouitineInitiator.instance is { AllInitFinished: true }, 20));
    }

    /// <summary>
    /// A reload closes the popup, so it is reached again through the settings. The session
    /// survives, which is why no sign-in follows.
    /// </summary>
    private static void Reopen(CloudGame cloud)
    {
        cloud.Game.Click("Canvas/Tabs/TabButtonSettings");
        cloud.Game.Click(CloudGame.Row);
        Assert.True(cloud.Game.RunUntilReal(() => cloud.Game.IsVisible(CloudGame.SignedIn) && cloud.Interactable("ButtonLoad")));
    }

    /// <summary>
    /// Copies the number and summary of each generation under the service's lock. The tuples
    /// compare by value, so two snapshots are equal exactly when no generation was added, removed
    /// or given another summary.
    /// </summary>
    private static List<(long, string?)> GenerationsOnService(CloudGame cloud)
    {
        lock (cloud.Service.Files)
            return cloud.Service.Generations.Values.SelectMany(l => l.Select(g => (g.Generation, g.Summary))).ToList();
    }

    /// <summary>Which figures make a backup ask: rank, items owned and crates opened do; money and quests alone do not.</summary>
    [Theory]
    [InlineData(5, 10, 10, 3, 100f, true)]   // higher rank in the cloud
    [InlineData(1, 11, 10, 3, 100f, true)]   // more items
    [InlineData(1, 10, 11, 3, 100f, true)]   // more crates opened
    [InlineData(1, 10, 10, 9, 100f, false)]  // more quests only
    [InlineData(1, 10, 10, 3, 9e6f, false)]  // more money only
    [InlineData(1, 10, 10, 3, 100f, false)]  // the same
    public void A_backup_asks_when_the_cloud_copy_is_ahead_on_rank_items_or_crates(int rank, int items, int crates, int quests, float money, bool asks)
    {
        // The device's figures are the same in each case: rank 1, 10 items, 10 crates, 3 quests
        // and 100 money. In the second case 11 items beat 10 and it asks; in the fourth 9 quests
        // beat 3 and it does not.
        var local = new BackupInfoJson { playerLevel = 1, gunsOwn = 10, casesOpened = 10, questsCompleted = 3, money = 100f };
        var cloud = new BackupInfoJson { playerLevel = rank, gunsOwn = items, casesOpened = crates, questsCompleted = quests, money = money };
        Assert.Equal(asks, BackupCompare.BackupAsks(local, cloud));
        // Without a cloud summary this comparison does not ask.
        Assert.False(BackupCompare.BackupAsks(local, null));
    }

    [Theory]
    [InlineData("en", "25 December 14:02")]
    [InlineData("ru", "25 декабря 14:02")]
    [InlineData("de", "25. Dezember 14:02")]
    public void Dates_in_the_questions_take_the_languages_form(string language, string expected)
    {
        // The host is started first, so that the localisation exists before the language is
        // changed on it.
        using var game = new Brimlow.Game.Tests.Harness.GameTestHost();
        Localization.Current.CurrentLanguage = language;
        Assert.Equal(expected, BackupCompare.FormatDate(new DateTime(2026, 12, 25, 14, 2, 0)));
    }

    [Fact]
    public void A_new_device_asked_before_backing_up_over_a_richer_cloud_copy_cancels_by_default_and_the_service_keeps_its_generations()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        SignedIn(cloud);
        // the cloud holds a rank-36 game of 332 items (another device's)
        var storage = StorageService.instance!;
        // The clones are taken before the edits, since the live records are changed in place.
        // Putting them back later turns this device into a new game again.
        var fresh = storage.Player.Clone();
        var freshItems = storage.Inventory.Clone();
        storage.Player.Exp = 1e9f;
        storage.Player.Money = 959_299f;
        for (int i = 0; i < 332; i++) storage.Inventory.Items.Add(new InventoryItem { ProtoName = "x" + i, Guid = Guid.NewGuid().ToString() });
        // The rank is worked out by the game from Exp, so the expected question text follows the
        // rank table.
        var richRank = storage.Player.GetRank();
        BackUp(cloud);
        // Both the stored generations and the summary document are remembered, because a backup
        // writes both and a cancelled one must touch neither.
        var generations = GenerationsOnService(cloud);
        var document = cloud.Service.Documents.Values.Single();

        // this device: a new game
        storage.Player = fresh;
        storage.Inventory = freshItems;
        cloud.PopupBehaviour.Redraw();
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        game.Click(CloudGame.Panel + "/ButtonSave");
        Assert.True(game.IsVisible(CloudGame.Question));
        var text = game.Text(CloudGame.Question + "/Box/TextQuestion");
        // The question must describe the cloud side with the rich game's figures, and then name
        // the two that are ahead: the level and the items.
        Assert.Contains(BackupCompare.Format("CloudSave/Side", richRank, 332, 0, 0, 959_299f.FormatCurrency(false)), text);
        Assert.Contains(T("CloudField/playerLevel") + ", " + T("CloudField/gunsOwn"), text);
        Assert.True(game.Get<Button>(CloudGame.Question + "/Box/ButtonCancel").IsDefault);
        // Being the default is not enough: Cancel must also hold the focus, so that the Enter key
        // below reaches it.
        Assert.Same(game.Find(CloudGame.Question + "/Box/ButtonCancel"), Brimlow.Engine.UI.UiSystem.Of(game.Find(CloudGame.Panel))!.Input.Focused);

        game.PressKey(Key.Enter); // the default: Cancel
        game.RunFrames(3);
        Assert.False(game.IsVisible(CloudGame.Question));
        // These frames give an upload started by mistake time to reach the service before the
        // snapshots are compared.
        game.RunFrames(30);
        Assert.Equal(generations, GenerationsOnService(cloud));
        Assert.Equal(document, cloud.Service.Documents.Values.Single());
        Assert.True(cloud.Interactable("ButtonSave"));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// The money shows which state is live: 1000 is backed up, 2222.5 is replaced by the restore,
    /// 1300 is earned afterwards. The undo brings back 2222.5 and keeps 1300 as the next state to
    /// undo to.
    /// </summary>
    [Fact]
    public void Undo_last_restore_brings_back_the_live_state_the_restore_replaced_including_a_sale_never_saved()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        SignedIn(cloud);
        StorageService.instance!.Player.Money = 1000f;
        BackUp(cloud);
        // Nothing has been restored yet, so there is nothing to undo and the button is switched
        // off.
        Assert.False(game.Find(CloudGame.Panel + "/ButtonUndo").ActiveSelf);

        // play on without saving, then restore: the copy kept is the live state
        StorageService.instance.Player.Money = 2222.5f;
        game.Click(CloudGame.Panel + "/ButtonLoad");
        var question = game.Text(CloudGame.Question + "/Box/TextQuestion");
        // The 2222.5 was never saved by the test, so finding it in the question means the figures
        // come from the live records.
        Assert.Contains(BackupCompare.Format("CloudSave/Side", StorageService.instance.Player.GetRank(), StorageService.instance.Inventory.Items.Count,
            0, 0, 2222.5f.FormatCurrency(false)), question);
        // A restore warns about money, although money alone does not make a backup ask.
        Assert.Contains(T("CloudField/money"), question); // the cloud copy has less money
        ConfirmAndReload(cloud);
        Assert.Equal(1000f, StorageService.instance!.Player.Money);

        // a sale after the restore, not saved yet; the undo keeps it in its turn
        StorageService.instance.Player.Money = 1300f;
        Reopen(cloud);
        Assert.True(game.IsVisible(CloudGame.Panel + "/ButtonUndo"));
        Assert.Contains(2222.5f.FormatCurrency(true), game.Get<Label>(CloudGame.Panel + "/TextUndoInfo").Text);
        game.Click(CloudGame.Panel + "/ButtonUndo");
        ConfirmAndReload(cloud);
        Assert.Equal(2222.5f, StorageService.instance!.Player.Money);
        Reopen(cloud);
        Assert.Contains(1300f.FormatCurrency(true), game.Get<Label>(CloudGame.Panel + "/TextUndoInfo").Text);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_history_lists_the_kept_backups_and_the_third_newest_restores_after_the_question()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        SignedIn(cloud);
        // Each amount marks one backup. The list runs from newest to oldest, so rows 0, 1, 2 and 3
        // hold 444, 333, 222 and 111.
        foreach (var money in new[] { 111f, 222f, 333f, 444f })
        {
            StorageService.instance!.Player.Money = money;
            BackUp(cloud);
        }
        game.Click(CloudGame.Panel + "/ButtonHistory");
        var popup = cloud.PopupBehaviour;
        Assert.True(game.RunUntilReal(() => popup.History.Count == 4));
        var rows = popup.boxHistoryRows!.Children.Select(c => c.GetComponent<CloudHistoryRow>()!).ToList();
        Assert.Equal(4, rows.Count);
        Assert.Contains(444f.FormatCurrency(true), rows[0].textInfo!.Text);
        Assert.Contains(222f.FormatCurrency(true), rows[2].textInfo!.Text);

        // The row's button is pressed directly, since the rows are created at run time and are
        // reached here through their components and not by a path.
        rows[2].buttonRestore!.Press();
        Assert.Contains(222f.FormatCurrency(false), game.Text(CloudGame.Question + "/Box/TextQuestion"));
        ConfirmAndReload(cloud);
        Assert.Equal(222f, StorageService.instance!.Player.Money);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_history_of_a_player_who_is_not_signed_in_asks_to_sign_in()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        game.Click(CloudGame.Panel + "/ButtonHistory");
        // No backup list will arrive that could be waited for, so a fixed half second is run
        // before the status is read.
        game.RunSeconds(0.5);
        Assert.Equal(T("CloudSave/SignInToSee"), game.Text(CloudGame.Panel + "/PanelHistory/TextHistoryStatus"));
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_summary_dates_follow_the_game_language_and_a_long_restore_caption_stays_on_one_line()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        try
        {
            // the machine speaks English; the game is set to Russian, whose month names always differ
            Localization.Current.CurrentLanguage = "ru";
            // Setting the language does not by itself refresh texts already built; this call tells
            // the game to rebuild them.
            StorageService.instance!.RaiseLanguageRevalidate();
            SignedIn(cloud);
            BackUp(cloud);
            foreach (var column in new[] { CloudGame.Local, CloudGame.Cloud })
            {
                // The first row of either column is the date, given as name=value, so the month is
                // looked for after the equals sign.
                var date = cloud.Rows(column)[0];
                Assert.StartsWith(T("CloudField/createDate") + "=", date, StringComparison.Ordinal);
                Assert.True(date.Split('=')[1].Any(c => c is >= 'а' and <= 'я'), "the month is not in Russian: " + date);
            }

            Localization.Current.CurrentLanguage = "de";
            StorageService.instance.RaiseLanguageRevalidate();
            game.Click(CloudGame.Panel + "/ButtonHistory");
            var popup = cloud.PopupBehaviour;
            // The data and the rows are waited for separately, because the row node is needed
            // below and not just the entry behind it.
            Assert.True(game.RunUntilReal(() => popup.History.Count == 1 && popup.boxHistoryRows!.Children.Count == 1));
            var caption = popup.boxHistoryRows!.Children[0].GetComponent<CloudHistoryRow>()!.buttonRestore!.Node.Find("Label")!.GetComponent<Label>()!;
            Assert.Equal(T("CloudSave/RestoreThis"), caption.Text, ignoreCase: true);
            // A fixed width per character makes the line count independent of the fonts on the
            // machine that runs the test.
            caption.Measurer = new MonoTextMeasurer { CharWidth = 0.62f }; // the width of the game font's bold capitals
            Assert.Single(caption.Layout.Lines);
            // Half a unit is allowed for rounding; a wider caption would spill over the button
            // although it is still one line.
            Assert.True(caption.Layout.Width <= caption.Node!.Size.X + 0.5f, $"'{caption.Text}' is wider than its button");
            game.AssertNoExceptions();
        }
        finally
        {
            // The language is static and would otherwise stay German for the tests that follow.
            Localization.Current.CurrentLanguage = "en";
        }
    }

    [Fact]
    public void A_backup_cancelled_by_the_player_and_a_restore_that_stalls_say_so_and_change_nothing()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        SignedIn(cloud);
        StorageService.instance!.Player.Money = 50f;
        BackUp(cloud);
        var generations = GenerationsOnService(cloud);

        // The service now takes transfers without finishing them. The flag stays set for the rest
        // of the test, so the restore below stalls for the same reason.
        cloud.Service.HoldTransfers = true;
        game.Click(CloudGame.Panel + "/ButtonSave");
        Assert.True(game.IsVisible(CloudGame.Panel + "/ButtonCancelTransfer"));
        // every byte is sent and the service has not answered: the popup says what it waits for, not "100%"
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == T("CloudSave/Waiting")));
        // The history is hidden during a transfer, while the cancel button is shown.
        Assert.False(game.IsVisible(CloudGame.Panel + "/ButtonHistory"));
        game.Click(CloudGame.Panel + "/ButtonCancelTransfer");
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Contains(T(CloudErrors.Cancelled))));
        Assert.StartsWith(T("CloudSave/Error"), game.Text(CloudGame.Status), StringComparison.Ordinal);
        Assert.False(game.IsVisible(CloudGame.Panel + "/ButtonCancelTransfer"));
        Assert.Equal(generations, GenerationsOnService(cloud));

        // no progress at all: the restore stops at the stall limit and the device keeps its game
        CloudBackup.instance!.stallLimit = TimeSpan.FromMilliseconds(300);
        // The device now differs from the backup of 50, so a restore that had been applied in part
        // would show in the files or the live record.
        StorageService.instance.Player.Money = 75f;
        // a save that follows the changes may be running: this one must not be skipped, and the files are read once it is written
        Assert.True(game.RunUntilReal(() => !PersistDataSerializer.IsSaving));
        PersistDataSerializer.Save();
        Assert.True(game.RunUntilReal(() => !PersistDataSerializer.IsSaving));
        var before = Directory.GetFiles(Config.GAME_FILE_PATH).ToDictionary(f => f, File.ReadAllBytes);
        // Makes sure that the snapshot really holds the 75. With an older file the later
        // comparison would say nothing about the current game.
        Assert.Equal(75f, Player.Parser.ParseFrom(before[Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_PLAYER]).Money);
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonLoad")));
        game.Click(CloudGame.Panel + "/ButtonLoad");
        game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        // The shortened stall limit ends the wait, and the status must name the stall as the cause
        // as well as the failed restore.
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Contains(T(CloudErrors.Stalled)), 20));
        Assert.StartsWith(T("CloudSave/RestoreError"), game.Text(CloudGame.Status), StringComparison.Ordinal);
        Assert.Contains(T("CloudSave/NothingChanged"), game.Text(CloudGame.Status));
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(75f, StorageService.instance.Player.Money);
        Assert.False(PersistDataSerializer.IsSaving);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_busy_cloud_is_waited_out_with_its_message_once_and_Cancel_ends_the_wait()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        SignedIn(cloud);

        // One busy answer, after which the service accepts: the popup has to show the message and
        // then succeed without another click.
        cloud.Service.BusyAnswers = 1;
        game.Click(CloudGame.Panel + "/ButtonSave");
        if (game.IsVisible(CloudGame.Question)) game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == "The cloud is busy, trying again…"));
        Assert.True(game.IsVisible(CloudGame.Panel + "/ButtonCancelTransfer"));
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == T("CloudSave/Saved"), 20));
        // The refused attempt must leave nothing behind, so exactly one generation is expected.
        Assert.Single(GenerationsOnService(cloud)); // tried again, stored once
        var generations = GenerationsOnService(cloud);

        // a cloud that stays busy: the player's Cancel stops the waiting at once
        cloud.Service.BusyAnswers = 1000;
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        game.Click(CloudGame.Panel + "/ButtonSave");
        if (game.IsVisible(CloudGame.Question)) game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == T(CloudSavePopup.BUSY_KEY)));
        game.Click(CloudGame.Panel + "/ButtonCancelTransfer");
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Contains(T(CloudErrors.Cancelled))));
        Assert.False(game.IsVisible(CloudGame.Panel + "/ButtonCancelTransfer"));
        Assert.Equal(generations, GenerationsOnService(cloud));
        // Started at 1000, the counter drops by one for each busy answer. At most 999 means the
        // service was tried at least once, and at least 990 means no more than ten tries were
        // made.
        Assert.InRange(cloud.Service.BusyAnswers, 990, 999); // a try about every second, stopped by Cancel
        game.AssertNoExceptions();
    }
}
