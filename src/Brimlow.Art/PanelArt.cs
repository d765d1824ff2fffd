/*
 * Draws simple sprites on the CPU and returns each as a Picture. The methods share one path: clamp
 * the size to at least 1, open a BufferPool scope, turn Geo polygons into coverage masks on a new
 * Canvas, fill them, and finish with ToPicture, which also disposes the canvas. The scope must be
 * opened before the canvas, because a canvas registers with the scope in its constructor. No
 * design size is given, so shape coordinates are pixels here.
 */
using SkiaSharp;
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>Plain UI sprites: rounded panels (for 9-slicing), gradients, glows and discs.</summary>
public static class PanelArt
{
    /// <summary>
    /// A border needs both a colour and a positive width; otherwise the whole shape takes the fill.
    /// The inner corner radius is the outer one less the border, so radius 12 with border 3 gives 9
    /// and the ring keeps its thickness round the corners.
    /// </summary>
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
            // Subtract writes into the mask it is called on, so the clone keeps outer unchanged.
            cv.Fill(outer.Clone().Subtract(inner), ColorF.From(Rgba32.ParseOr(borderHex, Rgba32.Black)));
            cv.Fill(inner, fill);
        }
        else cv.Fill(outer, fill);
        return cv.ToPicture();
    }

    /// <summary>
    /// With h = 4 the gradient runs from y 0.5 to 3.5, so the four row centres fall at 0, 1/3, 2/3
    /// and 1 of the way between the colours.
    /// </summary>
    public static Picture Gradient(int w, int h, string topHex, string bottomHex)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        var a = ColorF.From(Rgba32.ParseOr(topHex, Rgba32.White));
        var b = ColorF.From(Rgba32.ParseOr(bottomHex, Rgba32.Black));
        using var pool = BufferPool.Enter();
        var cv = new Canvas(w, h);
        // the end colours sit on the first and last pixel rows' centres
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0.5f), new SKPoint(0, Math.Max(0.5f, h - 0.5f)),
            [Sk.Color(a), Sk.Color(b)], null, SKShaderTileMode.Clamp);
        cv.Fill(cv.Mask(Rect(0, 0, w, h)), shader, 1f, SKBlendMode.Src);
        return cv.ToPicture();
    }

    /// <summary>A soft radial glow with faint blurred rays, for behind drops.</summary>
    public static Picture Glow(int size, string hex)
    {
        size = Math.Max(1, size);
        var c = ColorF.From(Rgba32.ParseOr(hex, Rgba32.White));
        using var pool = BufferPool.Enter();
        var cv = new Canvas(size, size);
        float r = size / 2f;
        var disc = cv.Mask(Geo.Circle(r, r, r));
        // (1 - d)^2.2 falloff, sampled into gradient stops
        const int n = 9;
        var cols = new SKColorF[n];
        var pos = new float[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = i / (n - 1f);
            // Halfway out the alpha is 0.5^2.2, about 0.22 of the centre's, so the light gathers
            // in the middle and reaches zero at the rim.
            cols[i] = Sk.Color(c.WithA(c.A * MathF.Pow(1 - pos[i], 2.2f)));
        }
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, cols, null, pos, SKShaderTileMode.Clamp))
            cv.Fill(disc, shader);
        var rays = new List<System.Numerics.Vector2[]>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart; each is a triangle about 12.6 degrees wide,
            // which leaves gaps between them.
            float ang = i * MathF.Tau / 12, half = 0.11f;
            rays.Add([V(r, r), V(r + MathF.Cos(ang - half) * r * 0.95f, r + MathF.Sin(ang - half) * r * 0.95f),
                V(r + MathF.Cos(ang + half) * r * 0.95f, r + MathF.Sin(ang + half) * r * 0.95f)]);
        }
        // All rays go into one mask, so they do not add up where they meet at the centre.
        var rayMask = cv.Mask(rays).Intersect(disc);
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
                   [Sk.Color(c.WithA(c.A * 0.2f)), Sk.Color(c.WithA(0))], null, SKShaderTileMode.Clamp))
            cv.FillBlurred(rayMask, shader, Math.Max(0.5f, size / 40f));
        return cv.ToPicture();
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
