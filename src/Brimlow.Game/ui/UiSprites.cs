using System.Collections.Concurrent;
using Brimlow.Art;
using Brimlow.Engine.UI;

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
    /// <summary>The program's icon as a picture (the splash's logo).</summary>
    public static Sprite AppLogo(int size = 256) =>
        s_cache.GetOrAdd($"applogo:{size}", key => FromPicture(Brimlow.Art.AppIconArt.Icon(size), key));

    public static Sprite Icon(string name, int size = 96) =>
        s_cache.GetOrAdd($"icon:{name}:{size}", key => FromPicture(IconArt.Icon(name, size), key));

    /// <summary>
    /// The tier tint of an item cell: a white rounded card that is clear at the top and fills towards the bottom
    /// (tint it with the tier colour); stretched over the cell.
    /// </summary>
    public static Sprite TierTint() =>
        s_cache.GetOrAdd("tiertint", key =>
        {
            const int w = 96, h = 128, r = 14;
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float cover = RoundedCover(x + 0.5f, y + 0.5f, w, h, r);
                    float t = y / (float)(h - 1);
                    float a = cover * (0.15f + 0.85f * t * t);
                    Put(rgba, w, x, y, 255, 255, 255, a);
                }
            return FromPicture(new Picture(w, h, rgba), key);
        });

    /// <summary>
    /// The tier's count cue: <paramref name="count"/> white dots with dark rims in a row (tint them with the tier
    /// colour), so tiers differ by more than their colour. Width = count × 22 − 6 pixels, height 16.
    /// </summary>
    /// <summary>A white filled disc (tint it), smooth at the edge.</summary>
    public static Sprite Disc() =>
        s_cache.GetOrAdd("disc", key =>
        {
            const int d = 64;
            var rgba = new byte[d * d * 4];
            for (int y = 0; y < d; y++)
                for (int x = 0; x < d; x++)
                {
                    float dx = x + 0.5f - d / 2f, dy = y + 0.5f - d / 2f;
                    float a = Math.Clamp(d / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    Put(rgba, d, x, y, 255, 255, 255, a);
                }
            return FromPicture(new Picture(d, d, rgba), key);
        });

    public static Sprite Pips(int count) =>
        s_cache.GetOrAdd($"pips:{count}", key =>
        {
            count = Math.Clamp(count, 1, 12);
            const int d = 16, gap = 6;
            int w = count * (d + gap) - gap, h = d;
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < count; i++)
            {
                float cx = i * (d + gap) + d / 2f, cy = d / 2f;
                for (int y = 0; y < h; y++)
                    for (int x = i * (d + gap); x < i * (d + gap) + d; x++)
                    {
                        float dist = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                        float outer = Math.Clamp(d / 2f - dist + 0.5f, 0f, 1f);
                        float inner = Math.Clamp(d / 2f - 3f - dist + 0.5f, 0f, 1f);
                        byte v = (byte)(255 * inner);
                        Put(rgba, w, x, y, v, v, v, outer);
                    }
            }
            return FromPicture(new Picture(w, h, rgba), key);
        });

    /// <summary>Light rays: <paramref name="rays"/> soft wedges from the centre that fade outwards (white; tint it).</summary>
    public static Sprite Rays(int rays = 12, int size = 256) =>
        s_cache.GetOrAdd($"rays:{rays}:{size}", key =>
        {
            var rgba = new byte[size * size * 4];
            float c = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float rr = MathF.Sqrt(dx * dx + dy * dy) / c;
                    if (rr >= 1f) continue;
                    float angle = MathF.Atan2(dy, dx);
                    float wave = 0.5f + 0.5f * MathF.Cos(angle * rays);
                    float wedge = MathF.Pow(wave, 3f);
                    float fade = (1f - rr) * (1f - rr) * Math.Clamp(rr * 6f, 0f, 1f);
                    Put(rgba, size, x, y, 255, 255, 255, wedge * fade);
                }
            return FromPicture(new Picture(size, size, rgba), key);
        });

    /// <summary>A four-pointed sparkle (white; tint it), for the particles and the shine of the drop popup.</summary>
    public static Sprite Sparkle(int size = 64) =>
        s_cache.GetOrAdd($"sparkle:{size}", key =>
        {
            var rgba = new byte[size * size * 4];
            float c = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = MathF.Abs(x + 0.5f - c) / c, dy = MathF.Abs(y + 0.5f - c) / c;
                    float star = Math.Clamp(1f - (MathF.Sqrt(dx) + MathF.Sqrt(dy)), 0f, 1f);
                    float core = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 3f, 0f, 1f);
                    Put(rgba, size, x, y, 255, 255, 255, Math.Clamp(star * 2.2f + core, 0f, 1f));
                }
            return FromPicture(new Picture(size, size, rgba), key);
        });

    /// <summary>A wedge (white; tint it) pointing down when <paramref name="down"/>, else up: the spinner marker's ends.</summary>
    public static Sprite Wedge(bool down) =>
        s_cache.GetOrAdd($"wedge:{down}", key =>
        {
            const int w = 56, h = 40;
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // rows from the wide end (t = 0) to the tip (t = 1)
                    float t = (down ? y : h - 1 - y) / (float)(h - 1);
                    float halfWidth = (1f - t) * w / 2f;
                    float a = Math.Clamp(halfWidth - MathF.Abs(x + 0.5f - w / 2f) + 0.5f, 0f, 1f);
                    Put(rgba, w, x, y, 255, 255, 255, a);
                }
            return FromPicture(new Picture(w, h, rgba), key);
        });

    /// <summary>A horizontal fade (white; tint it): opaque at the left edge when <paramref name="left"/>, else at the right, clear at the other.</summary>
    public static Sprite SideFade(bool left) =>
        s_cache.GetOrAdd($"sidefade:{left}", key =>
        {
            const int w = 128, h = 4;
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float t = (left ? w - 1 - x : x) / (float)(w - 1);
                    Put(rgba, w, x, y, 255, 255, 255, 0.9f * t * t);
                }
            return FromPicture(new Picture(w, h, rgba), key);
        });

    private static float RoundedCover(float x, float y, int w, int h, int r)
    {
        float qx = MathF.Max(MathF.Max(r - x, x - (w - r)), 0f);
        float qy = MathF.Max(MathF.Max(r - y, y - (h - r)), 0f);
        float dist = MathF.Sqrt(qx * qx + qy * qy);
        return Math.Clamp(r - dist + 0.5f, 0f, 1f);
    }

    private static void Put(byte[] rgba, int w, int x, int y, byte r, byte g, byte b, float a)
    {
        int i = (y * w + x) * 4;
        rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f);
    }
}
