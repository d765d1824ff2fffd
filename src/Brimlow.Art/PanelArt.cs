using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>Plain UI sprites: rounded panels (for 9-slicing), gradients, glows and discs.</summary>
public static class PanelArt
{
    public static Picture RoundedRect(int width, int height, int radius, string fillHex, string? borderHex = null, int border = 0)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        using var pool = BufferPool.Enter();
        var cv = new Canvas(width, height);
        var fill = ColorF.From(Rgba32.ParseOr(fillHex, Rgba32.White));
        var outer = cv.Mask(RoundRect(0, 0, width, height, radius));
        if (border > 0 && borderHex != null)
        {
            // The border is only the ring: a see-through fill must show what lies behind, not the border colour.
            var inner = cv.Mask(RoundRect(border, border, width - 2 * border, height - 2 * border, Math.Max(0, radius - border)));
            cv.Fill(outer.Clone().Subtract(inner), ColorF.From(Rgba32.ParseOr(borderHex, Rgba32.Black)));
            cv.Fill(inner, fill);
        }
        else cv.Fill(outer, fill);
        return cv.ToPicture();
    }

    public static Picture Gradient(int w, int h, string topHex, string bottomHex)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        var a = Rgba32.ParseOr(topHex, Rgba32.White);
        var b = Rgba32.ParseOr(bottomHex, Rgba32.Black);
        var p = new Picture(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = h == 1 ? 0 : y / (float)(h - 1);
            var c = new Rgba32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
            for (int x = 0; x < w; x++) p.SetPixel(x, y, c);
        }
        return p;
    }

    private static byte L(byte a, byte b, float t) => (byte)Math.Clamp((int)(a + (b - a) * t + 0.5f), 0, 255);

    /// <summary>A soft radial glow with faint rays, for behind drops.</summary>
    public static Picture Glow(int size, string hex)
    {
        size = Math.Max(1, size);
        var c = Rgba32.ParseOr(hex, Rgba32.White);
        var p = new Picture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 1) continue;
                float ang = MathF.Atan2(dy, dx);
                float rays = 1f - d * (0.25f - 0.25f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 6)), 6));
                float a = MathF.Pow(1 - d, 2.2f) * rays;
                p.SetPixel(x, y, new Rgba32(c.R, c.G, c.B, (byte)Math.Clamp((int)(a * c.A), 0, 255)));
            }
        return p;
    }

    public static Picture Circle(int size, string hex)
    {
        size = Math.Max(1, size);
        using var pool = BufferPool.Enter();
        var cv = new Canvas(size, size);
        cv.Fill(cv.Mask(Geo.Circle(size / 2f, size / 2f, size / 2f)), ColorF.From(Rgba32.ParseOr(hex, Rgba32.White)));
        return cv.ToPicture();
    }
}
