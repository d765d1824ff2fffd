/*
 * Types into an InputField through a grid of buttons in a popup. Build lays out the popup and
 * gives each button a key string, which a click passes to Press. Once started, the component
 * listens for the input system's text entry requests; Open stores the requested field in _field,
 * and Press edits that field directly, then refreshes the preview. Close clears _field, so a null
 * field means there is nothing to type into. Done and Esc both end in Close.
 */
using System.Numerics;
using System.Text;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>
/// Typing with a pad: when the pad's A is pressed on a text field, this popup opens over everything with a grid of
/// keys that type into that field (letters, digits and the signs a login or a mail address needs), Shift, Space,
/// Delete and Done. B or Done closes it and the focus goes back to the field.
/// </summary>
public sealed class OnScreenKeyboard : Behaviour
{
    public PopupBase? popup;
    public Label? preview;
    /// <summary>
    /// Filled by AddKey in build order, so index 0 is the "1" key; Build relies on that when it
    /// picks the popup's answer.
    /// </summary>
    public List<(Button Button, Label Label, string Key)> keys = new();

    private InputField? _field;
    private InputSystem? _input;
    private bool _shift;

    /// <summary>The field typed into now, while the keyboard is shown.</summary>
    public InputField? Field => _field;

    protected override void Start()
    {
        // Kept in a field so that OnDestroy unsubscribes from the same input system this
        // subscribed to.
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.TextEntryRequested += Open;
    }

    protected override void OnDestroy()
    {
        if (_input != null) _input.TextEntryRequested -= Open;
    }

    /// <summary>Shows the keyboard for <paramref name="field"/>.</summary>
    public void Open(InputField field)
    {
        if (popup == null) return;
        _field = field;
        // Shift is reset before Relabel so the captions start in lower case, even if the last use
        // ended with Shift on.
        _shift = false;
        Relabel();
        Refresh();
        popup.Appear();
    }

    public void Close()
    {
        // The popup stays interactable while its closing animation plays; with the field already
        // cleared, a late key press types nothing.
        _field = null;
        popup?.Disappear();
    }

    /// <summary>Types a key's text (or does what Shift, Space, Delete and Done do).</summary>
    public void Press(string key)
    {
        var f = _field;
        // The field can be destroyed while the keyboard is open, so it is checked on each press.
        if (f == null || f.IsDestroyed) { Close(); return; }
        switch (key)
        {
            // Shift is a toggle: it stays on for later keys until pressed again.
            case "shift": _shift = !_shift; Relabel(); break;
            case "space": f.Insert(" "); break;
            case "delete":
                if (f.Text.Length > 0)
                {
                    // Removes the last character whatever the caret position: "abc" selects 2 to
                    // 3, and inserting an empty string over it leaves "ab".
                    f.CaretPosition = f.Text.Length;
                    f.Select(f.Text.Length - 1, f.Text.Length);
                    f.Insert("");
                }
                break;
            // Returns without Refresh because Close has cleared the field, which would blank the
            // preview while the popup is still closing.
            case "done": Close(); return;
            default:
                f.CaretPosition = f.Text.Length;
                f.Insert(_shift ? key.ToUpperInvariant() : key);
                break;
        }
        Refresh();
    }

    private void Relabel()
    {
        // Only one-character keys change case; "shift", "space" and the other named keys keep
        // their translated captions.
        foreach (var (_, label, key) in keys)
            if (key.Length == 1) label.Text = _shift ? key.ToUpperInvariant() : key;
    }

    private void Refresh()
    {
        if (preview == null) return;
        var text = _field?.Text ?? "";
        // A secret field shows one bullet per character, so "abc" gives three.
        preview.Text = _field is { IsSecret: true } ? new string('•', text.Length) : text;
    }

    /// <summary>The keys, row by row.</summary>
    public static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl@", "zxcvbnm.-_"];

    public static OnScreenKeyboard Build(Node layer)
    {
        const float keySize = 92f, gap = 8f;
        var p = UiKit.CreatePopup(layer, nameof(OnScreenKeyboard), new Vector2(1040, 860), sortOrder: 80);
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(900, 70), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 44, UiTheme.Text, bold: true), "Keyboard/Title");
        var box = UiKit.Place(p.Panel, "Preview", new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(940, 90), new Vector2(0.5f, 1f));
        UiKit.AddImage(box, UiSprites.Panel(20, UiTheme.InsetFill, UiTheme.InsetBorder, 2));
        var preview = UiKit.AddLabel(UiKit.Stretch(box, "Text", 24, 0, 24, 0), "", 44, UiTheme.Text, TextAnchor.MiddleLeft);
        var kb = p.Root.AddComponent<OnScreenKeyboard>();
        kb.popup = p.PopupBase;
        kb.preview = preview;
        float top = -230;
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Rows[r];
            float width = row.Length * keySize + (row.Length - 1) * gap;
            for (int i = 0; i < row.Length; i++)
            {
                string key = row[i].ToString();
                // Positions are top-left corners measured from the panel's top centre. A ten-key
                // row is 10 * 92 + 9 * 8 = 992 wide, so it starts at x = -496 and steps by 100;
                // rows also step down by 100.
                var pos = new Vector2(-width / 2 + i * (keySize + gap), top - r * (keySize + gap));
                AddKey(kb, p.Panel, "Key_" + KeyName(key), key, pos, new Vector2(keySize, keySize), null);
            }
        }
        float y = top - Rows.Length * (keySize + gap);
        // The bottom row spans the same 992 units: each x offset is the previous key's offset plus
        // its width plus the gap (0 + 220 + 8 = 228, then 580, then 788), leaving Done 204.
        float full = 10 * keySize + 9 * gap;
        AddKey(kb, p.Panel, "KeyShift", "shift", new Vector2(-full / 2, y), new Vector2(220, keySize), "Keyboard/Shift");
        AddKey(kb, p.Panel, "KeySpace", "space", new Vector2(-full / 2 + 228, y), new Vector2(344, keySize), "Keyboard/Space");
        AddKey(kb, p.Panel, "KeyDelete", "delete", new Vector2(-full / 2 + 580, y), new Vector2(200, keySize), "Keyboard/Delete");
        var done = AddKey(kb, p.Panel, "KeyDone", "done", new Vector2(-full / 2 + 788, y), new Vector2(full - 788, keySize), "Keyboard/Done", accent: true);
        KeyPrompt.AddTo(done.Node, PromptAction.Confirm);
        p.PopupBase.answer = kb.keys[0].Button;
        // Esc must go through Close rather than the popup's plain Disappear, so that the field is
        // released too.
        p.PopupBase.onEscape = kb.Close;
        return kb;
    }

    /// <summary>
    /// Spells out the signs for use in node names, so "@" becomes Key_at; letters and digits stay
    /// as they are.
    /// </summary>
    private static string KeyName(string key) => key switch { "@" => "at", "." => "dot", "-" => "dash", "_" => "underscore", _ => key };

    private static Button AddKey(OnScreenKeyboard kb, Node panel, string name, string key, Vector2 topLeft, Vector2 size, string? captionKey, bool accent = false)
    {
        var n = UiKit.Place(panel, name, new Vector2(0.5f, 1f), topLeft, size, new Vector2(0f, 1f));
        var button = accent ? UiKit.AddButton(n, "", 40) : UiKit.AddButton(n, key, 40, UiTheme.DarkButtonFill, UiTheme.ControlBorder);
        var label = n.Find("Label")!.GetComponent<Label>()!;
        if (!accent) label.Color = UiTheme.Text;
        // Replaces the raw key string, such as "shift", with a translated caption; character keys
        // pass null and show the key itself.
        if (captionKey != null) LocalizedText.On(label, captionKey);
        button.OnClick += () => kb.Press(key);
        kb.keys.Add((button, label, key));
        return button;
    }
}
