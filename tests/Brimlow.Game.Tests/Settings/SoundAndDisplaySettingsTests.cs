/*
 * Drives the sound and display rows of the settings page through a running game and compares the
 * stored record, the text on the row and the code that reads the setting. Most tests build a
 * SettingsGame, click a row by its path, run a frame or more so that the page catches up, and then
 * read all of these. The record is reached through the static StorageService, so a game has to
 * exist first. The language test needs no game: it loads Localization directly and puts its static
 * SystemLanguage back at the end.
 */
using Brimlow.Game.Tests.Harness;
using Google.Protobuf;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;
using Brimlow.UI.Settings;

namespace Brimlow.Game.Tests.Settings;

/// <summary>The "Sound and display" rows in the whole game, driven by clicks, and what reads them.</summary>
[Collection(GameCollection.Name)]
public sealed class SoundAndDisplaySettingsTests
{
    private const string Rows = SettingsGame.List + "/SectionDisplay/Rows";
    private const string Master = Rows + "/SliderMasterVolume";
    private const string Effects = Rows + "/SliderEffectsVolume";
    private const string FrameRate = Rows + "/ButtonFrameRate";
    private const string TextSize = Rows + "/ButtonTextSize";
    private const string Motion = Rows + "/ButtonReducedMotionSwitcher";

    /// <summary>
    /// Looked up through the static instance at each use, so it belongs to the game now running and
    /// throws when no storage service exists.
    /// </summary>
    private static GameSettings Record => StorageService.instance!.GameSettings;

    /// <summary>
    /// The two frames let the new scroll position take effect before a test clicks a row. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    private static SettingsGame OpenAtTheBottom(Action<GameTestHost>? configure = null)
    {
        var s = new SettingsGame(configure);
        s.OpenPage();
        s.Game.Get<ScrollView>(SettingsGame.Page + "/Body/SettingsScroll").ScrollTo(new System.Numerics.Vector2(0, 0));
        s.Game.RunFrames(2);
        return s;
    }

    [Fact]
    public void A_save_from_before_these_rows_reads_as_full_volume_60_fps_vsync_on_text_as_designed_and_full_motion()
    {
        // Only two fields are set before the round trip through bytes, so the parsed record lacks
        // the newer ones, as an old save does.
        var old = GameSettings.Parser.ParseFrom(new GameSettings { SoundEnabled = true, VibroEnabled = true }.ToByteArray());
        Assert.False(old.HasMasterVolume || old.HasFrameRateCap || old.HasVsync || old.HasTextSize);
        using var s = new SettingsGame();
        // Clearing the fields of the live record brings it to the state of the old save without
        // restarting the game. A cleared field is absent, which differs from a stored volume of 0.
        Record.ClearMasterVolume(); Record.ClearEffectsVolume(); Record.ClearFrameRateCap(); Record.ClearVsync(); Record.ClearTextSize();
        Record.ReducedMotion = false;
        Assert.Equal((100, 100, 60, true, 100, false),
            (PlayerSettings.MasterVolume, PlayerSettings.EffectsVolume, PlayerSettings.FrameRateCap, PlayerSettings.VSync, PlayerSettings.TextSize, PlayerSettings.ReducedMotion));
        Record.FrameRateCap = 77; Record.TextSize = 400; Record.MasterVolume = 250; // not values the rows write: the defaults again
        // A text size of 400 reads as 100 and not as a larger step, so a value outside the list is
        // replaced by the default, not moved to the nearest allowed one.
        Assert.Equal((100, 60, 100), (PlayerSettings.MasterVolume, PlayerSettings.FrameRateCap, PlayerSettings.TextSize));
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void The_volume_buttons_step_by_ten_stop_at_the_ends_and_the_sounds_follow_master_and_effects()
    {
        using var s = OpenAtTheBottom();
        var game = s.Game;
        // Starts from the default: 100 - 3 * 10 = 70.
        for (int i = 0; i < 3; i++) game.Click(Master + "/Value/ButtonVolumeDown");
        game.RunFrames(1);
        Assert.Equal(70, Record.MasterVolume);
        Assert.Equal("70 %", game.Text(Master + "/Value/Bar/Value"));
        // the click of the third press was heard at the new volume: its own 0.7 times the master 0.7, no effects factor
        Assert.Equal(0.7f * 0.7f, s.Audio.Played[^1].Volume, 3);

        // Ten presses bring 100 to 0, and the last two must change nothing.
        for (int i = 0; i < 12; i++) game.Click(Effects + "/Value/ButtonVolumeDown"); // past zero: stays at zero
        game.RunFrames(1);
        Assert.Equal(0, Record.EffectsVolume);
        // At the lower end only the way further down is closed; the up button has to stay usable
        // or the player could not leave zero.
        Assert.False(game.Get<Button>(Effects + "/Value/ButtonVolumeDown").IsInteractable());
        Assert.True(game.Get<Button>(Effects + "/Value/ButtonVolumeUp").IsInteractable());
        // The effects factor applies only when interfaceSound is false: 1 * 0.7 * 0 = 0 here,
        // against 1 * 0.7 = 0.7 for the interface sound below.
        Assert.Equal(0f, PlayerSettings.VolumeFor(1f, interfaceSound: false)); // effects are silent
        Assert.Equal(0.7f, PlayerSettings.VolumeFor(1f, interfaceSound: true), 3); // clicks follow the master alone

        // Counted after the button presses, because those play sounds of their own.
        int before = s.Audio.Played.Count;
        // The spawner plays the click's clip and still counts as an effect, so the clip does not
        // decide the kind. Taken as an interface sound it would play at 0.7 and the count would
        // grow.
        var effect = game.Find(Effects).AddComponent<SoundSpawner>();
        effect.soundToSpawn = GameSounds.Click;
        effect.PlaySound();
        Assert.Equal(before, s.Audio.Played.Count); // an effect at zero is not sent to the device at all
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_frame_rate_and_text_size_rows_step_through_their_values_and_the_text_follows()
    {
        using var s = OpenAtTheBottom();
        var game = s.Game;
        var seen = new List<string>();
        // Four clicks from the default of 60 go once round the list, past its end and back to 60,
        // so the wrap is covered too.
        for (int i = 0; i < 4; i++)
        {
            game.Click(FrameRate);
            game.RunFrames(1);
            seen.Add(game.Text(FrameRate + "/Value/TextValue"));
        }
        Assert.Equal(["120 fps", "Display", "30 fps", "60 fps"], seen);
        Assert.Equal(60, PlayerSettings.FrameRateCap);

        var ui = UiSystem.Of(game.Find(TextSize))!;
        var title = game.Get<Label>(TextSize + "/Texts/Title");
        // Taken before the first click, while the scale is still 1, as the base for both
        // comparisons below.
        float designed = title.ResolvedFontSize;
        game.Click(TextSize);
        game.RunFrames(2);
        Assert.Equal("125 %", game.Text(TextSize + "/Value/TextValue"));
        Assert.Equal(1.25f, ui.TextScale);
        Assert.True(title.ResolvedFontSize > designed, $"the title stayed at {title.ResolvedFontSize}");
        // Two more clicks go from 125 through the last size and wrap to 100.
        game.Click(TextSize);
        game.Click(TextSize);
        game.RunFrames(2);
        Assert.Equal((100, 1f), (PlayerSettings.TextSize, ui.TextScale));
        // Compared exactly: the size has to be worked out from the designed one each time, since
        // scaling the current size up and down could leave a rounding remainder.
        Assert.Equal(designed, title.ResolvedFontSize);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Reduced_motion_leaves_out_shakes_and_the_drops_rays_and_sparkles_but_the_tier_still_shows()
    {
        using var s = OpenAtTheBottom();
        var game = s.Game;
        game.Click(Motion);
        game.RunFrames(1);
        Assert.True(Record.ReducedMotion && PlayerSettings.ReducedMotion);
        // The engine's animations ask the host, not the settings record, so the click has to reach
        // this preference as well.
        Assert.True(MotionPreference.IsReduced(game.Host));

        // a shake completes at once and moves nothing
        var node = game.Find(FrameRate);
        var before = node.LocalPosition;
        AnimationClips.AddTo(node, AnimationClips.Punch);
        bool done = false;
        // The callback must run even though nothing moves, or code that waits for the end of a
        // shake would never go on.
        AnimationPlayer.On(node).Restart(AnimationClips.Punch, () => done = true);
        game.RunFrames(3);
        Assert.True(done);
        Assert.Equal(before, node.LocalPosition);

        // the drop's show: no rays, no sparkles, the banner at once with the tier's colour and name
        var show = game.ActiveScene.Root.Children.SelectMany(r => r.DescendantsAndSelf()).Select(n => n.GetComponent<DropCelebration>()).First(c => c != null)!;
        // A top drop is needed because IsTopShow is asserted below; First throws if the catalogue
        // holds none.
        var item = AssetStorage.instance!.Catalog!.ItemsSkinned.First(i => TierCue.IsTopDrop(i));
        show.Play(item, null, 10f, v => v.ToString());
        game.RunSeconds(0.5);
        Assert.True(show.IsTopShow);
        Assert.Equal(0f, show.rays!.Color.A);
        Assert.All(show.particles, p => Assert.Equal(0f, p.Color.A));
        Assert.Equal(item.rarity.color, show.bannerFill!.Color);
        Assert.NotEqual("", show.bannerText!.Text);

        game.Click(Motion);
        game.RunFrames(1);
        Assert.False(MotionPreference.IsReduced(game.Host));
        // The same item at the same half second serves as the control: rays visible here prove
        // that their absence above came from the setting and not from the moment chosen.
        show.Play(item, null, 10f, v => v.ToString());
        game.RunSeconds(0.5);
        Assert.True(show.rays!.Color.A > 0f); // full motion: the rays are back
        game.AssertNoExceptions();
    }

    /// <summary>
    /// An audio device that can come and go during a test; it discards the sounds it is given.
    /// </summary>
    private sealed class SwitchableAudio : IAudioBackend
    {
        public bool Available;
        public void Play(SoundClip clip, float volume) { }
        public bool Muted { get; set; }
        public bool IsAvailable => Available;
    }

    [Fact]
    public void The_sound_row_says_when_there_is_no_audio_device_and_goes_back_when_one_returns()
    {
        var audio = new SwitchableAudio();
        using var s = new SettingsGame(g => g.Host.Services.Set<IAudioBackend>(audio));
        // Registered again on the finished host before the page opens, so that the row reads this
        // instance.
        s.Game.Host.Services.Set<IAudioBackend>(audio);
        s.OpenPage();
        const string hint = SettingsGame.Sound + "/Texts/Hint";
        Assert.Equal(Translations.Translate(AudioDeviceHint.NO_DEVICE_KEY), s.Game.Text(hint));
        audio.Available = true;
        // The page is not opened again: the hint has to notice the device while it is showing.
        s.Game.RunFrames(2);
        Assert.Equal(Translations.Translate("Settings/SoundHint"), s.Game.Text(hint));
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void A_first_start_speaks_the_systems_language_when_it_is_one_of_ours()
    {
        // A folder of its own, so that no stored preference from elsewhere decides the language.
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string pref = Path.Combine(dir, Localization.PREFERENCE_FILE);
        try
        {
            // All four rounds share one preference path, so loading must not store the language it
            // detects: a stored "de" from the first round would make the second give "de" instead
            // of "ru". Unsupported and unknown languages fall back to "en".
            foreach (var (system, expected) in new[] { ("de", "de"), ("ru", "ru"), ("fr", "en"), (null, "en") })
            {
                Localization.SystemLanguage = system;
                Assert.Equal(expected, Localization.Load(Localization.ContentFolder, pref).CurrentLanguage);
            }
            Localization.SystemLanguage = "de";
            var chosen = Localization.Load(Localization.ContentFolder, pref);
            chosen.CurrentLanguage = "ru"; // the player's own choice wins from then on
            // SystemLanguage is still "de", so "ru" can only come from the preference that the
            // setter wrote.
            Assert.Equal("ru", Localization.Load(Localization.ContentFolder, pref).CurrentLanguage);
        }
        finally
        {
            // The property is static and would otherwise reach the tests that run later.
            Localization.SystemLanguage = null;
            Directory.Delete(dir, true);
        }
    }
}
