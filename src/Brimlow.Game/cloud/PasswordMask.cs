using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>Shows a password field's text as dots: the field's own text and caret are drawn clear, and this
/// draws one dot per character with its own caret.</summary>
public sealed class PasswordMask : Behaviour
{
    public const char Dot = '•';

    public InputField? field;
    public Label? mask;
    public Image? caret;

    private int _shownLength = -1;

    protected override void Update()
    {
        if (field == null || mask == null) return;
        var length = field.Text.Length;
        if (length != _shownLength)
        {
            _shownLength = length;
            mask.Text = new string(Dot, length);
        }
        if (caret == null) return;
        bool on = field.IsFocused && (int)(Host.RealTime / InputField.CaretBlinkSeconds) % 2 == 0;
        caret.Enabled = on;
        if (on)
        {
            var r = mask.GetCaretRect(Math.Min(field.CaretPosition, length));
            caret.Node.SetRect(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f),
                new System.Numerics.Vector2(r.X - mask.Node.Rect.X, 0), new System.Numerics.Vector2(3, r.Height), new System.Numerics.Vector2(0, 0.5f));
        }
    }
}
