using System.Numerics;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Scene;

/// <summary>
/// The settings page: a scrolling list of cards in sections. "General" holds the sound and vibration switches and
/// the language row (which opens the language popup), "More" the rate-the-game row and any rows other parts add
/// through <see cref="SettingsRow"/>, "Developer" the developer rows (developer builds only), and a footer with
/// the game's name and version. Every row is a button that clicks through the sound gate.
/// </summary>
public static partial class GameScene
{
    public const string SETTINGS_PAGE = "PageSettings";
    public const string SETTINGS_GENERAL = "SectionGeneral";
    public const string SETTINGS_MORE = "SectionMore";
    public const string SETTINGS_DEVELOPER = "SectionDeveloper";

    public const float SETTINGS_ROW_HEIGHT = 170f;

    /// <summary>The languages offered, in the order shown, with the names each shows in itself.</summary>
    internal static readonly LangEntry[] SettingsLanguages =
    [
        new("en", "English"),
        new("de", "Deutsch"),
        new("ru", "Русский"),
    ];

    private static readonly (string Name, string TitleKey)[] SettingsSections =
    [
        (SETTINGS_GENERAL, "Settings/General"),
        (SETTINGS_MORE, "Settings/More"),
        (SETTINGS_DEVELOPER, "Settings/Developer"),
    ];

    private static readonly Color SwitchKnobOff = Color.FromHex("#A9B4D6");

    static partial void BuildSettings(GameSceneContext ctx)
    {
        if (!ctx.Named.ContainsKey(SETTINGS_PAGE))
        {
            Log.Warning("No settings page in the scene; the settings are not built");
            return;
        }

        var sound = SettingsRow(ctx, SETTINGS_GENERAL, "ButtonSoundSwitcher", "sound_on", "Settings/Sound", "Settings/SoundHint");
        var soundSwitcher = AddSwitcher<ButtonSoundSwitcher>(sound, "sound_on", "sound_off");
        sound.Button.OnClick += soundSwitcher.SwitchState;

        var vibro = SettingsRow(ctx, SETTINGS_GENERAL, "ButtonVibroSwitcher", "vibro_on", "Settings/Vibration", "Settings/VibrationHint");
        var vibroSwitcher = AddSwitcher<ButtonVibroSwitcher>(vibro, "vibro_on", "vibro_off");
        vibroSwitcher.vibroFeedback = vibro.Node.AddComponent<VibroFeedback>();
        vibro.Button.OnClick += vibroSwitcher.SwitchState;

        var language = SettingsRow(ctx, SETTINGS_GENERAL, "ButtonSelectLanguage", "language", "Settings/Language", "Settings/LanguageHint");
        var current = UiKit.AddLabel(UiKit.Place(language.Value, "TextCurrentLanguage", new Vector2(1f, 0.5f), new Vector2(-64, 0), new Vector2(300, 70), new Vector2(1f, 0.5f)),
            "", 38, UiTheme.AccentColor, TextAnchor.MiddleRight, bold: true);
        AddChevron(language.Value);
        var selectLanguage = language.Node.AddComponent<ButtonSelectLanguage>();
        selectLanguage.textCurrentLanguage = current;
        selectLanguage.langs = SettingsLanguages.ToList();
        language.Button.OnClick += selectLanguage.ShowLanguageSelectPopup;

        var rate = SettingsRow(ctx, SETTINGS_MORE, nameof(ButtonRateApp), "star", "Settings/RateGame", "Settings/RateGameHint");
        rate.Icon.Color = UiTheme.AccentColor;
        AddChevron(rate.Value);
        var rateApp = rate.Node.AddComponent<ButtonRateApp>();
        rate.Button.OnClick += () => rateApp.Rate();

        // The click sound goes on after the row's own action, so switching sound on is heard and switching it off is not.
        foreach (var row in new[] { sound, vibro, language, rate }) AddClickSound(row.Node);

        if (ctx.Named.TryGetValue("PopupLayer", out var layer)) BuildLanguagePopup(layer);
        else Log.Warning("No popup layer in the scene; the language popup is not built");
    }

    /// <summary>The parts of a settings row made by <see cref="SettingsRow"/>.</summary>
    public readonly record struct SettingsRowParts(Node Node, Button Button, Image Icon, Label Title, Node Value);

    /// <summary>
    /// Adds a row to a section of the settings page ("SectionGeneral", "SectionMore", "SectionDeveloper"): a card
    /// with a round icon badge, a translated title, an optional translated hint under it, and a free area on the
    /// right (<see cref="SettingsRowParts.Value"/>) for a switch, a value or an arrow. The row is a button; the
    /// caller binds its click. Parts that build before the settings may call it too: the page's list is made on
    /// first use.
    /// </summary>
    public static SettingsRowParts SettingsRow(GameSceneContext ctx, string section, string name, string icon, string titleKey, string? hintKey = null)
    {
        var rows = SettingsSection(ctx, section);
        var n = rows.CreateChild(name);
        n.AddComponent<LayoutElement>().PreferredHeight = SETTINGS_ROW_HEIGHT;
        var bg = UiKit.AddImage(n, UiSprites.Panel(34, UiTheme.CardFill, UiTheme.CardBorder, 3), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;

        var badge = UiKit.Place(n, "Badge", new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(112, 112), new Vector2(0f, 0.5f));
        UiKit.AddImage(badge, UiSprites.Circle("#26335C"));
        var iconImage = UiKit.AddImage(UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)), UiSprites.Icon(icon, 96), UiTheme.Text);

        var texts = UiKit.Stretch(n, "Texts", 168, 0, 330, 0);
        Label title;
        if (hintKey == null)
        {
            title = UiKit.AddLabel(UiKit.Stretch(texts, "Title"), "", 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        }
        else
        {
            title = UiKit.AddLabel(UiKit.Stretch(texts, "Title", 0, 78, 0, 22), "", 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
            var hint = UiKit.AddLabel(UiKit.Stretch(texts, "Hint", 0, 26, 0, 96), "", 30, UiTheme.TextDim, TextAnchor.MiddleLeft);
            LocalizedText.On(hint, hintKey);
        }
        LocalizedText.On(title, titleKey);

        var value = UiKit.Place(n, "Value", new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(330, SETTINGS_ROW_HEIGHT), new Vector2(1f, 0.5f));
        return new SettingsRowParts(n, button, iconImage, title, value);
    }

    /// <summary>The rows container of a section of the settings page (the page's list is made on first use).</summary>
    public static Node SettingsSection(GameSceneContext ctx, string section)
    {
        var list = SettingsList(ctx);
        var node = list.Find(section);
        if (node == null)
        {
            Log.Warning("Unknown settings section " + section + "; the row goes to " + SETTINGS_MORE);
            node = list.Find(SETTINGS_MORE)!;
        }
        return node.Find("Rows")!;
    }

    private static Node SettingsList(GameSceneContext ctx)
    {
        if (ctx.Named.TryGetValue("SettingsList", out var existing)) return existing;
        var body = ClaimPage(ctx, SETTINGS_PAGE);
        var sv = UiKit.ScrollColumn(body, "SettingsScroll", 36, 10, 36, 4, 34, new RectOffset(0, 0, 16, 40));
        var content = sv.Content!;
        content.Name = "SettingsList";

        foreach (var (name, titleKey) in SettingsSections)
        {
            var section = content.CreateChild(name);
            UiKit.AddColumn(section, 14);
            var head = section.CreateChild("Title");
            head.AddComponent<LayoutElement>().PreferredHeight = 56;
            LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(head, "Text", 14, 0, 0, 0), "", 34, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), titleKey, upperCase: true);
            UiKit.AddColumn(section.CreateChild("Rows"), 14);
            section.AddComponent<HideWhenEmpty>().rows = section.Find("Rows");
        }

        var footer = content.CreateChild("Footer");
        footer.AddComponent<LayoutElement>().PreferredHeight = 120;
        var version = typeof(GameScene).Assembly.GetName().Version;
        string versionText = version == null ? "" : version.ToString(3);
        UiKit.AddLabel(UiKit.Stretch(footer, "Name", 0, 52, 0, 0), "BRIMLOW", 36, UiTheme.TextDim, bold: true);
        UiKit.AddLabel(UiKit.Stretch(footer, "Version", 0, 0, 0, 68), versionText.Length == 0 ? "" : "v" + versionText, 28, UiTheme.TextDim);

        ctx.Named["SettingsList"] = content;
        return content;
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

    private static void AddChevron(Node value) =>
        UiKit.AddImage(UiKit.Place(value, "Arrow", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(52, 52), new Vector2(1f, 0.5f)),
            UiSprites.Icon("arrow_right", 64), UiTheme.TextDim);

    /// <summary>Adds the click sound to a button's node (after the button's other listeners).</summary>
    internal static ButtonSoundClick AddClickSound(Node buttonNode)
    {
        var click = buttonNode.AddComponent<ButtonSoundClick>();
        click.soundToSpawn = GameSounds.Click;
        click.volume = 0.7f;
        return click;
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
