/*
 * Builds one popup on the given layer from UiKit.CreatePopup's frame, then adds a title, a wrapped
 * text and a close button whose captions come from translation keys. It stays hidden until the
 * PopupShortcut on its root shows it.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>Developer builds: a popup that F9 shows and hides (for looking at the popup animations).</summary>
internal static class TestPopupView
{
    public static void Build(Node layer)
    {
        var popup = UiKit.CreatePopup(layer, "PopupTest", new Vector2(860, 620));
        var title = UiKit.Place(popup.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(760, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 56, UiTheme.Text, bold: true), "Popup/Test/Title", upperCase: true);
        var text = UiKit.Place(popup.Panel, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(740, 200));
        var label = UiKit.AddLabel(text, "", 40, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, "Popup/Test/Text");
        var close = UiKit.Place(popup.Panel, "ButtonClose", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 120), new Vector2(0.5f, 0f));
        var button = UiKit.AddButton(close, "");
        // AddButton puts its caption on a child named "Label", so this lookup must follow it and
        // use that same name; otherwise Find has nothing to return and the chain fails.
        LocalizedText.On(close.Find("Label")!.GetComponent<Label>()!, "Popup/Test/Close", upperCase: true);
        button.OnClick += () => popup.PopupBase.Disappear();
        popup.Root.AddComponent<PopupShortcut>().popup = popup.PopupBase;
    }
}
