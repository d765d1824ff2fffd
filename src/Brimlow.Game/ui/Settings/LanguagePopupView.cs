/*
 * Builds the language popup's fixed frame and leaves its entries to a factory. Build sizes the
 * panel for the offered languages, adds the title, close button and list container, and hands the
 * container and the button template to PopupSelectLang. Each time that popup appears it destroys
 * the old entries, then calls the template once per language and parents and initialises the
 * result.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

using static Brimlow.UI.UiKit;

namespace Brimlow.UI.Settings;

/// <summary>The language popup: one button per offered language, the current one checked.</summary>
internal static class LanguagePopupView
{
    public static void Build(Node layer)
    {
        const float entryHeight = 130f, spacing = 16f;
        // Gaps lie only between entries: three languages need 3 * 130 + 2 * 16 = 422, which makes
        // the panel 180 + 422 + 50 = 652 high.
        float listHeight = SettingsFeature.SettingsLanguages.Length * entryHeight + (SettingsFeature.SettingsLanguages.Length - 1) * spacing;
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
        // The right inset of 120 keeps the name clear of the check mark, which reaches 36 + 64 =
        // 100 in from that edge.
        var label = UiKit.AddLabel(UiKit.Stretch(n, "TextLang", 44, 0, 120, 0), "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var mark = UiKit.Place(n, "Current", new Vector2(1f, 0.5f), new Vector2(-36, 0), new Vector2(64, 64), new Vector2(1f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Icon("check", 64), UiTheme.AccentColor);
        var lang = n.AddComponent<ButtonLang>();
        lang.textLang = label;
        lang.markCurrent = mark;
        // Select looks up its handler at tap time, so it can be bound here before Init supplies
        // one.
        button.OnClick += lang.Select;
        AddClickSound(n);
        return lang;
    }
}
