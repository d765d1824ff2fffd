using Brimlow.Catalogue;
using Brimlow.Engine.Audio;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Settings;

/// <summary>
/// The whole game with recording sound and haptics, and translation tables of its own whose language preference
/// lives in the test's data folder, so a language chosen here neither leaks into other tests nor into the folder
/// of an earlier one.
/// </summary>
public sealed class SettingsGame : IDisposable
{
    public const string Page = "Canvas/Pages/PageSettings";
    public const string List = Page + "/Body/SettingsScroll/SettingsList";
    public const string Sound = List + "/SectionGeneral/Rows/ButtonSoundSwitcher";
    public const string Vibro = List + "/SectionGeneral/Rows/ButtonVibroSwitcher";
    public const string Language = List + "/SectionGeneral/Rows/ButtonSelectLanguage";
    public const string Rate = List + "/SectionMore/Rows/ButtonRateApp";
    public const string DevRow = List + "/SectionDeveloper/Rows/ButtonOpenDev";
    public const string LangPopup = "Canvas/PopupLayer/PopupSelectLang";
    public const string LangList = LangPopup + "/Panel/LangContainer";

    private readonly Localization _oldLocalization = Localization.Current;

    public SettingsGame(Action<GameTestHost>? configure = null)
    {
        Game = new GameTestHost(configure: g =>
        {
            configure?.Invoke(g);
            g.Host.Services.Set<IAudioBackend>(Audio);
            g.Host.Services.Set<IHaptics>(Haptics);
            Localization.Current = Localization.Load(Localization.ContentFolder, PreferencePath(g.DataFolder));
        });
    }

    public static string PreferencePath(string dataFolder) => Path.Combine(dataFolder, Localization.PREFERENCE_FILE);

    public GameTestHost Game { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public RecordingHaptics Haptics { get; } = new();

    private int _clicksBefore;

    /// <summary>Shows the settings page through its tab (the tab's own click is not counted).</summary>
    public void OpenPage()
    {
        Game.Click("Canvas/Tabs/TabButtonSettings");
        Game.RunFrames(2);
        Assert.True(Game.IsVisible(Page));
        _clicksBefore = AllClicks;
        _playedBefore = Audio.Played.Count;
    }

    private int _playedBefore;

    /// <summary>Sounds of any kind heard since the page was opened.</summary>
    public int Played => Audio.Played.Count - _playedBefore;

    private int AllClicks => Audio.Played.Count(p => p.Clip.Name == "click");

    /// <summary>Clicks heard since the page was opened.</summary>
    public int Clicks => AllClicks - _clicksBefore;

    public void Dispose()
    {
        Game.Dispose();
        Localization.Current = _oldLocalization;
    }
}
