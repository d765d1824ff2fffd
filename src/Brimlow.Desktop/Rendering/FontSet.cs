using Brimlow.Desktop.Platform;
using FontStashSharp;

namespace Brimlow.Desktop.Rendering;

/// <summary>
/// The regular and bold faces as FontStashSharp font systems. Sizes are in window pixels;
/// glyphs are rasterised per size on first use. Without a bold file, bold text uses the regular
/// face drawn with a one-pixel horizontal smear.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly FontSystem _regular;
    private readonly FontSystem? _bold;
    private readonly Dictionary<(int Size, bool Bold), SpriteFontBase> _fonts = new();

    public FontSet(FontChoice choice)
    {
        _regular = Load(choice.Regular);
        if (choice.Bold != null)
        {
            try { _bold = Load(choice.Bold); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException) { _bold = null; }
        }
        Choice = choice;
    }

    public FontChoice Choice { get; }

    /// <summary>Extra width of synthetic bold text per pixel of font size (the smear).</summary>
    public const float SyntheticBoldExtra = 0.04f;

    /// <summary>True when bold has no face of its own and is drawn from the regular one.</summary>
    public bool SyntheticBold => _bold == null;

    private static FontSystem Load(string path)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    /// <summary>The font for a size in window pixels (rounded to whole pixels, at least 1).</summary>
    public SpriteFontBase Get(float sizePixels, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(sizePixels), 1, 512);
        bool realBold = bold && _bold != null;
        if (!_fonts.TryGetValue((size, realBold), out var font))
        {
            font = (realBold ? _bold! : _regular).GetFont(size);
            _fonts[(size, realBold)] = font;
        }
        return font;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
        _fonts.Clear();
    }
}
