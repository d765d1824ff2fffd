/*
 * Describes a paint as plain data and turns it into a colour function of the kind Kit.Render
 * takes. PaintShader.Create first settles the recipe's gaps: four opaque colours, a usable scale,
 * a known pattern name and a seed. It then picks one pattern closure over those values and, for
 * two finishes, wraps it in a second closure that moves or fades the pattern. The result depends
 * only on the recipe, the finish and the position.
 */
namespace Brimlow.Art;

/// <summary>
/// How a paint looks: a named pattern, 1-4 colours, a pattern scale, a wear amount (0 new .. 1 battered), the finish
/// (see <see cref="Finishes"/>; empty: chosen from the tier and the pattern) and the tier (0 the most common .. 6 the
/// rarest; -1 unknown), which chooses the richer finishes for the rarer paints.
/// </summary>
public sealed record PaintRecipe(string Pattern, IReadOnlyList<string> Colors, float Scale = 1f, float Wear = 0f, string? Finish = null, int Tier = -1)
{
    public static readonly IReadOnlyList<string> Finishes =
    [
        "matte", "gloss", "metallic", "anodised", "hydrographic", "fade", "patina", "polished", "leather",
    ];

    /// <summary>
    /// Names must be lower case, since lookups compare against lower-cased text. A new pattern
    /// needs an entry here and a case in PaintShader.Create: without the entry it becomes "solid",
    /// and without the case it is drawn as solid.
    /// </summary>
    public static readonly IReadOnlyList<string> Patterns =
    [
        "solid", "camo", "stripes", "gradient", "marble", "carbon", "digital", "tiger",
        "hex", "splatter", "waves", "dots", "fade", "circuit", "damascus", "flames",
    ];

    /// <summary>The pattern drawn: the recipe's when it is a known one, else "solid".</summary>
    public string PatternDrawn
    {
        get
        {
            // " Camo " becomes "camo", and null becomes "solid". Invariant casing keeps the result
            // independent of the machine's language.
            string p = (Pattern ?? "solid").Trim().ToLowerInvariant();
            return Patterns.Contains(p) ? p : "solid";
        }
    }
}

/// <summary>Pattern shaders: pure functions from a design-space position to a colour.</summary>
internal static class PaintShader
{
    /// <summary>
    /// A null recipe gives a plain grey. Only the Hydrographic and Fade finishes change the
    /// function built here; the others return the bare pattern.
    /// </summary>
    public static Func<float, float, ColorF> Create(PaintRecipe? paint, Finish finish = Finish.Matte)
    {
        paint ??= new PaintRecipe("solid", ["#8A9099"]);
        var cols = new ColorF[4];
        var given = paint.Colors ?? [];
        int n = 0;
        foreach (var h in given)
        {
            if (n == 4) break;
            // Each entry takes a slot, even when the fallback grey is used, so the colours after
            // it keep their positions. Entries past the fourth are not drawn but still enter the
            // seed.
            cols[n++] = ColorF.From(Rgba32.ParseOr(h, new Rgba32(138, 144, 153, 255)));
        }
        // Guarantees cols[0], from which the missing colours are worked out.
        if (n == 0) cols[n++] = ColorF.Hex("#8A9099");
        // Missing colours are derived from the ones given so every pattern has four to work with.
        for (int i = n; i < 4; i++)
            cols[i] = i switch
            {
                1 => cols[0].Shade(cols[0].Luma > 0.5f ? -0.45f : 0.45f),
                2 => ColorF.Lerp(cols[0], cols[1], 0.5f).Shade(-0.25f),
                _ => cols[1].Shade(cols[1].Luma > 0.5f ? -0.4f : 0.35f),
            };
        // Runs after the derivation, so given and derived colours alike end up opaque.
        for (int i = 0; i < 4; i++) cols[i] = cols[i].WithA(1f);
        // Outside the range, and for NaN, the scale falls back to 1 rather than to the nearest
        // limit: 25 gives 1, not 20.
        float sc = paint.Scale is > 0.05f and < 20f ? paint.Scale : 1f;
        string pattern = (paint.Pattern ?? "solid").Trim().ToLowerInvariant();
        if (!PaintRecipe.Patterns.Contains(pattern)) pattern = "solid";
        // The same recipe gives the same layout on each run, and culture-free number text keeps it
        // so under any locale. Scale and the colour texts take part, so changing them rearranges
        // the noise; wear, tier and finish do not.
        uint seed = StableHash.Fnv1a(pattern + "|" + string.Join(",", given) + "|" + sc.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        var (c0, c1, c2, c3) = (cols[0], cols[1], cols[2], cols[3]);
        // Coordinates are multiplied by the inverse, so scale 2 halves them and doubles the
        // features. Cell-based patterns multiply their cell size by sc instead.
        float k = 1f / sc;
        Func<float, float, ColorF> f = pattern switch
        {
            "camo" => (x, y) =>
            {
                x *= k; y *= k;
                // Bends the x coordinate before sampling, in opposite directions for a and b, so
                // the blotches do not line up.
                float wx = Noise.Fbm(x * 0.02f, y * 0.02f, seed ^ 7, 2) * 18;
                float a = Noise.Fbm((x + wx) * 0.035f, y * 0.045f, seed, 3);
                float b = Noise.Fbm((x - wx) * 0.04f + 50, y * 0.05f + 20, seed ^ 3, 3);
                var col = c0;
                // The narrow threshold ranges give almost hard edges. Colours are layered in
                // order, so c3 covers c2, which covers c1.
                col = ColorF.Lerp(col, c1, Noise.Smooth(0.5f, 0.53f, a));
                col = ColorF.Lerp(col, c2, Noise.Smooth(0.56f, 0.59f, b));
                col = ColorF.Lerp(col, c3, Noise.Smooth(0.62f, 0.65f, a * 0.5f + b * 0.6f - 0.05f));
                return col;
            },
            "stripes" => (x, y) =>
            {
                // (0.8, 0.6) has length 1, so each band is exactly 14 units wide at scale 1, and
                // the four-band cycle c0, c1, c0, c2 spans 56.
                float t = (x * 0.8f + y * 0.6f) * k / 14f;
                float fr = t - MathF.Floor(t);
                // The bit mask also works left of the origin: band -1 becomes 3, where a remainder
                // would stay negative.
                int band = (int)MathF.Floor(t) & 3;
                var a = band switch { 0 => c0, 1 => c1, 2 => c0, _ => c2 };
                float edge = Noise.Smooth(0.0f, 0.06f, fr) * Noise.Smooth(1f, 0.94f, fr);
                return ColorF.Lerp(a.Shade(-0.25f), a, edge);
            },
            "gradient" => (x, y) =>
            {
                // Spans the design space from x = 20 to x = 236 with a slight tilt by y, and
                // ignores the scale. The centre (128, 96) gives 0.5, which is pure c1.
                float t = Math.Clamp((x - 20) / 216f + (y - 96) * 0.0015f, 0, 1);
                return t < 0.5f ? ColorF.Lerp(c0, c1, t * 2) : ColorF.Lerp(c1, c2, (t - 0.5f) * 2);
            },
            "marble" => (x, y) =>
            {
                x *= k; y *= k;
                float turb = Noise.Fbm(x * 0.02f, y * 0.02f, seed, 5);
                float v = MathF.Abs(MathF.Sin(x * 0.05f + y * 0.09f + turb * 11f));
                float v2 = MathF.Abs(MathF.Sin(x * 0.11f - y * 0.04f + turb * 17f + 2f));
                // Veins lie where the sine crosses zero, and the high powers keep them thin: v =
                // 0.1 still gives 0.39, while v = 0.5 gives only 0.002.
                float vein = MathF.Pow(1 - v, 9) + MathF.Pow(1 - v2, 16) * 0.6f;
                float cloud = Noise.Fbm(x * 0.012f + 9, y * 0.012f, seed ^ 5, 3);
                var b = ColorF.Lerp(c0, c2, Noise.Smooth(0.45f, 0.75f, cloud) * 0.6f);
                return ColorF.Lerp(b, c1, Math.Clamp(vein * 1.3f, 0, 1));
            },
            "carbon" => (x, y) =>
            {
                float s = 5f * sc;
                int ix = (int)MathF.Floor(x / s), iy = (int)MathF.Floor(y / s);
                float fx = x / s - ix, fy = y / s - iy;
                // Neighbouring cells alternate direction like a weave, and each strand is shaded
                // brightest along its middle.
                bool horiz = ((ix + iy) & 1) == 0;
                float t = horiz ? fy : fx;
                float weave = MathF.Sin(t * MathF.PI);
                float gl = horiz ? MathF.Sin(fx * MathF.PI) : MathF.Sin(fy * MathF.PI);
                var b = ColorF.Lerp(c0.Shade(-0.35f), c0.Shade(0.12f), weave * 0.7f + gl * 0.3f);
                // Tints one cell in eleven with c1, in a regular slanted arrangement that also
                // holds for negative cell numbers.
                return ColorF.Lerp(b, c1, ((ix * 7 + iy * 3) % 11 == 0) ? 0.35f * weave : 0f);
            },
            "digital" => (x, y) =>
            {
                float s = 4.5f * sc;
                int ix = (int)MathF.Floor(x / s), iy = (int)MathF.Floor(y / s);
                // Sampling at whole cell numbers makes each square one flat colour, and the hash
                // roughens the borders. The tests below run in priority order: a = 0.55 gives c1
                // whatever b is.
                float a = Noise.Fbm(ix * 0.16f, iy * 0.2f, seed, 3) + (Noise.Hash(ix, iy, seed) - 0.5f) * 0.12f;
                float b = Noise.Fbm(ix * 0.13f + 40, iy * 0.17f, seed ^ 9, 3) + (Noise.Hash(ix, iy, seed ^ 4) - 0.5f) * 0.12f;
                if (a > 0.6f) return c3;
                if (a > 0.52f) return c1;
                if (b > 0.55f) return c2;
                return c0;
            },
            "tiger" => (x, y) =>
            {
                x *= k; y *= k;
                float w = Noise.Fbm(x * 0.02f, y * 0.03f, seed, 3);
                float t = MathF.Sin(x * 0.11f + w * 9f + MathF.Sin(y * 0.05f) * 1.5f);
                float taper = Noise.Fbm(x * 0.05f, y * 0.02f, seed ^ 2, 2);
                // Taper varies the stripe width by lowering both thresholds together: 0.5 moves
                // them from 0.55 and 0.62 to 0.35 and 0.42, which widens the stripe.
                float stripe = Noise.Smooth(0.55f - taper * 0.4f, 0.62f - taper * 0.4f, t);
                var b = ColorF.Lerp(c0, c2, Noise.Smooth(0.3f, 0.8f, Noise.Fbm(x * 0.01f, y * 0.01f, seed ^ 8, 2)) * 0.5f);
                return ColorF.Lerp(b, c1, stripe);
            },
            "hex" => (x, y) =>
            {
                float s = 9f * sc;
                float qx = x / s, qy = y / s;
                // axial hex grid: nearest centre of two offset rectangular lattices
                float ax = qx / 1.7320508f, ay = qy;
                float r1x = MathF.Round(ax), r1y = MathF.Round(ay / 1f);
                float d1x = (ax - r1x) * 1.7320508f, d1y = ay - r1y;
                // The second lattice is the first shifted by half a step both ways; the nearer of
                // the two centres owns the point.
                float r2x = MathF.Round(ax - 0.5f) + 0.5f, r2y = MathF.Round(ay - 0.5f) + 0.5f;
                float d2x = (ax - r2x) * 1.7320508f, d2y = ay - r2y;
                bool first = d1x * d1x + d1y * d1y < d2x * d2x + d2y * d2y;
                float dx = first ? d1x : d2x, dy = first ? d1y : d2y;
                float cx = first ? r1x : r2x, cy = first ? r1y : r2y;
                float hd = MathF.Max(MathF.Abs(dy) * 0.866f + MathF.Abs(dx) * 0.5f, MathF.Abs(dx)) ;
                float line = Noise.Smooth(0.40f, 0.47f, hd);
                // Doubling turns half-step centres into whole numbers, so 1.5 becomes 3 and the
                // two lattices cannot share a hash key.
                float h = Noise.Hash((int)(cx * 2), (int)(cy * 2), seed);
                var cell = h > 0.85f ? c2 : ColorF.Lerp(c0, c0.Shade(0.18f), h);
                return ColorF.Lerp(cell, c1, line);
            },
            "splatter" => (x, y) =>
            {
                x *= k; y *= k;
                float w = Noise.Fbm(x * 0.08f, y * 0.08f, seed ^ 1, 3) * 0.5f;
                float d1 = Noise.Cell(x * 0.035f + w, y * 0.035f, seed, out float id1);
                float d2 = Noise.Cell(x * 0.06f + 3 - w, y * 0.06f, seed ^ 11, out float id2);
                var col = c0;
                // The cell's id decides whether it holds a blot at all. The limits run from high
                // to low, so the colour is full near the centre and fades out with distance,
                // roughened by w.
                if (id1 > 0.45f) col = ColorF.Lerp(col, c1, Noise.Smooth(0.36f, 0.30f, d1 + w * 0.3f));
                if (id2 > 0.55f) col = ColorF.Lerp(col, id2 > 0.8f ? c3 : c2, Noise.Smooth(0.26f, 0.21f, d2));
                float speck = Noise.Hash((int)(x * 0.7f), (int)(y * 0.7f), seed ^ 77);
                if (speck > 0.985f) col = c1;
                return col;
            },
            "waves" => (x, y) =>
            {
                x *= k; y *= k;
                float t = y * 0.2f + MathF.Sin(x * 0.07f) * 1.8f + MathF.Sin(x * 0.021f + 1) * 2.4f;
                float fr = t / MathF.PI * 0.5f;
                int band = (int)MathF.Floor(fr) & 3;
                float f = fr - MathF.Floor(fr);
                var a = band switch { 0 => c0, 1 => c1, 2 => c2, _ => c1 };
                var b = band switch { 0 => c1, 1 => c2, 2 => c1, _ => c0 };
                // Each band stays flat for its first 80%, then blends into b, which is the next
                // band's a; band 3 leads back to c0, so the cycle closes without a jump.
                return ColorF.Lerp(a, b, Noise.Smooth(0.8f, 0.95f, f)).Shade((f - 0.5f) * -0.2f);
            },
            "dots" => (x, y) =>
            {
                float s = 11f * sc;
                float row = MathF.Floor(y / s);
                // Odd rows shift by half a cell to stagger the dots. The hash below uses the same
                // shifted cell, so a dot keeps one colour throughout.
                float ox = (((int)row & 1) == 1) ? s / 2 : 0;
                float fx = ((x + ox) / s) - MathF.Floor((x + ox) / s) - 0.5f, fy = y / s - row - 0.5f;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                float r = 0.26f + 0.08f * MathF.Sin(x * 0.02f);
                float h = Noise.Hash((int)MathF.Floor((x + ox) / s), (int)row, seed);
                var dot = h > 0.8f ? c2 : c1;
                return ColorF.Lerp(dot, c0, Noise.Smooth(r - 0.04f, r + 0.04f, d));
            },
            "fade" => (x, y) =>
            {
                float t = Math.Clamp(((x - 30) * 0.8f - (y - 96) * 0.9f) / 200f + 0.1f, 0, 1);
                t += (Noise.Value(x * 0.03f, y * 0.03f, seed) - 0.5f) * 0.08f;
                // Clamped again because the noise can push t past the ends. Tripled, it selects
                // one of three blends: 0.5 becomes 1.5, halfway between c1 and c2.
                t = Math.Clamp(t, 0, 1) * 3;
                return t < 1 ? ColorF.Lerp(c0, c1, t) : t < 2 ? ColorF.Lerp(c1, c2, t - 1) : ColorF.Lerp(c2, c3, t - 2);
            },
            "circuit" => (x, y) =>
            {
                float s = 8f * sc;
                int ix = (int)MathF.Floor(x / s), iy = (int)MathF.Floor(y / s);
                float fx = x / s - ix, fy = y / s - iy;
                float h = Noise.Hash(ix, iy, seed);
                float lw = 0.12f;
                // One hash value decides the cell: below 0.45 a horizontal trace, 0.55 to 0.9 a
                // vertical one, and nothing in between. Above 0.9 it is a lone pad, and from 0.4
                // to 0.45 a pad sits on a horizontal trace.
                bool hor = h < 0.45f, ver = h > 0.55f && h < 0.9f;
                float line = 0;
                if (hor) line = Noise.Smooth(lw, lw * 0.5f, MathF.Abs(fy - 0.5f));
                if (ver) line = Math.Max(line, Noise.Smooth(lw, lw * 0.5f, MathF.Abs(fx - 0.5f)));
                float pad = 0;
                if (h > 0.9f || (h > 0.4f && h < 0.45f))
                {
                    float d = MathF.Sqrt((fx - 0.5f) * (fx - 0.5f) + (fy - 0.5f) * (fy - 0.5f));
                    // The second factor dims the middle of the disc to 30%, which leaves a ring.
                    pad = Noise.Smooth(0.3f, 0.24f, d) * (1 - Noise.Smooth(0.14f, 0.1f, d) * 0.7f);
                }
                var b = ColorF.Lerp(c0, c0.Shade(0.08f), Noise.Value(x * 0.05f, y * 0.05f, seed ^ 3));
                var glow = ColorF.Lerp(b, c1.Shade(-0.3f), Math.Max(line, pad) * 0.3f);
                return ColorF.Lerp(glow, h > 0.95f ? c2 : c1, Math.Max(line, pad));
            },
            "damascus" => (x, y) =>
            {
                x *= k; y *= k;
                float w = Noise.Fbm(x * 0.018f, y * 0.03f, seed, 4) * 26f;
                // The same warp feeds both sine waves, so the two sets of layers bend together.
                float t = MathF.Sin((y + w + MathF.Sin(x * 0.04f) * 6f) * 0.55f);
                float t2 = MathF.Sin((y * 0.7f + w * 1.3f) * 0.3f);
                var a = ColorF.Lerp(c0, c1, Noise.Smooth(-0.2f, 0.4f, t));
                return ColorF.Lerp(a, c2, Noise.Smooth(0.75f, 0.95f, t2) * 0.6f);
            },
            "flames" => (x, y) =>
            {
                x *= k; y *= k;
                float n1 = Noise.Fbm(x * 0.03f, y * 0.05f + x * 0.01f, seed, 4);
                // Heat falls as x grows. At y = 120 and n1 = 0.5, x = 0 gives 1.25, above the c3
                // threshold, and x = 150 gives 0.35, which stays c0; the sine below then makes the
                // edges flicker.
                float heat = 1.25f - x / 150f * 0.9f + (y - 120) / 120f * 0.5f + (n1 - 0.5f) * 1.4f;
                heat += MathF.Sin(y * 0.09f + n1 * 6f) * 0.18f;
                var col = c0;
                col = ColorF.Lerp(col, c1, Noise.Smooth(0.45f, 0.5f, heat));
                col = ColorF.Lerp(col, c2, Noise.Smooth(0.75f, 0.8f, heat));
                col = ColorF.Lerp(col, c3, Noise.Smooth(1.05f, 1.1f, heat));
                return col;
            },
            _ => (x, y) =>
            {
                float g = (Noise.Value(x * 0.08f, y * 0.08f, seed) - 0.5f) * 0.06f;
                return c0.Shade(g);
            },
        };
        // Finishes that change where the pattern lies rather than how it is lit.
        if (finish == Finish.Hydrographic)
        {
            // the pattern floated on water and laid over the part: stretched and swirled, the colours kept
            var g = f;
            // The inner pattern is called through g, because f now names this very function and
            // calling it would recurse without end.
            f = (x, y) =>
            {
                float wx = Noise.Fbm(x * 0.012f, y * 0.012f, seed ^ 0x4D1u, 3) - 0.5f;
                float wy = Noise.Fbm(x * 0.012f + 31, y * 0.012f + 7, seed ^ 0x4D2u, 3) - 0.5f;
                float a = wx * 2.4f;
                float dx = x - 128, dy = y - 96;
                // Turns the point about the design centre by an angle that varies slowly with
                // position; wx = 0.25 gives 0.6 radians. The same noise then shifts it, by 15
                // units for that value.
                float rx = dx * MathF.Cos(a) - dy * MathF.Sin(a), ry = dx * MathF.Sin(a) + dy * MathF.Cos(a);
                var c = g(128 + rx + wy * 60f, 96 + ry + wx * 60f);
                // the film's swirl lines where it stretched over the part
                float swirl = MathF.Sin((wx * 9f + wy * 6f) * MathF.Tau + x * 0.035f);
                return c.Shade(Noise.Smooth(0.82f, 0.98f, swirl) * 0.28f - Noise.Smooth(-0.82f, -0.98f, swirl) * 0.22f);
            };
        }
        else if (finish == Finish.Fade)
        {
            // the pattern fades along the length of the piece into its last two colours, dithered at the seam
            var g = f;
            // With four given colours the tail runs from the third to the fourth, and with three
            // it is the third alone. With fewer it runs from the derived c2 to c1.
            var end0 = n >= 3 ? cols[n - 1] : c1;
            var end1 = n >= 4 ? cols[n - 2] : c2;
            f = (x, y) =>
            {
                // At y = 96 and before the noise, x = 40 gives 0 and x = 210 gives 1. The noise
                // makes the seam uneven.
                float t = (x - 40) / 170f + (y - 96) * 0.002f + (Noise.Value(x * 0.06f, y * 0.06f, seed ^ 0xFADEu) - 0.5f) * 0.18f;
                var p = g(x, y);
                if (t <= 0.25f) return p;
                var tail = ColorF.Lerp(end1, end0, Noise.Smooth(0.5f, 1.05f, t));
                // The pattern is untouched up to 0.25 and gone by 0.7, while the tail's own blend
                // runs on to 1.05.
                return ColorF.Lerp(p, tail, Noise.Smooth(0.25f, 0.7f, t));
            };
        }
        return f;
    }
}
