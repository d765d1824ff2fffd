/*
 * Compares the texts of the cloud popup with the state behind them, at the moments when they could
 * go stale. The tests reuse CloudGame for the game, the fake service and the node paths, and set
 * save file times by hand so that dates are predictable. Switches on the fake service hold a
 * request open or make it fail, which lets a test look at the popup while an attempt is still
 * running. The game's language and the BeforeReplace hook are static, so the tests that change
 * them put them back in a finally block.
 */
using Brimlow.Catalogue;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>What the cloud popup's columns and sign-in box say: the local save's own time, why the cloud column is
/// empty, dates in the game's language, and a sign-in error that does not outlive its attempt.</summary>
[Collection(GameCollection.Name)]
public sealed class CloudPopupTextTests
{
    /// <summary>
    /// Local kind, because the file times are set and the popup's dates shown in local time; a UTC
    /// value would shift the expected 14:02 on most machines.
    /// </summary>
    private static readonly DateTime Christmas = new(2025, 12, 25, 14, 2, 0, DateTimeKind.Local);

    private static string T(string key) => Translations.Translate(key);

    /// <summary>
    /// The date is the first row, written as name=value. The date formats used here contain no
    /// equals sign, so part 1 is the whole value.
    /// </summary>
    private static string SavedOn(CloudGame cloud) => cloud.Rows(CloudGame.Local)[0].Split('=')[1];

    private static string EmptyText(CloudGame cloud, string column) => cloud.Game.Text(column + "/CloudFieldEmpty/Text");

    /// <summary>
    /// Gives the save files that exist one known time; names without a file are skipped, so nothing
    /// is created. It has to run after a save, since saving sets new times.
    /// </summary>
    private static void DateSaveFiles(DateTime at)
    {
        foreach (var name in PersistDataSerializer.SaveFileNames)
        {
            var path = Path.Combine(Config.GAME_FILE_PATH, name);
            if (File.Exists(path)) File.SetLastWriteTime(path, at);
        }
    }

    [Fact]
    public void Saved_on_is_the_time_of_the_last_successful_save_and_not_saved_yet_before_one()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        Assert.Null(BackupCompare.LocalSavedAt(Config.GAME_FILE_PATH)); // a new game has written nothing yet
        cloud.OpenPopup();
        cloud.PopupBehaviour.Redraw();
        Assert.Equal(T("CloudSave/NotSavedYet"), SavedOn(cloud));

        // a save long ago: the column shows its time, not the time the popup opened
        PersistDataSerializer.Save();
        DateSaveFiles(Christmas);
        cloud.PopupBehaviour.Redraw();
        Assert.Equal("25 December 2025 14:02", SavedOn(cloud));

        // a save that fails half-way puts the old files back: the time stays the last good save's
        PersistDataSerializer.BeforeReplace = (_, target) =>
        {
            if (target.EndsWith(PersistDataSerializer.SaveFileNames[3], StringComparison.Ordinal)) throw new IOException("disk full");
        };
        try
        {
            StorageService.instance!.Player.Money = 77f;
            // WriteAll must let the failure reach its caller, and the unchanged date below shows
            // that the file times were put back as well.
            Assert.ThrowsAny<IOException>(() => PersistDataSerializer.WriteAll(SaveRecords.From(StorageService.instance)));
        }
        finally
        {
            // Left in place, the static hook would also break the save below and those of later
            // tests.
            PersistDataSerializer.BeforeReplace = null;
        }
        cloud.PopupBehaviour.Redraw();
        Assert.Equal("25 December 2025 14:02", SavedOn(cloud));

        // a good save only of some files moves the time on too
        var before = DateTime.Now.AddSeconds(-2);
        // Only the player's file is written; the others still carry the Christmas date.
        // LocalSavedAt must give the new time, so one fresh file is enough to move it.
        PersistDataSerializer.WriteModelToFile(StorageService.instance!.Player, Config.GAME_FILE_SAVE_PLAYER, Player.Parser);
        var at = BackupCompare.LocalSavedAt(Config.GAME_FILE_PATH);
        Assert.NotNull(at);
        Assert.InRange(at.Value, before, DateTime.Now.AddSeconds(2));
        cloud.PopupBehaviour.Redraw();
        Assert.Equal(BackupCompare.FormatDate(at.Value, withYear: true), SavedOn(cloud));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Each language has its own date pattern as well as its own words: German, for example, puts a
    /// full stop after the day. The history form leaves out the year.
    /// </summary>
    [Theory]
    [InlineData("en", "25 December 2025 14:02", "Sign in to see your cloud backup", "25 December 14:02 · ")]
    [InlineData("de", "25. Dezember 2025 14:02", "Melde dich an, um deine Cloud-Sicherung zu sehen", "25. Dezember 14:02 · ")]
    [InlineData("ru", "25 декабря 2025 14:02", "Войдите, чтобы увидеть копию в облаке", "25 декабря 14:02 · ")]
    public void The_popup_writes_dates_and_the_signed_out_column_in_the_language(string language, string savedOn, string signIn, string historyHead)
    {
        using var cloud = new CloudGame();
        try
        {
            // Set before the popup opens, so its texts are made in this language from the start.
            Localization.Current.CurrentLanguage = language;
            PersistDataSerializer.Save();
            DateSaveFiles(Christmas);
            cloud.OpenPopup();
            cloud.PopupBehaviour.Redraw();
            Assert.Equal(savedOn, SavedOn(cloud));
            Assert.Equal(signIn, EmptyText(cloud, CloudGame.Cloud));

            // a backup's own date in the cloud column, and the history rows
            var info = new BackupInfoJson { createDate = Christmas, playerLevel = 3, gunsOwn = 5, money = 12f };
            // The column is filled directly, which checks the date of a backup without signing in
            // or uploading one.
            cloud.PopupBehaviour.FillContainerWithInfo(cloud.Game.Find(CloudGame.Cloud), info);
            Assert.Equal(savedOn, SavedOn2(cloud));
            Assert.StartsWith(historyHead, CloudSavePopup.HistoryText(new BackupGeneration(1, new DateTimeOffset(Christmas), info)), StringComparison.Ordinal);
            // With no summary the history row must still start with its date, but the separator
            // after it is not required, so it is removed from the expected text.
            Assert.StartsWith(historyHead.Replace(" · ", "", StringComparison.Ordinal),
                CloudSavePopup.HistoryText(new BackupGeneration(1, new DateTimeOffset(Christmas), null)), StringComparison.Ordinal);
        }
        finally
        {
            // The language is static and the other tests expect English.
            Localization.Current.CurrentLanguage = "en";
        }

        static string SavedOn2(CloudGame c) => c.Rows(CloudGame.Cloud)[0].Split('=')[1];
    }

    [Fact]
    public void The_cloud_column_says_to_sign_in_then_looks_then_shows_the_backup_or_that_there_is_none()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        Assert.Equal(T(CloudSavePopup.SignInToSeeKey), EmptyText(cloud, CloudGame.Cloud));
        // If the two texts were equal, the checks before and after the sign-in could not tell the
        // two states apart.
        Assert.NotEqual(T(CloudSavePopup.EmptyKey), T(CloudSavePopup.SignInToSeeKey));

        cloud.SignInWith("player_one", "password-123");
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn)));
        // ButtonSave comes on once the cloud read has finished, so the column is compared after
        // its final text is set.
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        Assert.Equal(T(CloudSavePopup.EmptyKey), EmptyText(cloud, CloudGame.Cloud));

        // while the read runs the column says it is looking; a failed read says it could not check
        cloud.Service.Down = true;
        cloud.PopupBehaviour.Redraw();
        // No frame runs after Redraw, so the looking text must be set before the read gives any
        // answer.
        Assert.Equal(T(CloudSavePopup.CheckingKey), EmptyText(cloud, CloudGame.Cloud));
        // The status text appears when the read has failed; only then does the column leave its
        // looking state.
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Length > 0));
        Assert.Equal(T(CloudSavePopup.NotCheckedKey), EmptyText(cloud, CloudGame.Cloud));
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_sign_in_error_is_cleared_as_a_new_attempt_starts()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        // A five-letter password makes the account form fail on its own check, which leaves an
        // error for the next attempt to clear.
        cloud.Fill("InputLogin", "player_two");
        cloud.Fill("InputDisplayName", "Two");
        cloud.Fill("InputPassword", "short");
        game.Click(CloudGame.NotSigned + "/ButtonCreateAccount");
        game.RunFrames(2);
        Assert.Equal(T(CloudErrors.ShortPassword), cloud.ErrorText);

        // a valid sign-in that the service holds: no stale sentence beside it
        cloud.Service.HoldSignIn = true;
        cloud.SignInWith("player_one", "password-123");
        game.RunFrames(2);
        Assert.True(CloudAccountManager.instance!.IsBusy);
        Assert.Equal("", cloud.ErrorText);
        // The stored key must be gone as well as the shown text, or a later redraw could bring the
        // old sentence back.
        Assert.Null(CloudAccountManager.instance.LastErrorKey);

        // Releasing the request lets the same attempt finish; the error must stay empty after it
        // succeeds.
        cloud.Service.HoldSignIn = false;
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn)));
        Assert.Equal("", cloud.ErrorText);
        game.AssertNoExceptions();
    }
}
