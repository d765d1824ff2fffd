using System.Collections.Concurrent;
using System.Numerics;
using Brimlow.Art;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>
/// Engine sprites made from the art assembly's pictures, made once per recipe and shared. Rounded panels are
/// 9-sliced, so one small picture draws any panel size.
/// </summary>
public static class UiSprites
{
    private static readonly ConcurrentDictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    public static Sprite FromPicture(Picture p, string name, RectOffset border = default) =>
        new(Texture.FromRgba(p.Width, p.Height, p.Rgba, name), border: border, name: name);

    /// <summary>A 9-sliced rounded panel of a corner radius (pixels = canvas units), fill and optional border.</summary>
    public static Sprite Panel(int radius, string fillHex, string? borderHex = null, int border = 0) =>
        s_cache.GetOrAdd($"panel:{radius}:{fillHex}:{borderHex}:{border}", key =>
        {
            int slice = radius + 2;
            int size = slice * 2 + 4;
            return FromPicture(PanelArt.RoundedRect(size, size, radius, fillHex, borderHex, border), key, RectOffset.All(slice));
        });

    /// <summary>A 9-sliced rounded ring: only the border of a rounded panel, clear inside.</summary>
    public static Sprite Outline(int radius, string hex, int width) =>
        s_cache.GetOrAdd($"outline:{radius}:{hex}:{width}", key =>
        {
            int slice = radius + 2;
            int size = slice * 2 + 4;
            var outer = PanelArt.RoundedRect(size, size, radius, hex);
            var inner = PanelArt.RoundedRect(size - 2 * width, size - 2 * width, Math.Max(0, radius - width), "#FFFFFF");
            for (int y = 0; y < inner.Height; y++)
                for (int x = 0; x < inner.Width; x++)
                {
                    int i = ((y + width) * size + x + width) * 4 + 3;
                    outer.Rgba[i] = (byte)(outer.Rgba[i] * (255 - inner.Rgba[(y * inner.Width + x) * 4 + 3]) / 255);
                }
            return FromPicture(outer, key, RectOffset.All(slice));
        });

    /// <summary>A vertical gradient, stretched over whatever it fills.</summary>
    public static Sprite Gradient(string topHex, string bottomHex) =>
        s_cache.GetOrAdd($"gradient:{topHex}:{bottomHex}", key => FromPicture(PanelArt.Gradient(4, 256, topHex, bottomHex), key));

    public static Sprite Glow(string hex, int size = 256) =>
        s_cache.GetOrAdd($"glow:{hex}:{size}", key => FromPicture(PanelArt.Glow(size, hex), key));

    public static Sprite Circle(string hex, int size = 128) =>
        s_cache.GetOrAdd($"circle:{hex}:{size}", key => FromPicture(PanelArt.Circle(size, hex), key));

    /// <summary>A round badge: a disc with a glyph in another colour on it (the grade badges of items).</summary>
    public static Sprite Badge(string discHex, string glyph, string glyphHex) =>
        s_cache.GetOrAdd($"badge:{discHex}:{glyph}:{glyphHex}", key =>
        {
            var disc = PanelArt.Circle(64, discHex);
            var mark = IconArt.Icon(glyph, 38);
            var c = Rgba32.ParseOr(glyphHex, Rgba32.Black);
            for (int i = 0; i < mark.Rgba.Length; i += 4)
            {
                mark.Rgba[i] = c.R; mark.Rgba[i + 1] = c.G; mark.Rgba[i + 2] = c.B;
            }
            disc.Blit(mark, 13, 13);
            return FromPicture(disc, key);
        });

    /// <summary>A white glyph icon (tint it with the image colour).</summary>
    public static Sprite Icon(string name, int size = 96) =>
        s_cache.GetOrAdd($"icon:{name}:{size}", key => FromPicture(IconArt.Icon(name, size), key));
}
