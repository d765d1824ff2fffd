using System.Numerics;
using System.Text;

namespace Brimlow.Engine.UI;

/// <summary>
/// A one-line text input: a caret, a selection (shift with the arrows, or a mouse drag), Ctrl+A/C/V/X through the
/// UI's clipboard, Enter raises <see cref="OnSubmit"/>. <see cref="OnValueChanged"/> follows every edit;
/// <see cref="SetTextWithoutNotify"/> changes the text silently. Text longer than the field scrolls sideways so the
/// caret stays in view. The text is shown as typed (no markup).
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler,
    ISelectHandler, IDeselectHandler, IKeyHandler, ITextHandler
{
    public const float CaretBlinkSeconds = 0.53f;

    private string _text = "";
    private int _caret;
    private int _anchor;           // the other end of the selection; == _caret when nothing is selected
    private int _characterLimit;
    private bool _focused;
    private float _blink;
    private float _scroll;         // how far the text is shifted left to keep the caret in view
    private bool _visualsDirty = true;

    /// <summary>The label that shows the text; its node holds the caret and the selection.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>A text box tints its own box (the default target); the label that shows the text is what it needs.</summary>
    public override void AddMissingWires(ICollection<string> missing)
    {
        if (TextComponent == null) missing.Add(nameof(TextComponent));
    }

    /// <summary>Shown while the text is empty (a hint such as "Enter a name").</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The caret bar (an image on a child of the text node); made on first use when unset.</summary>
    public Image? Caret { get; set; }

    /// <summary>The selection highlight (an image on a child of the text node); made on first use when unset.</summary>
    public Image? SelectionHighlight { get; set; }

    public Color CaretColor { get; set; } = new(1, 1, 1, 0.95f);
    public Color SelectionColor { get; set; } = new(0.36f, 0.58f, 1f, 0.45f);
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Edits are refused; selecting and copying still work.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Raised with the new text after every change made by typing, deleting, pasting or <see cref="Text"/>.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Raised with the text when the field loses focus.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Most characters the text may hold; 0 for no limit. Shortens the text when lowered.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit];
        }
    }

    /// <summary>A secret (a password): copying and cutting never put its text on the clipboard.</summary>
    public bool IsSecret { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/> (for code that shows a stored value).</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => _focused;

    /// <summary>Caret index, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Touch(); }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    /// <summary>Selects a range; the caret goes to <paramref name="end"/>.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        Touch();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Gives the field keyboard focus.</summary>
    public void Focus() => UiSystem.Of(Node)?.Input.SetFocus(Node);

    /// <summary>Creates a field under a parent: background, text, placeholder, caret and selection.</summary>
    public static InputField Create(Node parent, string name, string placeholder = "", float fontSize = 40f)
    {
        var node = parent.CreateChild(name);
        var bg = node.AddComponent<Image>();
        bg.CornerRadius = 16;
        bg.Color = new Color(0.10f, 0.12f, 0.17f, 1f);
        node.AddComponent<RectMask>();
        var ph = node.CreateChild("Placeholder");
        ph.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -16));
        var phLabel = ph.AddComponent<Label>();
        phLabel.Text = placeholder;
        phLabel.FontSize = fontSize;
        phLabel.Color = new Color(1, 1, 1, 0.35f);
        phLabel.Alignment = TextAnchor.MiddleLeft;
        phLabel.RaycastTarget = false;
        var text = node.CreateChild("Text");
        text.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -16));
        var label = text.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RichText = false;
        label.Wrap = false;
        label.RaycastTarget = false;
        var field = node.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = phLabel;
        return field;
    }

    // ---- editing ----

    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Touch();
        if (notify) RaiseChanged();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with text, within the character limit.</summary>
    public void Insert(string input)
    {
        if (ReadOnly) return;
        input = Clean(input);
        int start = SelectionStart, end = SelectionEnd;
        int room = _characterLimit > 0 ? _characterLimit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0 && start == end) return;
        if (input.Length > room) input = input[..Math.Max(0, room)];
        if (input.Length == 0 && start == end) return;
        _text = string.Concat(_text.AsSpan(0, start), input, _text.AsSpan(end));
        _caret = _anchor = start + input.Length;
        Touch();
        RaiseChanged();
    }

    private void DeleteSelection()
    {
        if (!HasSelection || ReadOnly) return;
        Insert("");
    }

    private void RaiseChanged()
    {
        try { OnValueChanged?.Invoke(_text); }
        catch (Exception e) { Node?.Host?.ReportException(e, $"InputField.OnValueChanged on {Node?.Path}"); }
    }

    private static string Clean(string s)
    {
        bool clean = true;
        foreach (char c in s) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '\n' || c == '\r' || c == '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString().TrimEnd();
    }

    private IClipboard? Clipboard => UiSystem.Of(Node)?.Clipboard;

    // ---- keyboard ----

    public void OnSelect()
    {
        _focused = true;
        _blink = 0;
        Touch();
    }

    public void OnDeselect()
    {
        _focused = false;
        _anchor = _caret;
        Touch();
        try { OnEndEdit?.Invoke(_text); }
        catch (Exception e) { Node?.Host?.ReportException(e, $"InputField.OnEndEdit on {Node?.Path}"); }
    }

    public void OnTextInput(string text)
    {
        if (!_focused || !IsInteractable()) return;
        Insert(text);
    }

    public void OnKey(KeyEventData e)
    {
        if (!_focused || !IsInteractable()) return;
        bool shift = e.Shift, cmd = e.Command;
        switch (e.Key)
        {
            case Key.Left:
                if (HasSelection && !shift) _caret = _anchor = SelectionStart;
                else MoveCaret(cmd ? WordLeft(_caret) : _caret - 1, shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) _caret = _anchor = SelectionEnd;
                else MoveCaret(cmd ? WordRight(_caret) : _caret + 1, shift);
                break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(_text.Length, shift); break;
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0 && !ReadOnly) { _anchor = cmd ? WordLeft(_caret) : _caret - 1; DeleteSelection(); }
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length && !ReadOnly) { _anchor = cmd ? WordRight(_caret) : _caret + 1; DeleteSelection(); }
                break;
            case Key.A when cmd: SelectAll(); break;
            case Key.C when cmd:
                if (HasSelection && !IsSecret) Clipboard?.SetText(SelectedText);
                break;
            case Key.X when cmd:
                if (HasSelection && !ReadOnly && !IsSecret)
                {
                    Clipboard?.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when cmd:
                if (Clipboard?.GetText() is { Length: > 0 } pasted) Insert(pasted);
                break;
            case Key.Enter:
                try { OnSubmit?.Invoke(_text); }
                catch (Exception ex) { Node?.Host?.ReportException(ex, $"InputField.OnSubmit on {Node?.Path}"); }
                break;
            default:
                return; // not ours: Escape and the rest go on to the game
        }
        e.Used = true;
        _blink = 0;
        Touch();
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private int WordLeft(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int WordRight(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        int index = IndexAt(e.Position);
        bool extend = (e.Modifiers & KeyModifiers.Shift) != 0 && _focused;
        MoveCaret(index, extend);
        _blink = 0;
        Touch();
    }

    public void OnBeginDrag(PointerEventData e) => e.Used = true;

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _caret = IndexAt(e.Position);
        Touch();
        e.Used = true;
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The caret index nearest to a window point.</summary>
    public int IndexAt(Vector2 screen)
    {
        var label = TextComponent;
        if (label == null || _text.Length == 0) return 0;
        // The text node moves with the scroll, so its own space already holds the glyphs where they are drawn.
        return Math.Clamp(label.GetIndexAt(label.Node.ScreenToLocal(screen)), 0, _text.Length);
    }

    // ---- visuals ----

    private void Touch()
    {
        _visualsDirty = true;
        if (Node?.Host != null) UpdateVisuals();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) UiSystem.Of(Node)?.Input.SetFocus(null);
    }

    protected override void Update()
    {
        if (_focused)
        {
            _blink += Host.UnscaledDeltaTime;
            bool on = (int)(_blink / CaretBlinkSeconds) % 2 == 0 && !HasSelection;
            if (Caret != null && Caret.Enabled != on) Caret.Enabled = on;
        }
        if (_visualsDirty) UpdateVisuals();
    }

    /// <summary>Where the caret before a character sits, measured from the left edge of the text rectangle.</summary>
    private static float Measure(Label label, int index) => label.GetCaretRect(index).X - label.Node.Rect.X;

    private void UpdateVisuals()
    {
        _visualsDirty = false;
        var label = TextComponent;
        if (label == null) return;
        label.Text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;

        var textNode = label.Node;
        var rect = textNode.Rect;
        float width = rect.Width;
        float caretX = Measure(label, _caret);
        float total = Measure(label, _text.Length);
        // keep the caret inside the field, and do not leave blank space on the right once scrolled
        if (caretX - _scroll > width - CaretWidth) _scroll = caretX - width + CaretWidth;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, total - width + CaretWidth));
        textNode.LocalPosition = new Vector2(-_scroll, textNode.LocalPosition.Y);

        var caret = Caret ??= MakeBar(textNode, "Caret", CaretColor);
        var sel = SelectionHighlight ??= MakeBar(textNode, "Selection", SelectionColor);
        float lineH = label.Measurer.LineHeight(label.FontSize);
        caret.Node.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(caretX, 0), new Vector2(CaretWidth, lineH), new Vector2(0, 0.5f));
        caret.Enabled = _focused && !HasSelection && (int)(_blink / CaretBlinkSeconds) % 2 == 0;
        if (HasSelection)
        {
            float a = Measure(label, SelectionStart), b = Measure(label, SelectionEnd);
            sel.Node.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(a, 0), new Vector2(b - a, lineH), new Vector2(0, 0.5f));
            sel.Enabled = true;
        }
        else sel.Enabled = false;
    }

    private static Image MakeBar(Node textNode, string name, Color color)
    {
        var n = textNode.CreateChild(name);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}
