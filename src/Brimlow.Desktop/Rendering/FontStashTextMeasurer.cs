using Brimlow.Engine.UI;

namespace Brimlow.Desktop.Rendering;

/// <summary>
/// Measures text with the real font for layout. Glyph advances scale linearly with the size, so
/// text is measured once at <see cref="ReferenceSize"/> pixels and scaled; the renderer fits each
/// drawn run to the width measured here, so layout and drawing always agree.
/// </summary>
public sealed class FontStashTextMeasurer : ITextMeasurer
{
    public const float ReferenceSize = 64f;

    private readonly FontSet _fonts;
    private readonly float _lineHeightFactor;
    // regular, bold, display
    private readonly Dictionary<string, float>[] _cache = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

    public FontStashTextMeasurer(FontSet fonts)
    {
        _fonts = fonts;
        _lineHeightFactor = fonts.Get(ReferenceSize, false).LineHeight / ReferenceSize;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text, fontSize, bold, false);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, TextStyle style) =>
        Measure(text, fontSize, (style & TextStyle.Bold) != 0, (style & TextStyle.Display) != 0);

    private float Measure(ReadOnlySpan<char> text, float fontSize, bool bold, bool display)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var cache = _cache[display ? 2 : bold ? 1 : 0];
        var lookup = cache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(text, out float width))
        {
            string s = text.ToString();
            width = Advance(s, bold, display) / ReferenceSize;
            if (cache.Count > 20_000) cache.Clear();
            cache[s] = width;
        }
        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * _lineHeightFactor;

    /// <summary>Pen advance of the text at the reference size, trailing spaces included.</summary>
    private float Advance(string s, bool bold, bool display)
    {
        var font = _fonts.Get(ReferenceSize, bold, display);
        // Measure with a closing character so trailing spaces count, then take that character off.
        float withMark = font.MeasureString(s + "|").X;
        float mark = font.MeasureString("|").X;
        float w = withMark - mark;
        if (_fonts.Smeared(bold, display)) w += ReferenceSize * FontSet.SyntheticBoldExtra;
        return MathF.Max(0, w);
    }
}
