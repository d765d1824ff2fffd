using System.Numerics;
using SkiaSharp;

namespace Brimlow.Art;

/// <summary>An anti-aliased coverage mask (0..1 per pixel) stored only over its bounding region of the canvas.</summary>
internal sealed class Mask
{
    /// <summary>
    /// Size of the whole canvas, not of the stored region.
    /// </summary>
    public readonly int W, H;
    /// <summary>
    /// The stored region in canvas pixels; X1 and Y1 are exclusive.
    /// </summary>
    public readonly int X0, Y0, X1, Y1;
    /// <summary>
    /// Coverage row by row over the region, Stride entries per row. Loop to Len, not to the array's
    /// length, since entries past Len may hold another buffer's leftovers.
    /// </summary>
    public readonly float[] A;
    /// <summary>Number of used entries of <see cref="A"/> (a pooled array may be longer).</summary>
    public readonly int Len;
    public int Stride => X1 - X0;

    public Mask(int w, int h) : this(w, h, 0, 0, 0, 0) { }

    public Mask(int w, int h, int x0, int y0, int x1, int y1) : this(w, h, x0, y0, x1, y1, clear: true) { }

    /// <summary>A mask over the region; <paramref name="clear"/> false leaves its values to the caller, who writes them all.</summary>
    public Mask(int w, int h, int x0, int y0, int x1, int y1, bool clear)
    {
        W = w; H = h;
        X0 = Math.Clamp(x0, 0, w); Y0 = Math.Clamp(y0, 0, h);
        X1 = Math.Clamp(x1, X0, w); Y1 = Math.Clamp(y1, Y0, h);
        Len = (X1 - X0) * (Y1 - Y0);
        A = BufferPool.Rent(Len, clear);
    }

    /// <summary>
    /// Tells only whether the region has no pixels; a mask whose coverage is zero throughout can
    /// still be non-empty.
    /// </summary>
    public bool Empty => X1 <= X0 || Y1 <= Y0;

    /// <summary>
    /// Reads by canvas position and gives 0 outside the region, so masks with different bounds can
    /// be compared without checks.
    /// </summary>
    public float At(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1 ? A[(y - Y0) * (X1 - X0) + (x - X0)] : 0f;

    /// <summary>
    /// Does no range check: a position outside the region gives the slot of another pixel or one
    /// outside the array. Use At when unsure.
    /// </summary>
    public int Index(int x, int y) => (y - Y0) * (X1 - X0) + (x - X0);

    public Mask Clone()
    {
        var m = new Mask(W, H, X0, Y0, X1, Y1);
        Array.Copy(A, m.A, Len);
        return m;
    }

    /// <summary>
    /// Copies the part both boxes share into a new mask; coverage outside the new box is lost, and
    /// newly covered pixels are zero.
    /// </summary>
    private Mask Resized(int x0, int y0, int x1, int y1)
    {
        var m = new Mask(W, H, x0, y0, x1, y1);
        int ax = Math.Max(X0, m.X0), bx = Math.Min(X1, m.X1);
        for (int y = Math.Max(Y0, m.Y0); y < Math.Min(Y1, m.Y1); y++)
            for (int x = ax; x < bx; x++) m.A[m.Index(x, y)] = A[Index(x, y)];
        return m;
    }

    /// <summary>The union (max) of two masks; may return a new, larger mask.</summary>
    public Mask Union(Mask o)
    {
        if (o.Empty) return this;
        var t = this;
        if (Empty) return o.Clone();
        // The target has to hold all of the other mask before the loop below, which indexes it
        // unchecked. When it already does, this mask itself is changed and returned, so callers
        // must use the return value and not assume a copy.
        if (o.X0 < X0 || o.Y0 < Y0 || o.X1 > X1 || o.Y1 > Y1)
            t = Resized(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        for (int y = o.Y0; y < o.Y1; y++)
        {
            int ti = t.Index(o.X0, y), oi = o.Index(o.X0, y);
            for (int x = o.X0; x < o.X1; x++, ti++, oi++)
                if (o.A[oi] > t.A[ti]) t.A[ti] = o.A[oi];
        }
        return t;
    }

    /// <summary>
    /// Works in place by multiplying with what the other mask leaves free: coverage 0.8 under 0.25
    /// becomes 0.6. Pixels outside the overlap keep their value, so only the overlap is visited.
    /// </summary>
    public Mask Subtract(Mask o)
    {
        if (o.Empty || Empty) return this;
        int x0 = Math.Max(X0, o.X0), x1 = Math.Min(X1, o.X1), y0 = Math.Max(Y0, o.Y0), y1 = Math.Min(Y1, o.Y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) A[Index(x, y)] *= 1f - o.A[o.Index(x, y)];
        return this;
    }

    /// <summary>
    /// Works in place. Pixels outside the other mask are multiplied by 0, yet the region keeps its
    /// size, so the result may carry an empty margin.
    /// </summary>
    public Mask Intersect(Mask o)
    {
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++) A[Index(x, y)] *= o.At(x, y);
        return this;
    }

    /// <summary>
    /// Works in place and does not clamp, so a factor above 1 can push coverage past 1.
    /// </summary>
    public Mask Multiply(float k)
    {
        for (int i = 0; i < Len; i++) A[i] *= k;
        return this;
    }

    /// <summary>Grows the shape by <paramref name="r"/> pixels (anti-aliased).</summary>
    public Mask Dilate(float r)
    {
        if (r <= 0) return Clone();
        if (Empty) return new Mask(W, H);
        int ri = (int)MathF.Ceiling(r + 0.5f);
        var offs = new List<(int dx, int dy, float w)>();
        for (int dy = -ri; dy <= ri; dy++)
            for (int dx = -ri; dx <= ri; dx++)
            {
                float w = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (w > 0) offs.Add((dx, dy, w));
            }
        offs.Sort((a, b) => b.w.CompareTo(a.w));
        var m = new Mask(W, H, X0 - ri, Y0 - ri, X1 + ri, Y1 + ri);
        var src = Resized(m.X0, m.Y0, m.X1, m.Y1);
        int sw = src.Stride, sh = src.Y1 - src.Y0;
        var oa = offs.ToArray();
        // hm: max of each row over [-ri, ri]; a pixel whose (2ri+1)^2 window is empty stays empty
        var hm = BufferPool.Rent(sw * sh, clear: false); // every entry is written below
        for (int y = 0; y < sh; y++)
        {
            int row = y * sw;
            for (int x = 0; x < sw; x++)
            {
                float mx = 0;
                int a0 = Math.Max(0, x - ri), a1 = Math.Min(sw - 1, x + ri);
                for (int q = a0; q <= a1; q++) if (src.A[row + q] > mx) mx = src.A[row + q];
                hm[row + x] = mx;
            }
        }
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                float here = src.A[y * sw + x];
                if (here >= 1f) { m.A[y * sw + x] = 1f; continue; }
                bool any = false;
                int b0 = Math.Max(0, y - ri), b1 = Math.Min(sh - 1, y + ri);
                for (int q = b0; q <= b1 && !any; q++) any = hm[q * sw + x] > 0;
                if (!any) continue;
                float best = 0;
                foreach (var (dx, dy, w) in oa)
                {
                    if (w <= best) break;
                    int sx = x + dx, sy = y + dy;
                    if ((uint)sx >= (uint)sw || (uint)sy >= (uint)sh) continue;
                    float v = src.A[sy * sw + sx] * w;
                    if (v > best) best = v;
                }
                m.A[y * sw + x] = best;
            }
        return m;
    }

    /// <summary>Shrinks the shape by <paramref name="r"/> pixels.</summary>
    public Mask Erode(float r)
    {
        int pad = (int)MathF.Ceiling(r) + 2;
        var inv = new Mask(W, H, X0 - pad, Y0 - pad, X1 + pad, Y1 + pad);
        for (int y = inv.Y0; y < inv.Y1; y++)
            for (int x = inv.X0; x < inv.X1; x++)
            {
                // outside the canvas counts as outside the shape
                inv.A[inv.Index(x, y)] = 1f - At(x, y);
            }
        var d = inv.Dilate(r);
        var m = Clone();
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++)
            {
                int i = Index(x, y);
                // The minimum keeps a pixel from ending up with more coverage than it had before.
                m.A[i] = Math.Min(A[i], 1f - d.At(x, y));
            }
        return m;
    }

    /// <summary>Approximate gaussian blur (two box passes each way).</summary>
    public Mask Blur(int r)
    {
        if (r <= 0 || Empty) return Clone();
        // Two box passes of radius r spread coverage by up to 2r pixels, so the region grows by
        // that plus one. Where the canvas cuts it off, the missing neighbours count as zero.
        var m = Resized(X0 - 2 * r - 1, Y0 - 2 * r - 1, X1 + 2 * r + 1, Y1 + 2 * r + 1);
        int w = m.Stride, h = m.Y1 - m.Y0;
        // Long enough for a row or a column, because both directions share it.
        var tmp = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = 0; y < h; y++) BoxLine(m.A, y * w, 1, w, r, tmp);
            for (int x = 0; x < w; x++) BoxLine(m.A, x, w, h, r, tmp);
        }
        return m;
    }

    private static void BoxLine(float[] a, int start, int step, int n, int r, float[] tmp)
    {
        float inv = 1f / (2 * r + 1), sum = 0;
        for (int j = 0; j <= r && j < n; j++) sum += a[start + j * step];
        for (int k = 0; k < n; k++)
        {
            // Results go to the side buffer first, since the original value is still needed when
            // it leaves the window r + 1 steps later.
            tmp[k] = sum * inv;
            int add = k + r + 1, sub = k - r;
            if (add < n) sum += a[start + add * step];
            if (sub >= 0) sum -= a[start + sub * step];
        }
        for (int k = 0; k < n; k++) a[start + k * step] = tmp[k];
    }

    /// <summary>
    /// Returns a moved copy; whatever leaves the canvas is cut off and does not return if the copy
    /// is moved back.
    /// </summary>
    public Mask Offset(int dx, int dy)
    {
        if (Empty) return new Mask(W, H);
        var m = new Mask(W, H, X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
        for (int y = m.Y0; y < m.Y1; y++)
            for (int x = m.X0; x < m.X1; x++) m.A[m.Index(x, y)] = At(x - dx, y - dy);
        return m;
    }

    /// <summary>
    /// Sum of coverage in pixels, where a half-covered pixel counts as 0.5.
    /// </summary>
    public float Area()
    {
        float s = 0;
        for (int i = 0; i < Len; i++) s += A[i];
        return s;
    }

    /// <summary>
    /// Rasterises polygons (their union: every polygon is turned the same way round and filled by the non-zero rule)
    /// with Skia's anti-aliased path filler, into a mask over their bounds.
    /// </summary>
    public static Mask Rasterize(int w, int h, IReadOnlyList<Vector2[]> polys)
    {
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        using var builder = new SKPathBuilder { FillType = SKPathFillType.Winding };
        var pts = new SKPoint[64];
        foreach (var p in polys)
        {
            if (p.Length < 3) continue;
            float area = 0;
            for (int i = 0; i < p.Length; i++) { var a = p[i]; var b = p[(i + 1) % p.Length]; area += a.X * b.Y - b.X * a.Y; }
            if (area == 0) continue;
            bool flip = area < 0;
            if (pts.Length < p.Length) pts = new SKPoint[Math.Max(p.Length, pts.Length * 2)];
            for (int k = 0; k < p.Length; k++)
            {
                var q = p[flip ? p.Length - 1 - k : k];
                pts[k] = new SKPoint(q.X, q.Y);
                xmin = Math.Min(xmin, q.X); xmax = Math.Max(xmax, q.X); ymin = Math.Min(ymin, q.Y); ymax = Math.Max(ymax, q.Y);
            }
            builder.AddPoly(pts.AsSpan(0, p.Length), true);
        }
        if (xmin > xmax) return new Mask(w, h);
        int ry0 = Math.Max(0, (int)MathF.Floor(ymin)), ry1 = Math.Min(h, (int)MathF.Ceiling(ymax) + 1);
        int rx0 = Math.Max(0, (int)MathF.Floor(xmin)), rx1 = Math.Min(w, (int)MathF.Ceiling(xmax) + 1);
        if (ry0 >= ry1 || rx0 >= rx1) return new Mask(w, h);
        var m = new Mask(w, h, rx0, ry0, rx1, ry1, clear: false); // the filler writes every entry
        using var path = builder.Detach();
        Sk.FillCoverage(path, m);
        return m;
    }
}

/// <summary>Shape builders in design units; every shape is a list of closed polygons (their union).</summary>
internal static class Geo
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Vector2[] Rect(float x, float y, float w, float h) => [V(x, y), V(x + w, y), V(x + w, y + h), V(x, y + h)];

    /// <summary>
    /// Points start at the right and run clockwise on screen, since y points down. Without a given
    /// count it depends on the larger radius: 10 gives 28 points, and the result stays within 16 to
    /// 96.
    /// </summary>
    public static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int seg = 0)
    {
        if (seg <= 0) seg = Math.Clamp((int)(MathF.Max(rx, ry) * 1.2f) + 16, 16, 96);
        var p = new Vector2[seg];
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            p[i] = V(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return p;
    }

    public static Vector2[] Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static Vector2[] RoundRect(float x, float y, float w, float h, float r)
    {
        // At most half the shorter side, so a very large radius gives a pill shape and a negative
        // one gives square corners.
        r = Math.Max(0, Math.Min(r, Math.Min(w, h) / 2));
        if (r <= 0.01f) return Rect(x, y, w, h);
        return RoundPoly([V(x, y), V(x + w, y), V(x + w, y + h), V(x, y + h)], r);
    }

    /// <summary>A polygon whose corners are rounded with circular-ish arcs of radius r (clamped per corner).</summary>
    public static Vector2[] RoundPoly(IReadOnlyList<Vector2> pts, float r, int seg = 6)
    {
        var o = new List<Vector2>(pts.Count * (seg + 1));
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var a = pts[(i + n - 1) % n]; var b = pts[(i + 1) % n];
            float la = Vector2.Distance(p, a), lb = Vector2.Distance(p, b);
            // Each corner uses at most half of its shorter edge, so neighbouring curves cannot
            // overlap. In a square of side 10, a radius of 8 is cut to 5 and the curves meet
            // mid-edge.
            float rr = Math.Min(r, Math.Min(la, lb) * 0.5f);
            // Besides keeping tiny corners sharp, this catches repeated points, where la or lb is
            // 0 and the next line would divide by zero.
            if (rr < 0.05f) { o.Add(p); continue; }
            var pa = p + (a - p) / la * rr; var pb = p + (b - p) / lb * rr;
            for (int k = 0; k <= seg; k++)
            {
                float t = k / (float)seg;
                // A quadratic curve that starts and ends on the two edges and is pulled toward the
                // corner point.
                var q = (1 - t) * (1 - t) * pa + 2 * (1 - t) * t * p + t * t * pb;
                o.Add(q);
            }
        }
        return [.. o];
    }

    /// <summary>
    /// Takes x and y in turn; a leftover odd value at the end is ignored.
    /// </summary>
    public static Vector2[] Poly(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = V(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>
    /// Outer and inner radius alternate over 2 * points vertices. The default rotation puts the
    /// first tip at the top, because y points down.
    /// </summary>
    public static Vector2[] Star(float cx, float cy, float ro, float ri, int points, float rot = -MathF.PI / 2)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = rot + i * MathF.PI / points, r = i % 2 == 0 ? ro : ri;
            p[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    public static Vector2[] Regular(float cx, float cy, float r, int sides, float rot = -MathF.PI / 2)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rot + i * MathF.Tau / sides;
            p[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>A thick segment with round ends.</summary>
    public static Vector2[] Capsule(Vector2 a, Vector2 b, float r)
    {
        var d = b - a;
        float len = d.Length();
        float ang = len < 1e-4f ? 0 : MathF.Atan2(d.Y, d.X);
        int seg = Math.Clamp((int)(r * 1.5f) + 6, 6, 32);
        var p = new List<Vector2>(seg * 2 + 2);
        for (int i = 0; i <= seg; i++)
        {
            float t = ang - MathF.PI / 2 + i * MathF.PI / seg;
            p.Add(b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        for (int i = 0; i <= seg; i++)
        {
            float t = ang + MathF.PI / 2 + i * MathF.PI / seg;
            p.Add(a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        return [.. p];
    }

    /// <summary>A thick polyline with round joints and caps.</summary>
    public static List<Vector2[]> Stroke(IReadOnlyList<Vector2> pts, float width, bool closed = false)
    {
        var o = new List<Vector2[]>();
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++) o.Add(Capsule(pts[i], pts[(i + 1) % n], width / 2));
        return o;
    }

    /// <summary>
    /// An open run of seg + 1 points that includes both end angles; ArcBand joins two of these.
    /// </summary>
    public static Vector2[] Arc(float cx, float cy, float r, float a0, float a1, int seg = 24)
    {
        var p = new Vector2[seg + 1];
        for (int i = 0; i <= seg; i++)
        {
            float a = a0 + (a1 - a0) * i / seg;
            p[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>A ring sector (thick arc) as one polygon.</summary>
    public static Vector2[] ArcBand(float cx, float cy, float r0, float r1, float a0, float a1, int seg = 32)
    {
        var p = new List<Vector2>();
        p.AddRange(Arc(cx, cy, r1, a0, a1, seg));
        var inner = Arc(cx, cy, r0, a0, a1, seg);
        // The inner arc has to run back the other way, or the outline would cross itself.
        Array.Reverse(inner);
        p.AddRange(inner);
        return [.. p];
    }

    /// <summary>
    /// Quadratic curve from a to b. The control point c is the middle argument, and both ends are
    /// among the seg + 1 points.
    /// </summary>
    public static List<Vector2> Quad(Vector2 a, Vector2 c, Vector2 b, int seg = 10)
    {
        var p = new List<Vector2>(seg + 1);
        for (int i = 0; i <= seg; i++)
        {
            float t = i / (float)seg;
            p.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b);
        }
        return p;
    }

    /// <summary>
    /// Cubic curve from a to b, with the two control points between them in the argument order.
    /// </summary>
    public static List<Vector2> Cubic(Vector2 a, Vector2 c1, Vector2 c2, Vector2 b, int seg = 14)
    {
        var p = new List<Vector2>(seg + 1);
        for (int i = 0; i <= seg; i++)
        {
            float t = i / (float)seg, u = 1 - t;
            p.Add(u * u * u * a + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * b);
        }
        return p;
    }

    /// <summary>
    /// Scales and turns about the pivot, then moves; the move itself is neither scaled nor turned.
    /// A positive angle turns clockwise on screen because y points down.
    /// </summary>
    public static Vector2[] Transform(Vector2[] p, Vector2 pivot, float angle, float scale = 1f, Vector2 move = default)
    {
        float c = MathF.Cos(angle) * scale, s = MathF.Sin(angle) * scale;
        var o = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var d = p[i] - pivot;
            o[i] = pivot + move + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return o;
    }

    /// <summary>
    /// With axis 50, x 30 goes to 70. Mirroring also reverses the direction of the points, which
    /// Rasterize evens out.
    /// </summary>
    public static Vector2[] MirrorX(Vector2[] p, float axis)
    {
        var o = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) o[i] = V(2 * axis - p[i].X, p[i].Y);
        return o;
    }
}

/// <summary>Lighting applied to a filled part: rim bevel toward the top-left light, a cylinder roll-off and a gloss band.</summary>
internal readonly record struct Light(float Bevel = 3f, float BevelStrength = 0.5f, float Cylinder = 0.35f, float Gloss = 0.25f, bool Vertical = false)
{
    public static readonly Light Flat = new(0, 0, 0, 0);
    public static readonly Light Soft = new(4f, 0.35f, 0.15f, 0.08f);
    public static readonly Light Metal = new(2.5f, 0.6f, 0.5f, 0.45f);
    public static readonly Light Paint = new(3f, 0.5f, 0.35f, 0.28f);
}

/// <summary>
/// A drawing surface with a design-space transform, drawn by Skia on the CPU into a premultiplied RGBA8 bitmap
/// (no GPU, no window). Coverage masks are drawn as alpha images with a colour, a gradient or a per-pixel shader.
/// </summary>
internal sealed partial class Canvas
{
    public readonly int W, H;
    private SKBitmap? _bmp;
    private SKCanvas? _c;
    public float S = 1, Ox, Oy;
    /// <summary>
    /// While parts are filled: per pixel, the index of the last part that covers it whole (-1 none). A fill of part
    /// <see cref="Self"/> leaves out the pixels a later part paints over, which never show.
    /// </summary>
    public int[]? CoveredBy;
    public int Self;
    /// <summary>
    /// Points from the shape toward the light; both parts are negative because up is negative y.
    /// </summary>
    private static readonly Vector2 LightDir = Vector2.Normalize(new Vector2(-0.5f, -0.86f));

    public Canvas(int w, int h)
    {
        W = w; H = h;
        _bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        _c = new SKCanvas(_bmp);
        _c.Clear(SKColors.Transparent);
        BufferPool.Track(this);
    }

    /// <summary>Maps a designW x designH design space into the canvas, fitted and centred.</summary>
    public Canvas(int w, int h, float designW, float designH) : this(w, h)
    {
        // The smaller ratio makes the whole design fit, and the offsets share out what is left. A
        // 100 x 100 design on a 200 x 100 canvas gets S = 1, Ox = 50 and Oy = 0.
        S = Math.Min(w / designW, h / designH);
        Ox = (w - designW * S) / 2; Oy = (h - designH * S) / 2;
    }

    private SKCanvas C => _c ?? throw new ObjectDisposedException(nameof(Canvas));

    public Vector2 ToPx(Vector2 d) => new(Ox + d.X * S, Oy + d.Y * S);
    public float Px(float designLength) => designLength * S;

    /// <summary>The design-to-pixel transform, for Skia shaders given in design units.</summary>
    public SKMatrix DesignMatrix => new(S, 0, Ox, 0, S, Oy, 0, 0, 1);

    public Mask Mask(IEnumerable<Vector2[]> polys)
    {
        var list = new List<Vector2[]>();
        foreach (var p in polys)
        {
            // Points are transformed into a new array, so the caller's shapes stay in design units
            // and can be reused.
            var q = new Vector2[p.Length];
            for (int i = 0; i < p.Length; i++) q[i] = ToPx(p[i]);
            list.Add(q);
        }
        // The full name is needed because Mask alone means this method inside Canvas.
        return Brimlow.Art.Mask.Rasterize(W, H, list);
    }

    public Mask Mask(params Vector2[][] polys) => Mask((IEnumerable<Vector2[]>)polys);

    public void Fill(Mask m, ColorF c, float opacity = 1f)
    {
        if (m.Empty || c.A * opacity <= 0) return;
        using var layer = ColourLayer(m, c, opacity);
        layer.DrawOn(C, m.X0, m.Y0);
    }

    /// <summary>The mask coloured (premultiplied), ready for Skia's 8-bit blending path.</summary>
    private static Layer ColourLayer(Mask m, ColorF c, float opacity)
    {
        var layer = new Layer(m);
        var px = layer.Pixels;
        float a = Math.Clamp(c.A * opacity, 0f, 1f);
        for (int y = m.Y0; y < m.Y1; y++)
        {
            int mi = m.Index(m.X0, y), li = (y - m.Y0) * layer.Stride;
            for (int x = m.X0; x < m.X1; x++, mi++, li += 4)
            {
                float cov = m.A[mi];
                if (cov > 0) Layer.Put(px, li, c.R, c.G, c.B, cov * a);
            }
        }
        return layer;
    }

    /// <summary>Fills with a Skia shader (a gradient, say) in pixel space; see <see cref="DesignMatrix"/>.</summary>
    public void Fill(Mask m, SKShader shader, float opacity = 1f, SKBlendMode blend = SKBlendMode.SrcOver)
    {
        if (m.Empty) return;
        using var paint = new SKPaint { Shader = shader, ColorF = new SKColorF(1, 1, 1, Math.Clamp(opacity, 0f, 1f)), BlendMode = blend };
        Sk.DrawMask(C, m, paint);
    }

    /// <summary>Fills with a shader evaluated in design coordinates.</summary>
    public void Fill(Mask m, Func<float, float, ColorF> shader, float opacity = 1f)
    {
        if (m.Empty) return;
        float inv = 1f / S;
        using var layer = new Layer(m);
        var px = layer.Pixels;
        for (int y = m.Y0; y < m.Y1; y++)
        {
            int mi = m.Index(m.X0, y), li = (y - m.Y0) * layer.Stride;
            for (int x = m.X0; x < m.X1; x++, mi++, li += 4)
            {
                float cov = m.A[mi];
                if (cov <= 0) continue;
                var c = shader((x + 0.5f - Ox) * inv, (y + 0.5f - Oy) * inv);
                Layer.Put(px, li, c.R, c.G, c.B, cov * c.A * opacity);
            }
        }
        layer.DrawOn(C, m.X0, m.Y0);
    }

    /// <summary>Fills a part with its shader and lighting (bevel, cylinder, gloss).</summary>
    public void FillLit(Mask m, Func<float, float, ColorF> shader, Light light)
    {
        if (m.Empty) return;
        int br = Math.Max(1, (int)MathF.Round(light.Bevel * Math.Max(1f, S * 0.75f)));
        var b = light.BevelStrength > 0 ? m.Blur(br) : null;
        float inv = 1f / S;
        float by0 = m.Y0, bh = Math.Max(1, m.Y1 - m.Y0), bx0 = m.X0, bw = Math.Max(1, m.X1 - m.X0);
        float gscale = br * 1.6f;
        using var layer = new Layer(m);
        var px = layer.Pixels;
        var covered = CoveredBy;
        int self = Self;
        for (int y = m.Y0; y < m.Y1; y++)
            for (int x = m.X0; x < m.X1; x++)
            {
                float cov = m.A[m.Index(x, y)];
                if (cov <= 0 || covered != null && covered[y * W + x] > self) continue;
                var c = shader((x + 0.5f - Ox) * inv, (y + 0.5f - Oy) * inv);
                float shade = 0;
                if (b != null)
                {
                    float gx, gy;
                    if (x > b.X0 && x < b.X1 - 1 && y > b.Y0 && y < b.Y1 - 1)
                    {
                        int bi = b.Index(x, y), bs = b.Stride;
                        gx = b.A[bi + 1] - b.A[bi - 1]; gy = b.A[bi + bs] - b.A[bi - bs];
                    }
                    else
                    {
                        // at the canvas edge the blurred mask is cut off
                        gx = b.At(x + 1, y) - b.At(x - 1, y); gy = b.At(x, y + 1) - b.At(x, y - 1);
                    }
                    float lit = -(gx * LightDir.X + gy * LightDir.Y) * gscale;
                    shade += Math.Clamp(lit, -1f, 1f) * light.BevelStrength;
                }
                float t = light.Vertical ? (x + 0.5f - bx0) / bw : (y + 0.5f - by0) / bh;
                if (light.Cylinder > 0)
                    shade += (0.35f - t) * light.Cylinder * 0.9f + (t > 0.85f ? -(t - 0.85f) * 2f * light.Cylinder : 0);
                var col = c.Shade(shade);
                if (light.Gloss > 0 && t < 0.5f)
                {
                    float g = (t - 0.2f) / 0.09f;
                    float spec = MathF.Exp(-g * g) * light.Gloss;
                    col = ColorF.Lerp(col, new ColorF(1, 1, 1, col.A), spec);
                }
                Layer.Put(px, (y - m.Y0) * layer.Stride + (x - m.X0) * 4, col.R, col.G, col.B, cov * col.A);
            }
        layer.DrawOn(C, m.X0, m.Y0);
    }

    /// <summary>A soft (Gaussian) drop shadow of a shape.</summary>
    public void Shadow(Mask m, float blurPx, float dxPx, float dyPx, ColorF c)
    {
        if (m.Empty) return;
        using var layer = ColourLayer(m, c, 1f);
        Blurred(m, layer, Math.Max(0.5f, blurPx * 0.42f), dxPx, dyPx, SKBlendMode.SrcOver);
    }

    private void Blurred(Mask m, Layer layer, float sigma, float dx, float dy, SKBlendMode blend)
    {
        using var filter = SKImageFilter.CreateBlur(sigma, sigma);
        using var layerPaint = new SKPaint { ImageFilter = filter, BlendMode = blend };
        // Three sigmas hold nearly all of a Gaussian, plus a pixel for rounding; sigma 4 gives 13
        // pixels. Too small a reach would cut the blur off in a straight line.
        float reach = sigma * 3 + 1;
        C.SaveLayer(new SKRect(m.X0 + dx - reach, m.Y0 + dy - reach, m.X1 + dx + reach, m.Y1 + dy + reach), layerPaint);
        layer.DrawOn(C, m.X0 + dx, m.Y0 + dy);
        // Restore is where the blur and blend mode take effect: until then the tile sits sharp in
        // its own layer.
        C.Restore();
    }

    /// <summary>Fills with a colour through a Gaussian blur of <paramref name="sigmaPx"/> pixels (soft highlights).</summary>
    public void FillBlurred(Mask m, ColorF c, float sigmaPx)
    {
        if (m.Empty) return;
        using var layer = ColourLayer(m, c, 1f);
        Blurred(m, layer, sigmaPx, 0, 0, SKBlendMode.SrcOver);
    }

    /// <summary>Fills with a Skia shader through a Gaussian blur of <paramref name="sigmaPx"/> pixels (soft rays, haze).</summary>
    public void FillBlurred(Mask m, SKShader shader, float sigmaPx)
    {
        if (m.Empty) return;
        using var paint = new SKPaint { Shader = shader };
        Sk.DrawMaskBlurred(C, m, paint, sigmaPx, 0, 0, SKBlendMode.SrcOver);
    }

    /// <summary>A light glow around a shape: its blurred coverage added over what is drawn (screen blend).</summary>
    public void Glow(Mask m, float radiusPx, ColorF c)
    {
        if (m.Empty) return;
        using var layer = ColourLayer(m, c, 1f);
        Blurred(m, layer, Math.Max(0.5f, radiusPx * 0.5f), 0, 0, SKBlendMode.Screen);
    }

    /// <summary>An outline of width w pixels around (outside) the shape.</summary>
    public void Outline(Mask m, float wPx, ColorF c)
    {
        // The whole grown shape is filled, inside included, so the outline has to be drawn before
        // the shape that should cover it.
        Fill(m.Dilate(wPx), c);
    }

    public void Clear(ColorF c) => C.Clear(new SKColorF(c.R, c.G, c.B, c.A));

    /// <summary>Alpha of the drawn picture so far as a mask (e.g. to outline everything drawn).</summary>
    public Mask AlphaMask()
    {
        var m = new Mask(W, H, 0, 0, W, H);
        var bytes = new byte[W * H];
        var info = new SKImageInfo(W, H, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = bytes) _bmp!.PeekPixels().ReadPixels(info, (IntPtr)p, W);
        }
        for (int i = 0; i < W * H; i++) m.A[i] = bytes[i] * (1f / 255f);
        return m;
    }

    /// <summary>The drawing as straight 8-bit RGBA; the canvas is finished after this.</summary>
    public Picture ToPicture()
    {
        var pic = new Picture(W, H);
        var src = _bmp!.GetPixelSpan();
        var dst = pic.Rgba;
        int rowBytes = _bmp.RowBytes;
        for (int y = 0; y < H; y++)
        {
            // Rows are stepped by RowBytes, which may be larger than W * 4.
            var row = src.Slice(y * rowBytes, W * 4);
            int o = y * W * 4;
            for (int i = 0; i < W * 4; i += 4)
            {
                int a = row[i + 3];
                if (a == 0) continue;
                dst[o + i + 3] = (byte)a;
                if (a == 255) { dst[o + i] = row[i]; dst[o + i + 1] = row[i + 1]; dst[o + i + 2] = row[i + 2]; continue; }
                // unpremultiply, rounded to nearest
                dst[o + i] = (byte)Math.Min(255, (row[i] * 255 + a / 2) / a);
                dst[o + i + 1] = (byte)Math.Min(255, (row[i + 1] * 255 + a / 2) / a);
                dst[o + i + 2] = (byte)Math.Min(255, (row[i + 2] * 255 + a / 2) / a);
            }
        }
        Dispose();
        return pic;
    }

    /// <summary>Frees the native bitmap (also done when the drawing scope ends).</summary>
    public void Dispose()
    {
        _c?.Dispose(); _c = null;
        _bmp?.Dispose(); _bmp = null;
    }

    /// <summary>A premultiplied RGBA8 tile over a mask's bounds, filled per pixel and then drawn by Skia.</summary>
    private readonly struct Layer : IDisposable
    {
        public readonly byte[] Pixels;
        public readonly int Stride;
        private readonly int _w, _h;

        public Layer(Mask m)
        {
            _w = m.Stride; _h = m.Y1 - m.Y0; Stride = _w * 4;
            Pixels = BufferPool.Bytes.Rent(Stride * _h);
            Array.Clear(Pixels, 0, Stride * _h);
        }

        /// <summary>Stores a straight colour premultiplied (what Skia's 8-bit blending path takes as is).</summary>
        public static void Put(byte[] px, int i, float r, float g, float b, float a)
        {
            if (a <= 0) return;
            if (a > 1) a = 1;
            px[i] = B(r * a); px[i + 1] = B(g * a); px[i + 2] = B(b * a); px[i + 3] = B(a);
        }

        /// <summary>
        /// Clamps to 0..1 and rounds to the nearest byte, so 0.5 becomes 128.
        /// </summary>
        private static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

        public void DrawOn(SKCanvas c, float x, float y)
        {
            var info = new SKImageInfo(_w, _h, SKColorType.Rgba8888, SKAlphaType.Premul);
            unsafe
            {
                fixed (byte* p = Pixels)
                {
                    using var pm = new SKPixmap(info, (IntPtr)p, Stride);
                    // The image refers to the pinned bytes, so it has to be drawn before the fixed
                    // block ends.
                    using var img = SKImage.FromPixels(pm);
                    c.DrawImage(img, x, y, SKSamplingOptions.Default, null);
                }
            }
        }

        public void Dispose() => BufferPool.Bytes.Return(Pixels);
    }
}

/// <summary>The small bridge between coverage masks and Skia.</summary>
internal static class Sk
{
    public static SKColorF Color(ColorF c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Thread-static, so each thread draws into its own bitmap without locks; the fields start as
    /// null on every thread and are filled on first use.
    /// </summary>
    [ThreadStatic] private static SKBitmap? _scratch;
    [ThreadStatic] private static SKCanvas? _scratchCanvas;
    [ThreadStatic] private static SKPaint? _coverPaint;

    /// <summary>Fills <paramref name="path"/> (pixel coordinates) into the mask's region as anti-aliased coverage.</summary>
    public static void FillCoverage(SKPath path, Mask m)
    {
        int w = m.Stride, h = m.Y1 - m.Y0;
        // one alpha scratch bitmap per thread, grown as needed, so a mask costs no native allocation
        if (_scratch == null || _scratch.Width < w || _scratch.Height < h)
        {
            // Neither side ever shrinks: a 256 x 256 bitmap asked for 300 x 100 becomes 300 x 256,
            // which avoids repeated reallocation when wide and tall masks alternate.
            int sw = Math.Max(w, Math.Max(256, _scratch?.Width ?? 0)), sh = Math.Max(h, Math.Max(256, _scratch?.Height ?? 0));
            _scratchCanvas?.Dispose(); _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Alpha8, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        var c = _scratchCanvas!;
        c.Save();
        // The clip confines both the clearing and the drawing to the corner used now; the rest of
        // the bitmap keeps old pixels, which are not read.
        c.ClipRect(new SKRect(0, 0, w, h));
        c.Clear(SKColors.Transparent);
        // Moves the mask's region to the bitmap's corner, so its size and not its position decides
        // how much scratch space is needed.
        c.Translate(-m.X0, -m.Y0);
        c.DrawPath(path, _coverPaint ??= new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill });
        // Undoes the clip and the shift, which would otherwise pile up on the shared canvas for
        // the next call.
        c.Restore();
        var px = _scratch!.GetPixelSpan();
        int rowBytes = _scratch.RowBytes;
        const float k = 1f / 255f;
        for (int y = 0; y < h; y++)
        {
            var row = px.Slice(y * rowBytes, w);
            int o = y * w;
            for (int x = 0; x < w; x++) m.A[o + x] = row[x] * k;
        }
    }

    /// <summary>Draws a mask as an alpha image coloured by the paint (its colour or shader).</summary>
    public static void DrawMask(SKCanvas c, Mask m, SKPaint paint, float dx = 0, float dy = 0)
    {
        int w = m.Stride, h = m.Y1 - m.Y0;
        var bytes = BufferPool.Bytes.Rent(w * h);
        try
        {
            ToBytes(m.A, bytes, w * h);
            var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
            unsafe
            {
                fixed (byte* p = bytes)
                {
                    using var pm = new SKPixmap(info, (IntPtr)p, w);
                    using var img = SKImage.FromPixels(pm);
                    c.DrawImage(img, m.X0 + dx, m.Y0 + dy, SKSamplingOptions.Default, paint);
                }
            }
        }
        finally { BufferPool.Bytes.Return(bytes); }
    }

    /// <summary>Coverage 0..1 to 0..255, rounded to nearest (the same bytes as the scalar rule, several at a time).</summary>
    internal static void ToBytes(float[] src, byte[] dst, int n)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && n >= System.Numerics.Vector<float>.Count)
        {
            int step = System.Numerics.Vector<float>.Count;
            var k = new System.Numerics.Vector<float>(255f);
            var half = new System.Numerics.Vector<float>(0.5f);
            var zero = System.Numerics.Vector<float>.Zero;
            var top = new System.Numerics.Vector<float>(255f);
            Span<int> tmp = stackalloc int[step];
            for (; i + step <= n; i += step)
            {
                var v = new System.Numerics.Vector<float>(src, i);
                // v <= 0 gives 0 and v >= 1 gives 255, as below; between, truncation of v * 255 + 0.5
                var q = System.Numerics.Vector.ConvertToInt32(System.Numerics.Vector.Min(System.Numerics.Vector.Max(v * k + half, zero), top + half));
                q.CopyTo(tmp);
                for (int j = 0; j < step; j++) dst[i + j] = (byte)Math.Min(255, tmp[j]);
            }
        }
        for (; i < n; i++)
        {
            float v = src[i];
            dst[i] = (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
        }
    }

    /// <summary>Draws a mask blurred by a Gaussian of <paramref name="sigma"/> pixels, through a layer.</summary>
    public static void DrawMaskBlurred(SKCanvas c, Mask m, SKPaint paint, float sigma, float dx, float dy, SKBlendMode blend)
    {
        using var filter = SKImageFilter.CreateBlur(sigma, sigma);
        // The blend mode belongs to the layer as a whole; the mask is drawn inside it with the
        // blend mode of its own paint.
        using var layerPaint = new SKPaint { ImageFilter = filter, BlendMode = blend };
        // the layer only spans what the blur can reach, not the whole canvas
        float reach = sigma * 3 + 1;
        c.SaveLayer(new SKRect(m.X0 + dx - reach, m.Y0 + dy - reach, m.X1 + dx + reach, m.Y1 + dy + reach), layerPaint);
        DrawMask(c, m, paint, dx, dy);
        c.Restore();
    }
}

/// <summary>
/// Per-thread reuse of the large float buffers used while drawing one picture, so drawing does not churn the
/// large-object heap. Buffers rented inside a scope go back to the shared pool when the outermost scope ends;
/// outside a scope they are plain allocations. Masks and canvases never outlive the drawing call that made them.
/// </summary>
internal static class BufferPool
{
    // Pools of this library's own, a few arrays per size for all threads together: the runtime's shared pools keep
    // arrays per thread and per core, which for pictures made on several workers came to tens of megabytes held
    // for good after start-up.
    internal static readonly System.Buffers.ArrayPool<float> Floats = System.Buffers.ArrayPool<float>.Create(1 << 22, 6);
    internal static readonly System.Buffers.ArrayPool<byte> Bytes = System.Buffers.ArrayPool<byte>.Create(1 << 24, 6);

    [ThreadStatic] private static List<float[]>? _rented;
    /// <summary>
    /// Number of open scopes on this thread. Drawing code may open a scope inside another, and only
    /// the last one to close hands buffers back.
    /// </summary>
    [ThreadStatic] private static int _depth;
    [ThreadStatic] private static List<Canvas>? _canvases;

    /// <summary>A canvas made inside a scope has its native bitmap freed when the scope ends.</summary>
    public static void Track(Canvas c)
    {
        // Outside a scope the canvas is not recorded, so its bitmap is freed by ToPicture or an
        // explicit Dispose.
        if (_depth > 0) (_canvases ??= []).Add(c);
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (--_depth > 0 || _rented == null) return;
            foreach (var a in _rented) BufferPool.Floats.Return(a);
            _rented.Clear();
            if (_canvases == null) return;
            foreach (var c in _canvases) c.Dispose();
            _canvases.Clear();
        }
    }

    /// <summary>
    /// Use it with a using statement, so that the count goes down even when drawing throws.
    /// </summary>
    public static Scope Enter()
    {
        _depth++;
        return default;
    }

    public static float[] Rent(int n, bool clear = true)
    {
        if (_depth == 0 || n < 2048) return new float[n];
        var a = BufferPool.Floats.Rent(n);
        if (clear) Array.Clear(a, 0, n);
        (_rented ??= []).Add(a);
        return a;
    }
}
