/*
 * Drives the settings page of a booted game through clicks on node paths, then checks the saved
 * flags, the visible nodes and texts, and the recorded sounds and haptics. Each test builds its
 * own SettingsGame, whose disposal puts the previous Localization back. Tests that click rows call
 * OpenPage first, since it shows the page and sets the baseline for Clicks and Played. Much of the
 * state is reached through statics such as StorageService.instance, so the class belongs to
 * GameCollection, whose tests do not run in parallel with one another.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine.Audio;
using Brimlow.UI;
using Brimlow.UI.Settings;
using LocalizedText = Brimlow.Progression.LocalizedText;

namespace Brimlow.Game.Tests.Settings;

/// <summary>The settings page in the whole game, driven by clicks.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsPageTests
{
    /// <summary>
    /// Looked up at every use and not kept in a local, because a reload brings new records and an
    /// old reference would show outdated flags.
    /// </summary>
    private static GameSettings Flags => StorageService.instance!.GameSettings;

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void A_button_click_is_heard_only_with_sound_on_and_no_video(bool soundOn, bool video, int clicks)
    {
        using var s = new SettingsGame();
        s.OpenPage();
        Flags.SoundEnabled = soundOn;
        PopupWatchAds.IsWatchingVideo = video;
        try
        {
            // The vibration row is clicked because the sound row would flip the very flag that the
            // case has set.
            s.Game.Click(SettingsGame.Vibro);
            // Clicks counts only the clip named "click" and Played counts every clip, so equal
            // numbers also show that no other sound was heard.
            Assert.Equal(clicks, s.Clicks);
            Assert.Equal(clicks, s.Played);
        }
        finally
        {
            // The flag is static and outlives this game. Without the reset a failed assertion
            // would leave later tests with their clicks muted.
            PopupWatchAds.IsWatchingVideo = false;
        }
        s.Game.AssertNoExceptions();
    }

    /// <summary>
    /// Records each address it is asked to open and gives the same answer every time, so one
    /// instance stands for a device that opens the page and another for one that refuses.
    /// </summary>
    private sealed class Launcher(bool opens) : IStorePageLauncher
    {
        public List<string> Opened { get; } = new();
        public bool Open(string url) { Opened.Add(url); return opens; }
    }

    [Fact]
    public void Rate_the_game_opens_the_store_page_or_says_why_it_could_not()
    {
        using var s = new SettingsGame();
        s.OpenPage();
        var toast = s.Game.Get<NoticeToast>("Canvas/NoticeToast");

        var refusing = new Launcher(opens: false);
        // The launcher is swapped after the game has booted, so the row must look the service up
        // when it is clicked. The second launcher below relies on this too.
        s.Game.Host.Services.Set<IStorePageLauncher>(refusing);
        s.Game.Click(SettingsGame.Rate);
        s.Game.RunFrames(2);
        var url = Assert.Single(refusing.Opened);
        Assert.Equal(string.Format(Translations.Translate(ButtonRateApp.NOTICE_LAUNCH_FAILED), url), toast.Showing);

        // Waits out the first notice. If it were still showing, the check for no notice after the
        // successful launch would fail.
        s.Game.RunSeconds(NoticeToast.SECONDS + 1);
        var opening = new Launcher(opens: true);
        s.Game.Host.Services.Set<IStorePageLauncher>(opening);
        s.Game.Click(SettingsGame.Rate);
        s.Game.RunFrames(2);
        Assert.Equal([url], opening.Opened);
        Assert.Null(toast.Showing);
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void A_build_without_a_store_page_shows_no_rate_row_and_asks_nobody_to_rate()
    {
        using var s = new SettingsGame(g => g.Host.Services.Set(new StoreReviewSettingsHolder("")));
        s.OpenPage();
        Assert.False(s.Game.IsVisible(SettingsGame.Rate));
        StoreReviewErrorCode? answer = null;
        // No frame runs between the request and the assertion, so the callback must answer at
        // once. The answer starts as null, so a callback that never came would fail as well.
        s.Game.Host.Services.Require<IStoreReviewService>().RequestReviewFlow((code, _) => answer = code);
        Assert.Equal(StoreReviewErrorCode.StorePageUnavailable, answer);
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void The_sound_switch_flips_the_flag_and_its_picture_and_clicks_only_when_it_turns_sound_on()
    {
        using var s = new SettingsGame();
        s.OpenPage();
        Assert.True(s.Game.IsVisible(SettingsGame.Sound + "/Value/Switch/On"));
        Assert.False(s.Game.IsVisible(SettingsGame.Sound + "/Value/Switch/Off"));

        s.Game.Click(SettingsGame.Sound);
        Assert.False(Flags.SoundEnabled);
        // The flag flips before the click sound is decided: turning sound off is silent, and
        // turning it on is heard.
        Assert.Equal(0, s.Clicks);
        Assert.False(s.Game.IsVisible(SettingsGame.Sound + "/Value/Switch/On"));
        Assert.True(s.Game.IsVisible(SettingsGame.Sound + "/Value/Switch/Off"));
        var icon = s.Game.Get<Engine.UI.Image>(SettingsGame.Sound + "/Badge/Icon");
        // Same compares references, so UiSprites.Icon has to return one shared sprite for a given
        // name and size. The icon component is fetched once, and its sprite must change in place.
        Assert.Same(UiSprites.Icon("sound_off", 96), icon.Sprite);

        s.Game.Click(SettingsGame.Sound);
        Assert.True(Flags.SoundEnabled);
        Assert.Equal(1, s.Clicks);
        Assert.Same(UiSprites.Icon("sound_on", 96), icon.Sprite);
        Assert.True(s.Game.IsVisible(SettingsGame.Sound + "/Value/Switch/On"));
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void Turning_vibration_on_gives_one_success_haptic_and_turning_it_off_gives_none()
    {
        using var s = new SettingsGame();
        s.OpenPage();
        Assert.True(Flags.VibroEnabled);

        s.Game.Click(SettingsGame.Vibro);
        Assert.False(Flags.VibroEnabled);
        Assert.Empty(s.Haptics.Played);
        Assert.True(s.Game.IsVisible(SettingsGame.Vibro + "/Value/Switch/Off"));

        s.Game.Click(SettingsGame.Vibro);
        Assert.True(Flags.VibroEnabled);
        // OpenPage takes no baseline for haptics, so this list covers the game from its start:
        // neither the start-up nor the tab click may add an entry.
        Assert.Equal([HapticKind.Success], s.Haptics.Played);
        Assert.True(s.Game.IsVisible(SettingsGame.Vibro + "/Value/Switch/On"));
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void Choosing_a_language_closes_the_popup_renames_the_row_and_revalidates_once()
    {
        using var s = new SettingsGame();
        s.OpenPage();
        Assert.Equal("English", s.Game.Text(SettingsGame.Language + "/Value/TextCurrentLanguage"));
        Assert.Equal("Sound", s.Game.Text(SettingsGame.Sound + "/Texts/Title"));
        int revalidations = 0;
        // Counts how often listeners are told to redraw. One choice must raise the event once, and
        // the count is checked again after the popup has closed to catch a late second call.
        StorageService.instance!.OnLanguageRevalidate += () => revalidations++;

        s.Game.Click(SettingsGame.Language);
        s.Game.RunSeconds(0.3);
        Assert.True(s.Game.IsVisible(SettingsGame.LangPopup + "/Panel"));
        var entries = s.Game.Find(SettingsGame.LangList).Children;
        Assert.Equal(["English", "Deutsch", "Русский"], entries.Select(e => e.GetComponent<ButtonLang>()!.textLang!.Text));
        Assert.Equal([true, false, false], entries.Select(e => e.Find("Current")!.ActiveSelf));

        var german = entries[1];
        // The entry is picked by its place in the list and clicked at the centre of its rectangle,
        // so the click goes through real input handling. That needs the popup to be open and laid
        // out, hence the wait above.
        s.Game.Input.Click(german.WorldRect.Center.X, german.WorldRect.Center.Y);
        s.Game.RunFrames(1);
        Assert.Equal(1, revalidations);
        Assert.Equal("de", Localization.Current.CurrentLanguage);
        Assert.Equal("Deutsch", s.Game.Text(SettingsGame.Language + "/Value/TextCurrentLanguage"));
        Assert.Equal("Ton", s.Game.Text(SettingsGame.Sound + "/Texts/Title"));
        // The choice takes effect within one frame, but the popup needs longer to disappear, so
        // its visibility is checked only after this wait.
        s.Game.RunSeconds(0.5);
        Assert.False(PopupSelectLang.instance!.IsShown);
        Assert.False(s.Game.IsVisible(SettingsGame.LangPopup + "/Panel"));
        Assert.Equal(1, revalidations);

        // Opened again, the list is built afresh and marks the new language; choosing the current one runs in full.
        s.Game.Click(SettingsGame.Language);
        s.Game.RunSeconds(0.3);
        // The nodes must be fetched again because the earlier ones belong to the previous opening.
        // A count of 3 and not 6 shows that the old entries were removed.
        entries = s.Game.Find(SettingsGame.LangList).Children;
        Assert.Equal(3, entries.Count);
        Assert.Equal([false, true, false], entries.Select(e => e.Find("Current")!.ActiveSelf));
        entries[1].GetComponent<ButtonLang>()!.Select();
        Assert.Equal(2, revalidations);

        // The choice is the localisation service's own preference, read back at the next start.
        Assert.Equal("de", Localization.Load(Localization.ContentFolder, SettingsGame.PreferencePath(s.Game.DataFolder)).CurrentLanguage);
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void A_current_language_that_is_not_offered_leaves_the_label_as_it_was()
    {
        using var s = new SettingsGame();
        var button = s.Game.Get<ButtonSelectLanguage>(SettingsGame.Language);
        // German is left out of the offered names while its translation table remains, so the
        // current language is valid but has no display name. Redraw then keeps the old label and
        // logs the language.
        button.langs = [new LangEntry("en", "English"), new LangEntry("ru", "Русский")];
        Localization.Current.CurrentLanguage = "de";
        button.Redraw();
        Assert.Equal("English", button.textCurrentLanguage!.Text);
        Assert.Contains(s.Game.LogLines, l => l.Contains("No display name for the current language de", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_that_fails_to_redraw_does_not_keep_the_row_on_the_old_language()
    {
        using var s = new SettingsGame();
        // A listener's exception must be caught and logged inside the event's dispatch. If it
        // escaped, UpdateAppLang would throw here and the label might never reach the new
        // language.
        StorageService.instance!.OnLanguageRevalidate += () => throw new InvalidOperationException("broken page");
        var button = s.Game.Get<ButtonSelectLanguage>(SettingsGame.Language);
        button.UpdateAppLang("ru");
        Assert.Equal("Русский", button.textCurrentLanguage!.Text);
        Assert.Contains(s.Game.LogLines, l => l.Contains("OnLanguageRevalidate listener", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_switch_states_survive_a_save_and_a_reload()
    {
        using var s = new SettingsGame();
        s.OpenPage();
        s.Game.Click(SettingsGame.Sound);
        s.Game.Click(SettingsGame.Vibro);
        Assert.False(Flags.SoundEnabled || Flags.VibroEnabled);
        // The save has to come before the reload, which brings back what is stored.
        PersistSaveSystem.instance!.SaveSync();

        // The reload replaces the scene, so start-up must finish before any node is used. NotSame
        // proves that the checks below look at a new scene and not at the switches clicked above.
        PersistSaveSystem.instance!.ReloadGame();
        s.Game.RunFrames(3);
        Assert.True(s.Game.WaitForStartUp());
        Assert.NotSame(s.Game.Scene, s.Game.ActiveScene);
        Assert.False(Flags.SoundEnabled);
        Assert.False(Flags.VibroEnabled);
        // Called again because the new scene starts on another page.
        s.OpenPage();
        foreach (var row in new[] { SettingsGame.Sound, SettingsGame.Vibro })
        {
            Assert.True(s.Game.IsVisible(row + "/Value/Switch/Off"), row);
            Assert.False(s.Game.IsVisible(row + "/Value/Switch/On"), row);
        }

        // And back on: the new scene's switches work on the new records.
        s.Game.Click(SettingsGame.Vibro);
        Assert.True(Flags.VibroEnabled);
        // Vibration was clicked twice in this test, once on each side of the reload, but only
        // turning it on plays a haptic, so there is one entry.
        Assert.Equal([HapticKind.Success], s.Haptics.Played);
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void Every_phrase_of_the_page_is_translated_in_english_german_and_russian()
    {
        using var s = new SettingsGame();
        // The walk also reaches inactive nodes, so neither the page nor the popup has to be
        // opened. Nodes without a LocalizedText give null, which OfType drops.
        var keys = s.Game.Find(SettingsGame.Page).DescendantsAndSelf()
            .Concat(s.Game.Find(SettingsGame.LangPopup).DescendantsAndSelf())
            .Select(n => n.GetComponent<LocalizedText>()).OfType<LocalizedText>()
            .Select(t => t.key).Distinct().ToList();
        // Assert.All passes on an empty list, so this known key guards against a walk that finds
        // nothing.
        Assert.Contains("Settings/Sound", keys);
        foreach (var lang in new[] { "en", "de", "ru" })
            Assert.All(keys, k => Assert.True(Localization.Current.Has(lang, k), lang + ": " + k));
    }
}
