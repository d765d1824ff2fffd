using System.Numerics;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Scene;

using static Brimlow.UI.UiKit;

namespace Brimlow.UI.Settings;

/// <summary>
/// The settings page: a scrolling list of cards in sections. "General" holds the sound and vibration switches and
/// the language row (which opens the language popup), "More" the rate-the-game row and any rows other parts add
/// through <see cref="SettingsList.Row"/>, "Developer" the developer rows (developer builds only), and a footer with
/// the game's name and version. Every row is a button that clicks through the sound gate.
/// </summary>
public sealed class SettingsFeature : IGameFeature
{
    /// <summary>The languages offered, in the order shown, with the names each shows in itself.</summary>
    internal static readonly LangEntry[] SettingsLanguages =
    [
        new("en", "English"),
        new("de", "Deutsch"),
        new("ru", "Русский"),
    ];

    /// <summary>Said when the log folder could not be shown; names the folder so the player can go there by hand.</summary>
    public const string NOTICE_LOG_FOLDER_FAILED = "Notice/LogFolderFailed";

    public void Build(SceneSlots ctx)
    {
        var sound = ctx.Settings.Row(SettingsSection.General, 10, "ButtonSoundSwitcher", "sound_on", "Settings/Sound", "Settings/SoundHint");
        var soundSwitcher = SettingsSwitchView.Build<ButtonSoundSwitcher>(sound, "sound_on", "sound_off");
        sound.Button.OnClick += soundSwitcher.SwitchState;
        sound.Node.AddComponent<AudioDeviceHint>().hint = sound.Hint;

        var vibro = ctx.Settings.Row(SettingsSection.General, 20, "ButtonVibroSwitcher", "vibro_on", "Settings/Vibration", "Settings/VibrationHint");
        var vibroSwitcher = SettingsSwitchView.Build<ButtonVibroSwitcher>(vibro, "vibro_on", "vibro_off");
        vibroSwitcher.vibroFeedback = vibro.Node.AddComponent<VibroFeedback>();
        vibro.Button.OnClick += vibroSwitcher.SwitchState;

        var language = ctx.Settings.Row(SettingsSection.General, 30, "ButtonSelectLanguage", "language", "Settings/Language", "Settings/LanguageHint");
        var current = UiKit.AddLabel(UiKit.Place(language.Value, "TextCurrentLanguage", new Vector2(1f, 0.5f), new Vector2(-64, 0), new Vector2(300, 70), new Vector2(1f, 0.5f)),
            "", 38, UiTheme.AccentColor, TextAnchor.MiddleRight, bold: true);
        AddChevron(language.Value);
        var selectLanguage = language.Node.AddComponent<ButtonSelectLanguage>();
        selectLanguage.textCurrentLanguage = current;
        selectLanguage.langs = SettingsLanguages.ToList();
        language.Button.OnClick += selectLanguage.ShowLanguageSelectPopup;

        // a build made without a store page has nothing to rate on
        string storePage = ctx.Host.Services.Get<StoreReviewSettingsHolder>()?.StorePageUrl ?? StoreSettings.LoadStorePageUrl();
        var rate = ctx.Settings.Row(SettingsSection.More, SettingsOrder.RateGame, nameof(ButtonRateApp), "star", "Settings/RateGame", "Settings/RateGameHint");
        rate.Icon.Color = UiTheme.AccentColor;
        AddChevron(rate.Value);
        var rateApp = rate.Node.AddComponent<ButtonRateApp>();
        rate.Button.OnClick += () => rateApp.Rate();
        if (!StoreSettings.IsWebAddress(storePage)) rate.Node.SetActive(false);

        var rows = new List<SettingsRowParts> { sound, vibro, language, rate };
        rows.AddRange(SoundAndDisplayRows.Build(ctx.Settings));
        ctx.AddService<TextSizeFollower>();
        ctx.Host.Services.Set(new Brimlow.Engine.UI.Animation.MotionPreference { Reduced = () => PlayerSettings.ReducedMotion });
        if (ctx.Host.Services.Get<Brimlow.Core.ILogFolder>() is { } logFolder)
        {
            var logs = ctx.Settings.Row(SettingsSection.More, SettingsOrder.LogFolder, "ButtonOpenLogFolder", "folder", "Settings/LogFolder", "Settings/LogFolderHint");
            AddChevron(logs.Value);
            logs.Button.OnClick += () =>
            {
                if (!logFolder.Open()) ctx.Host.Game.Notices.Post(NOTICE_LOG_FOLDER_FAILED, logFolder.Path);
            };
            rows.Add(logs);
        }

        // The click sound goes on after the row's own action, so switching sound on is heard and switching it off is not.
        foreach (var row in rows) AddClickSound(row.Node);

        LanguagePopupView.Build(ctx.PopupLayer);
    }
}
