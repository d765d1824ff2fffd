/*
 * Runs the whole game against a fake cloud service and uses the cloud save popup through clicks,
 * keys and visible text. CloudGame owns the service and the host, holds the node paths, and wraps
 * the usual steps: open the popup, fill in the fields, sign in, read the summary columns. The
 * tests then change the live player record or the state of the service and wait with RunUntilReal
 * until the popup shows the result. The connection factory and the storage are static, so a
 * CloudGame has to be disposed before the next one starts.
 */
using System.Text.Json;
using Brimlow.Catalogue;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>The whole game with its cloud client talking to <see cref="FakeCloudService"/>.</summary>
public sealed class CloudGame : IDisposable
{
    public const string Row = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionMore/Rows/ButtonShowCloudSavePopup";
    public const string Popup = "Canvas/PopupLayer/CloudSavePopup";
    public const string Panel = Popup + "/Panel";
    public const string SignIn = Panel + "/CloudSignInUI";
    public const string NotSigned = SignIn + "/BoxNotSigned";
    public const string SignedIn = SignIn + "/BoxSignedIn";
    public const string Local = Panel + "/Columns/ColumnLocal/Fields";
    public const string Cloud = Panel + "/Columns/ColumnCloud/Fields";
    public const string Status = Panel + "/TextSyncStatus";
    public const string Question = Panel + "/PanelQuestion";
    public const string History = Panel + "/PanelHistory";
    public const string HistoryRows = History + "/HistoryScroll/Viewport/Content";

    /// <summary>
    /// The callback resets the connection and installs the factory before it calls configure, so a
    /// test can write files into the data folder or put its own factory in place. Service is a
    /// property initialiser and therefore exists before this body runs.
    /// </summary>
    public CloudGame(Action<GameTestHost>? configure = null)
    {
        Game = new GameTestHost(configure: g =>
        {
            CloudConnection.Reset();
            CloudConnection.Factory = () => new CloudClient(new CloudSettings(FakeCloudService.Address, "brimlow-desktop"),
                g.DataFolder, Path.Combine(g.DataFolder, "cache"), Service);
            configure?.Invoke(g);
        });
    }

    public FakeCloudService Service { get; } = new();
    public GameTestHost Game { get; }

    /// <summary>
    /// Looked up on each access, so after a restore has reloaded the scene it finds the popup of
    /// the new scene.
    /// </summary>
    public CloudSavePopup PopupBehaviour => Game.Get<CloudSavePopup>(Popup);

    /// <summary>
    /// Goes through the settings tab as a player would, then lets 20 frames pass before it requires
    /// the panel to be visible. It must be called again after a reload.
    /// </summary>
    public void OpenPopup()
    {
        Game.Click("Canvas/Tabs/TabButtonSettings");
        Game.Click(Row);
        Game.RunFrames(20);
        Assert.True(Game.IsVisible(Panel));
    }

    public void Fill(string field, string text)
    {
        Game.Click(NotSigned + "/" + field);
        // Selecting the old text first makes the typing replace it; otherwise a second sign-in
        // attempt would add to the first password.
        Game.PressKey(Key.A, KeyModifiers.Control);
        Game.Type(text);
    }

    /// <summary>
    /// Returns as soon as the button is clicked. The answer comes later, so callers wait for
    /// SignedIn or ErrorText themselves.
    /// </summary>
    public void SignInWith(string login, string password)
    {
        Fill("InputLogin", login);
        Fill("InputPassword", password);
        Game.Click(NotSigned + "/ButtonSignIn");
    }

    public string ErrorText => Game.Text(NotSigned + "/TextError");

    /// <summary>
    /// The button name is relative to Panel, so the buttons inside the sign-in box need their full
    /// path instead.
    /// </summary>
    public bool Interactable(string button) => Game.Get<Button>(Panel + "/" + button).Interactable;

    /// <summary>The rows of a summary column as "name=value".</summary>
    public List<string> Rows(string column) => Game.Find(column).Children
        .Select(c => c.GetComponent<CloudField>() is { } f ? f.textName!.Text + "=" + f.textValue!.Text : c.Name)
        .ToList();

    /// <summary>
    /// The game goes first, while its connection is still in place. The rest is static state that
    /// would outlive this object: the factory, the connection and the lock on saving, which a
    /// restore cut short could leave behind for the next test.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        CloudConnection.Factory = null;
        CloudConnection.Reset();
        PersistDataSerializer.LockSaving(false);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because they share
/// static game and cloud state.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CloudPopupTests
{
    /// <summary>
    /// Expected texts come from the same translation table as the popup, so rewording a message
    /// does not break the tests.
    /// </summary>
    private static string T(string key) => Translations.Translate(key);

    /// <summary>A backup whose summary write failed is still known from the file store: the popup shows what it
    /// can of the newest stored backup, Restore stays available, and Back up asks before it replaces a backup it
    /// cannot compare.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backup_without_its_summary_is_shown_from_the_file_store(bool generationHasSummary)
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        cloud.SignInWith("player_one", "password-123");
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn) && cloud.Interactable("ButtonSave")));
        // A large Exp makes this backup the bigger one; once Exp is set to 0 further down,
        // replacing it has to raise the question.
        StorageService.instance!.Player.Exp = 999_999f;
        cloud.PopupBehaviour.Redraw();
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        game.Click(CloudGame.Panel + "/ButtonSave");
        // The status alone is not enough: the cloud column must also have been refilled with its
        // seven rows before they are copied for the later comparison.
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == T("CloudSave/Saved") && cloud.Rows(CloudGame.Cloud).Count == 7));
        var backedUp = cloud.Rows(CloudGame.Cloud);

        // the summary document is lost (its write failed); the stored backup stays
        lock (cloud.Service.Documents) cloud.Service.Documents.Clear();
        // With the flag true, the summary kept beside the stored generation can fill the column
        // again. With false that copy is removed as well, and just the number and the bytes
        // remain.
        if (!generationHasSummary)
            foreach (var list in cloud.Service.Generations.Values)
                for (int i = 0; i < list.Count; i++) list[i] = (list[i].Generation, list[i].Bytes, null);
        StorageService.instance.Player.Exp = 0f; // this device now holds less
        cloud.PopupBehaviour.Redraw();
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonLoad")));
        Assert.True(cloud.Interactable("ButtonSave"));
        Assert.Contains(game.LogLines, l => l.Contains("The cloud summary is missing"));
        // The first row is the date, which is left out; the six rows after it must match what was
        // backed up.
        if (generationHasSummary)
            Assert.Equal(backedUp.Skip(1), cloud.Rows(CloudGame.Cloud).Skip(1));
        else
        {
            Assert.Equal(["CloudFieldEmpty"], cloud.Rows(CloudGame.Cloud));
            // The translation holds a placeholder that the popup fills in, so the comparison stops
            // at the first brace.
            Assert.StartsWith(T(CloudSavePopup.NewestNoSummaryKey).Split('{')[0], game.Text(CloudGame.Cloud + "/CloudFieldEmpty/Text"));
        }

        // Back up asks before it replaces the stored backup (the bigger one, or one it cannot compare)
        game.Click(CloudGame.Panel + "/ButtonSave");
        Assert.True(game.IsVisible(CloudGame.Question));
        if (!generationHasSummary)
            Assert.StartsWith(T("CloudSave/Question/BackupUnknown").Split('{')[0], game.Text(CloudGame.Question + "/Box/TextQuestion"));
        game.Click(CloudGame.Question + "/Box/ButtonCancel");
        // The inner Single requires one entry in the store, the outer one a single generation in
        // it, so a second upload would fail here.
        Assert.Single(cloud.Service.Generations.Values.Single()); // nothing replaced
    }

    [Fact]
    public void Sign_in_back_up_and_restore_bring_the_backed_up_state_back_after_a_reload()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        Assert.True(game.IsVisible(CloudGame.NotSigned));
        Assert.False(game.IsVisible(CloudGame.SignedIn));
        // Neither transfer is offered before sign-in, and the cloud column holds just its empty
        // row.
        Assert.False(cloud.Interactable("ButtonSave"));
        Assert.False(cloud.Interactable("ButtonLoad"));
        Assert.Contains(game.LogLines, l => l.Contains("Cannot load cloud save info with error"));
        Assert.Equal(["CloudFieldEmpty"], cloud.Rows(CloudGame.Cloud));

        // a wrong password is said plainly; the password is never shown or logged
        cloud.SignInWith("player_one", "wrong-secret-1");
        Assert.True(game.RunUntilReal(() => cloud.ErrorText.Length > 0));
        Assert.Equal(T(CloudErrors.InvalidCredentials), cloud.ErrorText);
        Assert.DoesNotContain(game.DrawnTexts(), t => t.Contains("wrong-secret-1"));
        // The mask has one dot per character, here 14. Finding it among the drawn texts shows that
        // the field was drawn, so the absence of the password above means something.
        Assert.Contains(new string(PasswordMask.Dot, "wrong-secret-1".Length), game.DrawnTexts());

        cloud.SignInWith("player_one", "password-123");
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn)));
        Assert.False(game.IsVisible(CloudGame.NotSigned));
        Assert.Equal("Player One", game.Text(CloudGame.SignedIn + "/Card/TextUserName"));
        // The photo is waited for separately, since it can arrive after the name is already shown.
        Assert.True(game.RunUntilReal(() => game.Get<Image>(CloudGame.SignedIn + "/Card/UserAva").Sprite?.Name == "user-photo"));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("password-123") || l.Contains("wrong-secret-1"));

        // no backup yet: saving allowed, loading not
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        Assert.False(cloud.Interactable("ButtonLoad"));
        Assert.Contains(game.LogLines, l => l.Contains("Save info data snapshot doesn't exist"));

        var player = StorageService.instance!.Player;
        // 4321.75 has an exact float value, so it can be compared for equality after the trip
        // through the backup.
        player.Money = 4321.75f;
        player.Fastspins = 12;
        // The record was changed behind the popup's back; Redraw makes the local column and the
        // buttons follow it.
        cloud.PopupBehaviour.Redraw();
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonSave")));
        var local = cloud.Rows(CloudGame.Local);
        Assert.Equal(7, local.Count);
        // Row 0 is the date, so money is at index 1 and fast spins at index 2.
        Assert.Equal(T("CloudField/money") + "=" + 4321.75f.FormatCurrency(true), local[1]);
        Assert.Equal(T("CloudField/fastspins") + "=12", local[2]);

        game.Click(CloudGame.Panel + "/ButtonSave");
        // Checked without running a frame: the click itself must disable the button, or a second
        // click could start another backup.
        Assert.False(cloud.Interactable("ButtonSave"));
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status) == T("CloudSave/Saved")));
        Assert.True(game.RunUntilReal(() => cloud.Interactable("ButtonLoad")));
        Assert.Equal(local.Skip(1), cloud.Rows(CloudGame.Cloud).Skip(1));
        Assert.Contains(game.LogLines, l => l.Contains("Progress: ") && l.Contains(" bytes transferred"));

        // play on, then restore: the game reloads with the backed-up records
        player.Money = 5f;
        player.Fastspins = 0;
        // Kept so that the reload can be recognised. AllInitFinished may still be true from the
        // old scene, so the wait also demands a different scene object.
        var first = game.ActiveScene;
        game.Click(CloudGame.Panel + "/ButtonLoad");
        Assert.True(game.IsVisible(CloudGame.Question));
        game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(game.RunUntilReal(() => !ReferenceEquals(game.ActiveScene, first)
                                            && RouitineInitiator.instance is { AllInitFinished: true }, 20));
        // Read through the service again, because the local variable player was taken before the
        // reload.
        Assert.Equal(4321.75f, StorageService.instance!.Player.Money);
        Assert.Equal(12, StorageService.instance.Player.Fastspins);
        Assert.False(PersistDataSerializer.IsSaving);
        Assert.Contains(game.LogLines, l => l.Contains("Trying to reload game"));
        // still signed in after the reload
        game.Click("Canvas/Tabs/TabButtonSettings");
        game.Click(CloudGame.Row);
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn) && cloud.Interactable("ButtonLoad")));
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_stopped_service_gives_a_clear_message_and_loses_nothing()
    {
        using var cloud = new CloudGame();
        var game = cloud.Game;
        cloud.OpenPopup();
        cloud.Service.Down = true;
        cloud.SignInWith("player_one", "password-123");
        Assert.True(game.RunUntilReal(() => cloud.ErrorText.Length > 0));
        Assert.Equal(T(CloudErrors.Offline), cloud.ErrorText);
        // The button must come back after a failure. The next attempt relies on it and on the
        // fields keeping what was typed, as it clicks without filling them again.
        Assert.True(game.Get<Button>(CloudGame.NotSigned + "/ButtonSignIn").Interactable);

        // signed in, then the service stops: the popup says so and both transfers fail without harm
        cloud.Service.Down = false;
        game.Click(CloudGame.NotSigned + "/ButtonSignIn");
        Assert.True(game.RunUntilReal(() => game.IsVisible(CloudGame.SignedIn)));
        cloud.Service.Down = true;
        // Appear makes the open popup ask the service again, which is how it finds out that the
        // service has stopped.
        cloud.PopupBehaviour.Appear();
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Length > 0));
        Assert.Equal(T(CloudErrors.Offline), game.Text(CloudGame.Status));
        Assert.False(cloud.Interactable("ButtonSave"));
        Assert.False(cloud.Interactable("ButtonLoad"));

        StorageService.instance!.Player.Money = 888f;
        // Both buttons are disabled at this point, so the transfers are started by direct calls to
        // reach their failure paths.
        cloud.PopupBehaviour.StartSave();
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).StartsWith(T("CloudSave/Error"), StringComparison.Ordinal)));
        Assert.Contains(T(CloudErrors.Offline), game.Text(CloudGame.Status));
        // the backup wrote the records first: what the player has is on disk
        Assert.Equal(888f, Player.Parser.ParseFrom(File.ReadAllBytes(Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_PLAYER)).Money);

        // Every file in the save folder is read into memory before the restore, so that the failed
        // restore can be checked byte for byte.
        var before = Directory.GetFiles(Config.GAME_FILE_PATH).ToDictionary(f => f, File.ReadAllBytes);
        cloud.PopupBehaviour.StartLoad();
        game.Click(CloudGame.Question + "/Box/ButtonConfirm");
        Assert.True(game.RunUntilReal(() => game.Text(CloudGame.Status).Contains(T("CloudSave/NothingChanged"))));
        Assert.StartsWith(T("CloudSave/RestoreError"), game.Text(CloudGame.Status), StringComparison.Ordinal);
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.False(PersistDataSerializer.IsSaving);
        Assert.Equal(888f, StorageService.instance.Player.Money);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_session_kept_from_an_earlier_run_signs_in_without_a_prompt()
    {
        // The session file is written from the configure callback, so it is in place before the
        // game looks for it. The property names are the file's format and must match what the game
        // reads.
        using var cloud = new CloudGame(g => File.WriteAllText(Path.Combine(g.DataFolder, CloudAuth.SessionFileName), JsonSerializer.Serialize(new
        {
            refreshToken = "brt_kept",
            user = new { userId = FakeCloudService.UserId, displayName = "Kept Player", photoUrl = (string?)null, emailVerified = false },
        })));
        var game = cloud.Game;
        Assert.Contains(game.LogLines, l => l.Contains("User ALREADY auth with name : Kept Player"));
        Assert.Contains(game.LogLines, l => l.Contains("Don't auth again"));
        Assert.Contains(game.LogLines, l => l.Contains("User photo url is null"));
        // The service records the request bodies, so this shows that no login request was sent
        // while the session was taken up.
        Assert.DoesNotContain(cloud.Service.Bodies, b => b.Contains("login", StringComparison.Ordinal));
        cloud.OpenPopup();
        Assert.True(game.IsVisible(CloudGame.SignedIn));
        Assert.Equal("Kept Player", game.Text(CloudGame.SignedIn + "/Card/TextUserName"));

        // signing out shows the sign-in box at once and forgets the session
        game.Click(CloudGame.SignedIn + "/Card/ButtonSignOut");
        // No wait comes between the click and this check: signing out must not depend on an answer
        // from the service.
        Assert.True(game.IsVisible(CloudGame.NotSigned));
        Assert.Equal(T("CloudUser/DefaultName"), game.Text(CloudGame.SignedIn + "/Card/TextUserName"));
        Assert.False(File.Exists(Path.Combine(game.DataFolder, CloudAuth.SessionFileName)));
    }

    [Fact]
    public void A_build_without_cloud_settings_says_so_and_keeps_running()
    {
        // Replaces the factory that CloudGame has just installed. The exception is thrown when the
        // game asks for a client, and its message must end up in the log.
        using var cloud = new CloudGame(_ => CloudConnection.Factory = () => throw new CloudException("bad_settings", "no cloud.json"));
        var game = cloud.Game;
        Assert.Contains(game.LogLines, l => l.Contains("Could not resolve all cloud dependencies: no cloud.json"));
        cloud.OpenPopup();
        Assert.Equal(T(CloudErrors.Unavailable), cloud.ErrorText);
        cloud.SignInWith("player_one", "password-123");
        Assert.Equal(T(CloudErrors.Unavailable), cloud.ErrorText);
        Assert.False(cloud.Interactable("ButtonSave"));
        // The button is disabled, so the direct call checks that a backup without a client ends in
        // a message and not in an exception.
        cloud.PopupBehaviour.StartSave();
        game.RunFrames(2);
        Assert.Contains(T(CloudErrors.Unavailable), game.Text(CloudGame.Status));
        // The local column is built from the device's own records and has its seven rows without a
        // cloud.
        Assert.Equal(7, cloud.Rows(CloudGame.Local).Count);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_build_made_without_a_service_address_says_cloud_backup_is_not_set_up()
    {
        string file = Path.Combine(Path.GetTempPath(), "brimlow-cloud-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"serviceAddress\": \"\", \"clientId\": \"brimlow-desktop\" }");
        // The game is declared inside the try block, so it is disposed before the finally deletes
        // the settings file that its factory loads.
        try
        {
            var e = Assert.Throws<CloudException>(() => CloudSettings.Load(file));
            Assert.Equal(CloudSettings.NotSetUp, e.Code);
            using var cloud = new CloudGame(_ => CloudConnection.Factory = () => new CloudClient(CloudSettings.Load(file), GamePaths.DataFolder, CloudConnection.TempFolder));
            cloud.OpenPopup();
            // Here the English wording itself is pinned, and the next line ties the translation
            // key to the same sentence.
            Assert.Equal("Cloud backup is not set up in this build", cloud.ErrorText);
            Assert.Equal("Cloud backup is not set up in this build", T(CloudErrors.NotSetUp));
            Assert.False(cloud.Interactable("ButtonSave"));
            cloud.Game.AssertNoExceptions();
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("ab", "Name", "password-123", CloudErrors.BadLogin)]
    [InlineData("good_login", "", "password-123", CloudErrors.BadName)]
    [InlineData("good_login", "Name", "short", CloudErrors.ShortPassword)]
    [InlineData("", "Name", "", CloudErrors.Empty)]
    public void Account_fields_the_service_would_refuse_are_named_before_anything_is_sent(string login, string name, string password, string key)
    {
        using var cloud = new CloudGame();
        cloud.OpenPopup();
        // A field is clicked and typed into just when the case gives it text; otherwise it stays
        // as the form opened.
        if (login.Length > 0) cloud.Fill("InputLogin", login);
        if (name.Length > 0) cloud.Fill("InputDisplayName", name);
        if (password.Length > 0) cloud.Fill("InputPassword", password);
        cloud.Game.Click(CloudGame.NotSigned + "/ButtonCreateAccount");
        // The error is expected straight after the click, without waiting, because the check
        // happens on the device before a request is made.
        Assert.Equal(T(key), cloud.ErrorText);
        Assert.Empty(cloud.Service.Bodies);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.456f, "46%")]
    [InlineData(1f, "100%")]
    public void Progress_shows_as_a_whole_percentage(float p, string text)
    {
        // Percent formatting depends on the culture, so it is fixed for the check and put back
        // even if the assertion fails. The middle case shows rounding: 45.6 becomes 46%, not 45%.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, CloudSavePopup.FormatProgress(p)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }
}
