using System.Numerics;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.UI;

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


    private static readonly Color SwitchKnobOff = Color.FromHex("#A9B4D6");

    public void Build(SceneSlots ctx)
    {
        var sound = ctx.Settings.Row(SettingsSection.General, 10, "ButtonSoundSwitcher", "sound_on", "Settings/Sound", "Settings/SoundHint");
        var soundSwitcher = AddSwitcher<ButtonSoundSwitcher>(sound, "sound_on", "sound_off");
        sound.Button.OnClick += soundSwitcher.SwitchState;

        var vibro = ctx.Settings.Row(SettingsSection.General, 20, "ButtonVibroSwitcher", "vibro_on", "Settings/Vibration", "Settings/VibrationHint");
        var vibroSwitcher = AddSwitcher<ButtonVibroSwitcher>(vibro, "vibro_on", "vibro_off");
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

        var rate = ctx.Settings.Row(SettingsSection.More, SettingsOrder.RateGame, nameof(ButtonRateApp), "star", "Settings/RateGame", "Settings/RateGameHint");
        rate.Icon.Color = UiTheme.AccentColor;
        AddChevron(rate.Value);
        var rateApp = rate.Node.AddComponent<ButtonRateApp>();
        rate.Button.OnClick += () => rateApp.Rate();

        // The click sound goes on after the row's own action, so switching sound on is heard and switching it off is not.
        foreach (var row in new[] { sound, vibro, language, rate }) AddClickSound(row.Node);

        BuildLanguagePopup(ctx.PopupLayer);
    }


    /// <summary>
    /// The switcher of a settings row: the switch in the row's value area, and the row's icon following the state
    /// (the named icons for on and off). The caller binds the row's click.
    /// </summary>
    private static T AddSwitcher<T>(SettingsRowParts row, string iconOn, string iconOff) where T : ButtonSettingsSwitcher, new()
    {
        var switcher = row.Node.AddComponent<T>();
        AddSwitchGraphic(row.Value, switcher);
        switcher.stateImage = row.Icon;
        switcher.spriteEnabled = UiSprites.Icon(iconOn, 96);
        switcher.spriteDisabled = UiSprites.Icon(iconOff, 96);
        return switcher;
    }

    /// <summary>
    /// A switch drawn in two states, one of which the switcher shows: on is a green track with the knob at the
    /// right and a check in it; off is a dark track with a grey knob at the left.
    /// </summary>
    private static void AddSwitchGraphic(Node value, ButtonSettingsSwitcher switcher)
    {
        var sw = UiKit.Place(value, "Switch", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170, 92), new Vector2(1f, 0.5f));

        var on = UiKit.Stretch(sw, "On");
        UiKit.AddImage(on, UiSprites.Panel(44, "#35C46B", "#5EE28F", 3));
        var knobOn = UiKit.Place(on, "Knob", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(72, 72), new Vector2(1f, 0.5f));
        UiKit.AddImage(knobOn, UiSprites.Circle("#FFFFFF"));
        UiKit.AddImage(UiKit.Place(knobOn, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("check", 64), Color.FromHex("#2A9E58"));

        var off = UiKit.Stretch(sw, "Off");
        UiKit.AddImage(off, UiSprites.Panel(44, "#1A2138", "#3A4A78", 3));
        var knobOff = UiKit.Place(off, "Knob", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(72, 72), new Vector2(0f, 0.5f));
        UiKit.AddImage(knobOff, UiSprites.Circle("#FFFFFF"), SwitchKnobOff);

        // the scene state until the records are loaded: on, as in a new game
        off.SetActive(false);
        switcher.iconEnabled = on;
        switcher.iconDisabled = off;
    }

    private static void BuildLanguagePopup(Node layer)
    {
        const float entryHeight = 130f, spacing = 16f;
        float listHeight = SettingsLanguages.Length * entryHeight + (SettingsLanguages.Length - 1) * spacing;
        var p = UiKit.CreatePopup(layer, nameof(PopupSelectLang), new Vector2(860, 180 + listHeight + 50), sortOrder: 30);

        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(640, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 52, UiTheme.Text, bold: true), "Settings/ChooseLanguage");
        var closeButton = UiKit.AddCloseButton(p.Panel);
        var close = closeButton.Node;

        var container = UiKit.Place(p.Panel, "LangContainer", new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(760, listHeight), new Vector2(0.5f, 1f));
        UiKit.AddColumn(container, spacing);

        var popup = p.Root.AddComponent<PopupSelectLang>();
        popup.langContainer = container;
        popup.buttonLangTemplate = () => MakeLangButton(entryHeight);
        closeButton.OnClick += popup.Disappear;
        AddClickSound(close);
    }

    private static ButtonLang MakeLangButton(float height)
    {
        var n = new Node(nameof(ButtonLang));
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(760, height), new Vector2(0, 1));
        n.AddComponent<LayoutElement>().PreferredHeight = height;
        var bg = UiKit.AddImage(n, UiSprites.Panel(30, "#222D4D", "#3A4A78", 3), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = UiKit.AddLabel(UiKit.Stretch(n, "TextLang", 44, 0, 120, 0), "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var mark = UiKit.Place(n, "Current", new Vector2(1f, 0.5f), new Vector2(-36, 0), new Vector2(64, 64), new Vector2(1f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Icon("check", 64), UiTheme.AccentColor);
        var lang = n.AddComponent<ButtonLang>();
        lang.textLang = label;
        lang.markCurrent = mark;
        button.OnClick += lang.Select;
        AddClickSound(n);
        return lang;
    }
}
