/*
 * Builds the node tree of the consent popup and wires it to ConsentFormView, which holds the state
 * and runs the form. Build lays out the texts, gets each answer's button and mark from
 * ConsentChoice, and stores them in the view's fields. ShowForm then needs those fields to mark
 * and focus the current answer, and a click goes back through Answer to the waiting callback.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Ads;

/// <summary>The house consent form: the question and the personalised and non-personalised answers.</summary>
internal static class ConsentFormPopupView
{
    public static void Build(Node layer)
    {
        var p = UiKit.CreatePopup(layer, nameof(ConsentFormView), new Vector2(920, 1040), sortOrder: AdsFeature.ADS_CONSENT_SORT_ORDER);
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(820, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 52, UiTheme.Text, bold: true), "Consent/Title");
        var text = UiKit.Place(p.Panel, "Text", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(820, 380), new Vector2(0.5f, 1f));
        var label = UiKit.AddLabel(text, "", 36, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, "Consent/Text");

        // Offsets run down from the panel's top: the text ends at -540, this button spans -580 to
        // -720 and the next -760 to -900.
        var (yes, yesMark) = ConsentChoice(p.Panel, "ButtonPersonalized", "Consent/Personalized", -580, UiTheme.Accent, UiTheme.AccentDeep, Color.FromHex(UiTheme.TextOnAccent));
        var (no, noMark) = ConsentChoice(p.Panel, "ButtonNonPersonalized", "Consent/NonPersonalized", -760, UiTheme.SecondaryFill, UiTheme.SecondaryBorder, UiTheme.Text);

        // The view must sit on the node that holds the PopupBase: its Awake looks there, and
        // without one ShowForm returns false.
        var view = p.Root.AddComponent<ConsentFormView>();
        view.buttonPersonalized = yes;
        view.buttonNonPersonalized = no;
        p.PopupBase.answer = no; // the safe answer, as Esc gives
        view.markPersonalized = yesMark;
        view.markNonPersonalized = noMark;
        // Answer clears its callback before calling it, so a second click reports nothing.
        yes.OnClick += () => view.Answer(ConsentStatus.Personalized);
        no.OnClick += () => view.Answer(ConsentStatus.NonPersonalized);
        AddClickSound(yes.Node);
        AddClickSound(no.Node);
    }

    private static (Button Button, Node Mark) ConsentChoice(Node panel, string name, string key, float y, string fill, string border, Color textColor)
    {
        var n = UiKit.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(760, 140), new Vector2(0.5f, 1f));
        var button = UiKit.AddButton(n, "", 40, fill, border);
        var caption = n.Find("Label")!.GetComponent<Label>()!;
        caption.Wrap = true;
        caption.Color = textColor;
        LocalizedText.On(caption, key);
        // The mark takes 24 + 56 = 80 units at the right; an inset of 90 on both sides clears it
        // and keeps the caption centred.
        caption.Node.OffsetMin = new Vector2(90, 0);
        caption.Node.OffsetMax = new Vector2(-90, 0);
        var mark = UiKit.Place(n, "Current", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(56, 56), new Vector2(1f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Icon("check", 64), textColor);
        // Stays hidden until ShowForm marks the current answer; with Unknown neither mark shows.
        mark.SetActive(false);
        return (button, mark);
    }
}
