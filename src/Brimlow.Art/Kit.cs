/*
 * Turns a list of flat shapes into a finished picture. Callers fill a Kit through Add, Groove,
 * Shine and Overlay, set its public fields, then call Render, which paints in list order so that
 * later parts cover earlier ones. Render maps design units to pixels, makes one Mask per part, and
 * lays down shadow, outline, lit parts, finish and details in that order on a Canvas. The paint
 * function passed to Render supplies the pattern, and MaterialShader derives the material colours
 * from it or from fixed ones. Masks and cache live in a buffer scope that ends with Render, so
 * only the returned Picture leaves it.
 */
using System.Numerics;

namespace Brimlow.Art;

/// <summary>
/// Each value picks a colour function in MaterialShader and a light in DefaultLight; a value added
/// here without a case there falls back to the plain paint and Light.Paint.
/// </summary>
internal enum Mat { Paint, PaintDark, PaintLight, Metal, Dark, Grip, Wood, Steel, Glass, Accent, Skin, Gold, Glow }

/// <summary>One part of a drawn object: its shape (union of polygons minus holes), material and lighting.</summary>
internal sealed class Part
{
    public Mat Mat;
    public List<Vector2[]> Polys = [];
    /// <summary>
    /// Cut out of the union of Polys, and before Clip is applied, whatever order the caller set
    /// them in.
    /// </summary>
    public List<Vector2[]> Holes = [];
    /// <summary>
    /// Null means no clipping, whereas an empty list gives an empty mask and so hides the whole
    /// part.
    /// </summary>
    public List<Vector2[]>? Clip;
    public Light? Light;
    public bool NoContour;
    /// <summary>
    /// Receives design coordinates after the kit's move, zoom and rotation. It overrides the
    /// material's colours and keeps the part out of the Surface finish, even when Mat is Paint.
    /// </summary>
    public Func<float, float, ColorF>? Shader;
}

/// <summary>A parts list in a 256 x 192 design space, rendered with shadow, outline, contour lines and lighting.</summary>
internal sealed class Kit
{
    public readonly List<Part> Parts = [];
    public readonly List<List<Vector2[]>> Grooves = [];
    public readonly List<List<Vector2[]>> Shines = [];
    /// <summary>
    /// Radians about Pivot; positive turns clockwise on screen, because y grows downwards.
    /// </summary>
    public float Rotation;
    /// <summary>Moves and scales the whole drawing about <see cref="Pivot"/> (design units).</summary>
    public Vector2 Move;
    /// <summary>
    /// With Fit on, FitTo measures the shapes after this transform, so a move is centred away again
    /// and a zoom shows only where the size cap applies.
    /// </summary>
    public float Zoom = 1f;
    public Vector2 Pivot = new(128, 96);
    public float DesignW = 256, DesignH = 192;
    /// <summary>Scale the drawing so its bounds fill the picture (less a margin for outline and shadow).</summary>
    public bool Fit = true;
    /// <summary>The finish and wear of the painted parts; null draws them with their plain lighting.</summary>
    public Surface? Surface;
    /// <summary>Where a prize catches the light: a small four-pointed glint drawn there (design units), dimmed by wear.</summary>
    public Vector2? Glint;

    /// <summary>
    /// Replaces the canvas's default mapping with one that fits the transformed part polygons.
    /// Holes, clips, grooves, shines and overlays are not measured, so details reaching beyond the
    /// parts can be cut off.
    /// </summary>
    private void FitTo(Canvas cv)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var part in Parts)
            foreach (var poly in Xf(part.Polys))
                foreach (var p in poly)
                {
                    x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
                }
        // With no points the bounds are still inverted, and a flat shape has no area to divide by;
        // both keep the mapping from the Canvas constructor.
        if (x1 <= x0 || y1 <= y0) return;
        // The bottom margin is the larger because the shadow falls downwards. A 256 x 192 picture
        // gets 14.8 at each side, 11.6 above and 18.36 below.
        float mx = cv.W * 0.05f + 2, mt = cv.H * 0.05f + 2, mb = cv.H * 0.08f + 3;
        float s = Math.Min((cv.W - 2 * mx) / (x1 - x0), (cv.H - mt - mb) / (y1 - y0));
        // Keeps a tiny drawing from being blown up: at 256 x 192 with the default design size the
        // plain fit is 1, so the scale stops at 1.6.
        s = Math.Min(s, Math.Min(cv.W / DesignW, cv.H / DesignH) * 1.6f);
        cv.S = s;
        // Solves for the offset that puts the scaled left edge x0 * s at the centred position; the
        // next line does the same within the top and bottom margins.
        cv.Ox = (cv.W - (x1 - x0) * s) / 2 - x0 * s;
        cv.Oy = mt + ((cv.H - mt - mb) - (y1 - y0) * s) / 2 - y0 * s;
    }

    /// <summary>
    /// The part is returned so that the caller can still set holes, clip, light or NoContour before
    /// Render.
    /// </summary>
    public Part Add(Mat m, params Vector2[][] polys)
    {
        var p = new Part { Mat = m, Polys = [.. polys] };
        Parts.Add(p);
        return p;
    }

    /// <summary>
    /// Keeps the caller's list itself, so later changes to that list change the part.
    /// </summary>
    public Part Add(Mat m, List<Vector2[]> polys)
    {
        var p = new Part { Mat = m, Polys = polys };
        Parts.Add(p);
        return p;
    }

    public Part Add(Func<float, float, ColorF> shader, Light light, params Vector2[][] polys)
    {
        var p = new Part { Mat = Mat.Paint, Polys = [.. polys], Shader = shader, Light = light };
        Parts.Add(p);
        return p;
    }

    public Part Add(ColorF c, Light light, params Vector2[][] polys) => Add((_, _) => c, light, polys);

    public Part Add(Func<float, float, ColorF> shader, Light light, List<Vector2[]> polys)
    {
        var p = new Part { Mat = Mat.Paint, Polys = polys, Shader = shader, Light = light };
        Parts.Add(p);
        return p;
    }

    /// <summary>A vertical metal gradient with a diagonal sheen.</summary>
    public static Func<float, float, ColorF> Metallic(ColorF light, ColorF dark, float y0, float y1)
    {
        return (x, y) =>
        {
            float t = Math.Clamp((y - y0) / Math.Max(1e-3f, y1 - y0), 0, 1);
            var c = ColorF.Lerp(light, dark, t);
            // A bell-shaped stripe centred at 45% of the height and slanted by x * 0.5. With y0 =
            // 0 and y1 = 100 it peaks at y = 45 for x = 0 and at y = 35 for x = 20.
            float band = MathF.Exp(-MathF.Pow((x * 0.5f + y - (y0 + (y1 - y0) * 0.45f)) / ((y1 - y0) * 0.08f), 2));
            return ColorF.Lerp(c, new ColorF(1, 1, 1), band * 0.35f);
        };
    }

    /// <summary>
    /// Polygons given in one call become one mask, so their overlaps are not darkened twice;
    /// separate calls are drawn one over another.
    /// </summary>
    public void Groove(params Vector2[][] polys) => Grooves.Add([.. polys]);
    public void Groove(List<Vector2[]> polys) => Grooves.Add(polys);
    public void Shine(params Vector2[][] polys) => Shines.Add([.. polys]);
    public readonly List<(List<Vector2[]> polys, ColorF color)> Overlays = [];
    public void Overlay(ColorF c, params Vector2[][] polys) => Overlays.Add(([.. polys], c));

    /// <summary>
    /// Scales and rotates about Pivot, then moves. Without a transform it hands back the same list,
    /// so callers must not modify the result.
    /// </summary>
    private List<Vector2[]> Xf(List<Vector2[]> polys)
    {
        if (Rotation == 0 && Move == Vector2.Zero && Zoom == 1f) return polys;
        var o = new List<Vector2[]>(polys.Count);
        foreach (var p in polys) o.Add(Geo.Transform(p, Pivot, Rotation, Zoom, Move));
        return o;
    }

    /// <summary>
    /// The fixed colours are parsed once, outside the returned function, which runs per pixel. The
    /// seed shifts the noise so that equal materials need not show the same grain.
    /// </summary>
    public static Func<float, float, ColorF> MaterialShader(Mat m, Func<float, float, ColorF> paint, uint seed)
    {
        switch (m)
        {
            case Mat.Paint: return paint;
            case Mat.PaintDark: return (x, y) => paint(x, y).Shade(-0.28f);
            case Mat.PaintLight: return (x, y) => paint(x, y).Shade(0.22f);
            case Mat.Metal:
                {
                    var c = ColorF.Hex("#4E545D");
                    // The noise runs 26 times faster along y than along x, which draws it out into
                    // horizontal streaks.
                    return (x, y) => c.Shade((Noise.Value(x * 0.05f, y * 1.3f, seed) - 0.5f) * 0.12f);
                }
            case Mat.Dark:
                {
                    var c = ColorF.Hex("#2E3137");
                    return (x, y) => c.Shade((Noise.Value(x * 0.3f, y * 0.3f, seed) - 0.5f) * 0.05f);
                }
            case Mat.Grip:
                {
                    var c = ColorF.Hex("#2A2C31");
                    return (x, y) =>
                    {
                        // Floor rather than a plain cast keeps the cells even below zero: x = -1
                        // gives -0.55, cell -1 and fx = -0.05. Cells are about 1.8 units wide,
                        // with a lighter dot of radius 0.28 cell in each.
                        int ix = (int)MathF.Floor(x * 0.55f), iy = (int)MathF.Floor(y * 0.55f);
                        float fx = x * 0.55f - ix - 0.5f, fy = y * 0.55f - iy - 0.5f;
                        float d = fx * fx + fy * fy;
                        return c.Shade(d < 0.08f ? 0.12f : -0.05f);
                    };
                }
            case Mat.Wood:
                {
                    var a = ColorF.Hex("#8A5530"); var b = ColorF.Hex("#5A3219");
                    return (x, y) =>
                    {
                        float n = Noise.Fbm(x * 0.01f, y * 0.06f, seed ^ 5, 3);
                        float g = MathF.Sin(y * 0.7f + n * 14f + x * 0.02f) * 0.5f + 0.5f;
                        return ColorF.Lerp(a, b, g * 0.6f + n * 0.3f);
                    };
                }
            case Mat.Steel:
                {
                    var c = ColorF.Hex("#BFC6CF");
                    return (x, y) => c.Shade((Noise.Value(x * 0.04f, y * 1.6f, seed) - 0.5f) * 0.16f);
                }
            case Mat.Glass:
                {
                    var a = ColorF.Hex("#8FE3FF"); var b = ColorF.Hex("#0E2A5C");
                    return (x, y) => ColorF.Lerp(a, b, Math.Clamp(Noise.Value(x * 0.1f, y * 0.1f, seed) * 0.3f + 0.5f, 0, 1));
                }
            case Mat.Accent: { var c = ColorF.Hex("#9BA3AD"); return (_, _) => c; }
            case Mat.Skin: { var c = ColorF.Hex("#C99473"); return (_, _) => c; }
            case Mat.Gold:
                {
                    var a = ColorF.Hex("#FFE27A"); var b = ColorF.Hex("#C8841E");
                    // The gradient restarts every 64 units of y, so y = 32 lies halfway between
                    // the two golds; negative y clamps towards the light end.
                    return (x, y) => ColorF.Lerp(a, b, Math.Clamp((y % 64) / 64f + (Noise.Value(x * 0.05f, y * 0.05f, seed) - 0.5f) * 0.3f, 0, 1));
                }
            case Mat.Glow: { var c = ColorF.Hex("#FFF3B0"); return (_, _) => c; }
            default: return paint;
        }
    }

    private static Light DefaultLight(Mat m) => m switch
    {
        Mat.Metal or Mat.Steel or Mat.Accent => Light.Metal,
        Mat.Dark or Mat.Grip => new Light(2.5f, 0.45f, 0.35f, 0.18f),
        Mat.Wood => new Light(3f, 0.45f, 0.35f, 0.15f),
        Mat.Glass => new Light(2f, 0.6f, 0.3f, 0.6f),
        Mat.Skin => Light.Soft,
        Mat.Gold => new Light(3f, 0.7f, 0.3f, 0.5f),
        Mat.Glow => Light.Flat,
        _ => Light.Paint,
    };

    /// <summary>
    /// Outline and contourWidth are in design units and grow with the fitted scale. The seed only
    /// feeds the material noise; the pattern arrives ready-made in paint.
    /// </summary>
    public Picture Render(int width, int height, Func<float, float, ColorF> paint, uint seed, float outline = 1.6f, bool shadow = true, float contourWidth = 0.8f)
    {
        // Must be opened before the canvas and the first mask: whatever is made inside is released
        // when the scope ends.
        using var pool = BufferPool.Enter();
        var cv = new Canvas(width, height, DesignW, DesignH);
        // Has to precede the masks, since Canvas.Mask applies the scale and offset at the moment
        // it is called.
        if (Fit) FitTo(cv);
        var masks = new List<Mask>(Parts.Count);
        int ux0 = width, uy0 = height, ux1 = 0, uy1 = 0;
        foreach (var part in Parts)
        {
            var m = cv.Mask(Xf(part.Polys));
            if (part.Holes.Count > 0) m.Subtract(cv.Mask(Xf(part.Holes)));
            if (part.Clip != null) m.Intersect(cv.Mask(Xf(part.Clip)));
            // Empty masks are added too, so that masks[i] keeps matching Parts[i].
            masks.Add(m);
            if (m.Empty) continue;
            ux0 = Math.Min(ux0, m.X0); uy0 = Math.Min(uy0, m.Y0); ux1 = Math.Max(ux1, m.X1); uy1 = Math.Max(uy1, m.Y1);
        }
        // Allocated at the full common bounds, so Union can write into it without growing a new
        // mask each time. With nothing drawn the inverted bounds clamp to an empty mask.
        var union = new Mask(width, height, ux0, uy0, ux1, uy1);
        foreach (var m in masks) union = union.Union(m);
        // Paint-derived materials share one evaluation of the pattern per pixel.
        var cache = BufferPool.Rent(width * height * 4, clear: false); // read only where done[] is set
        var done = new bool[width * height];
        var raw = paint;
        float cs = cv.S, cox = cv.Ox, coy = cv.Oy;
        // Finds the pixel again from the design position. With S = 2 and Ox = 10, pixel 30 is
        // sampled at 10.25, which maps back to 30.5 and floors to 30. The first colour found for a
        // pixel serves every later request there.
        paint = (x, y) =>
        {
            int px = (int)MathF.Floor(x * cs + cox), py = (int)MathF.Floor(y * cs + coy);
            if ((uint)px >= (uint)width || (uint)py >= (uint)height) return raw(x, y);
            int i = py * width + px;
            if (done[i]) return new ColorF(cache[i * 4], cache[i * 4 + 1], cache[i * 4 + 2], cache[i * 4 + 3]);
            var c = raw(x, y);
            cache[i * 4] = c.R; cache[i * 4 + 1] = c.G; cache[i * 4 + 2] = c.B; cache[i * 4 + 3] = c.A;
            done[i] = true;
            return c;
        };
        float s = cv.S;
        // one dilation serves both the outline and the soft shadow beneath it
        var grown = union.Dilate(Math.Max(outline, 1f) * s);
        if (shadow) cv.Shadow(grown, 7 * s, 2 * s, 7 * s, new ColorF(0, 0, 0, 0.38f));
        // The shared dilation is at least one unit wide, so a thinner outline needs its own: at
        // 0.5 the shadow still uses 1. The fill also covers the inside, which the parts then paint
        // over.
        if (outline > 0) cv.Fill(outline >= 1f ? grown : union.Dilate(outline * s), ColorF.Hex("#101217"));
        // the last part that covers each pixel whole: the parts under it need not be shaded there (it paints over them)
        var top = System.Buffers.ArrayPool<int>.Shared.Rent(width * height);
        // A rented array can be longer than asked and hold old values, hence the reset over just
        // the picture's pixels.
        Array.Fill(top, -1, 0, width * height);
        for (int j = 0; j < masks.Count; j++)
        {
            var mj = masks[j];
            for (int y = mj.Y0; y < mj.Y1; y++)
            {
                int mi = mj.Index(mj.X0, y), ti = y * width + mj.X0;
                // Later parts overwrite the index, so the last one wins. Pixels covered only
                // partly are left out, because the part beneath still shows through an
                // anti-aliased edge.
                for (int x = mj.X0; x < mj.X1; x++, mi++, ti++)
                    if (mj.A[mi] >= 1f) top[ti] = j;
            }
        }
        cv.CoveredBy = top;
        var contour = new ColorF(0.05f, 0.055f, 0.07f, 0.85f);
        // what of the painted parts stays in sight, for the scratches of a worn piece
        var painted = Surface != null ? new Mask(width, height) : null;
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            // Drawn before the part's own fill, which hides all but the rim; the rim separates the
            // part from those already drawn.
            if (!part.NoContour && i > 0) cv.Outline(masks[i], contourWidth * s, contour);
            cv.Self = i;
            // The three paint materials are alternatives within one pattern, so the Surface and
            // Shader conditions apply to each of them.
            bool surface = Surface != null && part.Shader == null && part.Mat is Mat.Paint or Mat.PaintDark or Mat.PaintLight;
            if (surface) cv.FillSurface(masks[i], MaterialShader(part.Mat, paint, seed + (uint)i), part.Light ?? DefaultLight(part.Mat), Surface!);
            else cv.FillLit(masks[i], part.Shader ?? MaterialShader(part.Mat, paint, seed + (uint)i), part.Light ?? DefaultLight(part.Mat));
            if (painted != null)
            {
                // Tracks visibility in paint order: an unpainted part cuts away what it covers,
                // and a later painted part adds its area again. Union may return another mask,
                // hence the assignment.
                if (surface) painted = painted.Union(masks[i]);
                else painted.Subtract(masks[i]);
            }
            // lenses and lights shine a little past their rims
            if (part.Mat == Mat.Glass) cv.Glow(masks[i], 3f * s, new ColorF(0.55f, 0.88f, 1f, 0.45f));
            else if (part.Mat == Mat.Glow) cv.Glow(masks[i], 8f * s, new ColorF(1f, 0.95f, 0.7f, 0.8f));
        }
        // Detached before the array goes back to the pool, where another renter may overwrite it.
        cv.CoveredBy = null;
        System.Buffers.ArrayPool<int>.Shared.Return(top);
        // the finish's layers go once over every painted part still in sight
        if (painted != null) cv.FinishLayers(painted, Surface!);
        foreach (var g in Grooves)
        {
            var m = cv.Mask(Xf(g));
            // A pale copy, shifted down at least one pixel, peeks out below the dark groove drawn
            // next and makes it look engraved.
            cv.Fill(m.Offset(0, Math.Max(1, (int)MathF.Round(s))), new ColorF(1, 1, 1, 0.16f));
            cv.Fill(m, new ColorF(0.04f, 0.045f, 0.06f, 0.72f));
        }
        // highlights are soft-edged, as a reflection of a light is
        foreach (var g in Shines) cv.FillBlurred(cv.Mask(Xf(g)), new ColorF(1, 1, 1, 0.5f), Math.Max(0.5f, 0.5f * s));
        foreach (var (polys, c) in Overlays) cv.Fill(cv.Mask(Xf(polys)), c);
        if (painted != null && Surface!.Wear > 0.02f) cv.Scratches(painted, Surface.Wear, Surface.Seed, Rotation);
        // A kit without Surface counts as unworn. Wear 0.5 leaves a strength of 0.3, and at 0.6
        // the glint is dropped.
        if (Glint is { } g0 && (Surface?.Wear ?? 0f) < 0.6f)
        {
            float a = 1f - (Surface?.Wear ?? 0f) * 1.4f;
            // Both stars go into one mask, the smaller turned by 45 degrees, and pass through Xf
            // so that the glint follows the drawing.
            var star = cv.Mask(Xf([Geo.Star(g0.X, g0.Y, 9f, 1.1f, 4, 0.3f), Geo.Star(g0.X, g0.Y, 4.5f, 0.8f, 4, 0.3f + MathF.PI / 4)]));
            cv.Glow(star, 3f * s, new ColorF(1f, 0.97f, 0.88f, 0.8f * a));
            cv.Fill(star, new ColorF(1, 1, 1, 0.95f * a));
        }
        // Copies the pixels out and disposes the canvas, so nothing can be drawn after it.
        return cv.ToPicture();
    }
}
