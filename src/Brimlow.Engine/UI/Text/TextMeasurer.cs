namespace Brimlow.Engine.UI;

/// <summary>
/// Measures text for layout, in the same units the font size is given in. The desktop host
/// registers one backed by its font; tests use <see cref="MonoTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Advance width in the face the style asks for (bold, display); a one-face measurer ignores the display flag.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, TextStyle style) => MeasureWidth(text, fontSize, (style & TextStyle.Bold) != 0);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A fixed-width measurer: every character is <see cref="CharWidth"/> x font size wide, lines are <see cref="LineFactor"/> x font size high.</summary>
public sealed class MonoTextMeasurer : ITextMeasurer
{
    public float CharWidth { get; init; } = 0.5f;
    public float LineFactor { get; init; } = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * CharWidth * fontSize;

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
