using Brimlow.Desktop.Platform;
using FontStashSharp;

namespace Brimlow.Desktop.Rendering;

/// <summary>
/// The body's regular and bold faces and the display face as FontStashSharp font systems. Sizes are
/// in window pixels; glyphs are rasterised per size on first use. Without a bold file, bold text
/// uses the regular face drawn with a one-pixel horizontal smear; without a display file, display
/// text uses the bold face. A glyph a face lacks (Cyrillic in a Latin-only display face, a symbol)
/// comes from the next file: display, then the body face, then the choice's fallbacks.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly FontSystem _regular;
    private readonly FontSystem? _bold;
    private readonly FontSystem? _display;
    private readonly Dictionary<(int Size, bool Bold, bool Display), SpriteFontBase> _fonts = new();

    public FontSet(FontChoice choice)
    {
        var fallbacks = ReadAll(choice.Fallbacks);
        byte[] regular = File.ReadAllBytes(choice.Regular);
        _regular = Load([regular, .. fallbacks]);
        byte[]? bold = choice.Bold != null ? TryRead(choice.Bold) : null;
        if (bold != null) _bold = TryLoad([bold, regular, .. fallbacks]);
        byte[]? display = choice.Display != null ? TryRead(choice.Display) : null;
        if (display != null) _display = TryLoad([display, bold ?? regular, .. fallbacks]);
        Choice = choice;
    }

    private static bool Unreadable(Exception e) => e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;

    private static byte[]? TryRead(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (Unreadable(e)) { return null; }
    }

    private static List<byte[]> ReadAll(IEnumerable<string> paths) => paths.Select(TryRead).OfType<byte[]>().ToList();

    private static FontSystem? TryLoad(IReadOnlyList<byte[]> faces)
    {
        try { return Load(faces); }
        catch (Exception e) when (Unreadable(e)) { return null; }
    }

    /// <summary>True when display text has a face of its own.</summary>
    public bool HasDisplayFace => _display != null;

    public FontChoice Choice { get; }

    /// <summary>Extra width of synthetic bold text per pixel of font size (the smear).</summary>
    public const float SyntheticBoldExtra = 0.04f;

    /// <summary>True when bold has no face of its own and is drawn from the regular one.</summary>
    public bool SyntheticBold => _bold == null;

    private static FontSystem Load(IReadOnlyList<byte[]> faces)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        foreach (var face in faces) system.AddFont(face);
        return system;
    }

    /// <summary>The font for a size in window pixels (rounded to whole pixels, at least 1).</summary>
    public SpriteFontBase Get(float sizePixels, bool bold, bool display = false)
    {
        int size = Math.Clamp((int)MathF.Round(sizePixels), 1, 512);
        if (display && _display == null) { display = false; bold = true; }
        bool realBold = !display && bold && _bold != null;
        if (!_fonts.TryGetValue((size, realBold, display), out var font))
        {
            font = (display ? _display! : realBold ? _bold! : _regular).GetFont(size);
            _fonts[(size, realBold, display)] = font;
        }
        return font;
    }

    /// <summary>Whether a run in this style is drawn with the smear of synthetic bold.</summary>
    public bool Smeared(bool bold, bool display) => SyntheticBold && (bold && !(display && _display != null) || display && _display == null);

    /// <summary>How far down a display run is moved so its line sits centred on the body face's line box.</summary>
    public float DisplayBaselineShift(float sizePixels)
    {
        if (_display == null) return 0;
        return (Get(sizePixels, false).LineHeight - Get(sizePixels, false, true).LineHeight) / 2f;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
        _display?.Dispose();
        _fonts.Clear();
    }
}
