/*
 * Provides the base types of the art code: byte colours and pictures for finished pixels, float
 * colours for the arithmetic while drawing, and repeatable hashes, random numbers and noise. A hex
 * string is parsed to Rgba32, widened to ColorF for mixing, and rounded and clamped only on the
 * way back to bytes. Variation depends only on names, seeds and positions: StableHash seeds Rng,
 * and Noise hashes lattice coordinates, so equal input gives equal output. Changing a hash
 * constant or the order of draws therefore changes the generated art. Mutable state lives only in
 * a Picture's buffer and in each Rng value.
 */
using System.Globalization;
using System.Text;

namespace Brimlow.Art;

/// <summary>A straight (non-premultiplied) 8-bit RGBA colour.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);
    public static readonly Rgba32 White = new(255, 255, 255, 255);
    public static readonly Rgba32 Black = new(0, 0, 0, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Rgba32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // The length is checked first because the parser would also take shorter numbers. Bad text
        // gives FormatException, the one exception ParseOr turns into its fallback.
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Colour '{hex}' is not hexadecimal.");
        // Adds full alpha so that both forms unpack alike: FFB22E becomes FFB22EFF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Like <see cref="FromHex"/> but returns the fallback for a missing or bad colour.</summary>
    public static Rgba32 ParseOr(string? hex, Rgba32 fallback)
    {
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        try { return FromHex(hex); } catch (FormatException) { return fallback; }
    }

    /// <summary>
    /// Full alpha is left out, and FromHex puts it back, so a colour survives the round trip.
    /// </summary>
    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>A picture in straight RGBA8, row-major, top row first.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Picture size must be positive.");
        Width = width;
        Height = height;
        // Without checked, 32768 x 32768 x 4 would wrap to 0 and give an empty buffer; now it
        // throws. A new picture is all zeros, which is fully transparent.
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes by the caller show in the picture.
    /// </summary>
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Picture size must be positive.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public Rgba32 GetPixel(int x, int y)
    {
        // The cast to uint turns -1 into 4294967295, so one comparison rejects both negative and
        // too large coordinates.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Rgba32.Transparent;
        int i = (y * Width + x) * 4;
        return new Rgba32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 c)
    {
        // Writes outside the picture are dropped, so callers may draw past the edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }

    public void Clear(Rgba32 c)
    {
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
        }
    }

    /// <summary>Draws <paramref name="src"/> over this picture with its top-left at (x, y), alpha-blended.</summary>
    public void Blit(Picture src, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(src);
        // Clips to the part both pictures share: a source 10 wide at x = -3 fills columns 0 to 6
        // from its own columns 3 to 9. With no overlap the loops don't run.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + src.Width), y1 = Math.Min(Height, y + src.Height);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                int si = ((py - y) * src.Width + (px - x)) * 4;
                int sa = src.Rgba[si + 3];
                if (sa == 0) continue;
                int di = (py * Width + px) * 4;
                // A shortcut with the same result as the blend below, which at full source alpha
                // keeps nothing of the old pixel.
                if (sa == 255)
                {
                    Rgba[di] = src.Rgba[si]; Rgba[di + 1] = src.Rgba[si + 1]; Rgba[di + 2] = src.Rgba[si + 2]; Rgba[di + 3] = 255;
                    continue;
                }
                // Source-over blending for straight alpha: colours are weighted by alpha and
                // divided by the combined alpha. That is never zero here, as sa is at least 1.
                // White at alpha 128 over opaque black gives 128 with alpha 255; over a
                // transparent pixel the source colour stays as it is.
                float a = sa / 255f, da = Rgba[di + 3] / 255f;
                float oa = a + da * (1 - a);
                for (int k = 0; k < 3; k++)
                {
                    float c = (src.Rgba[si + k] * a + Rgba[di + k] * da * (1 - a)) / oa;
                    Rgba[di + k] = (byte)Math.Clamp((int)(c + 0.5f), 0, 255);
                }
                Rgba[di + 3] = (byte)Math.Clamp((int)(oa * 255f + 0.5f), 0, 255);
            }
        }
    }

    /// <summary>
    /// The array is copied because the constructor keeps the one it gets.
    /// </summary>
    public Picture Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>Number of pixels whose alpha is at least <paramref name="minAlpha"/>.</summary>
    public int CountOpaque(byte minAlpha = 128)
    {
        int n = 0;
        for (int i = 3; i < Rgba.Length; i += 4) if (Rgba[i] >= minAlpha) n++;
        return n;
    }
}

/// <summary>A float colour with straight alpha, used while drawing.</summary>
internal readonly struct ColorF
{
    /// <summary>
    /// Channels normally run from 0 to 1 but are not clamped here, so Mul and + may go beyond until
    /// B8 limits them.
    /// </summary>
    public readonly float R, G, B, A;
    public ColorF(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static ColorF From(Rgba32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    public static ColorF Hex(string hex) => From(Rgba32.FromHex(hex));
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public ColorF WithA(float a) => new(R, G, B, a);
    public ColorF Mul(float k) => new(R * k, G * k, B * k, A);
    /// <summary>Lightens (k &gt; 0) toward white or darkens (k &lt; 0) toward black.</summary>
    public ColorF Shade(float k) => k >= 0 ? Lerp(this, new ColorF(1, 1, 1, A), Math.Min(k, 1f)) : Lerp(this, new ColorF(0, 0, 0, A), Math.Min(-k, 1f));
    /// <summary>
    /// The weights sum to 1, so white gives 1 and black 0; alpha plays no part.
    /// </summary>
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
    public string ToHex() => new Rgba32(B8(R), B8(G), B8(B), B8(A)).ToHex();
    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128.
    /// </summary>
    private static byte B8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    /// <summary>
    /// Alpha comes from the left operand alone, so the order of operands matters.
    /// </summary>
    public static ColorF operator +(ColorF a, ColorF b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A);
}

/// <summary>Stable hashing of names (FNV-1a over UTF-8), independent of the runtime.</summary>
public static class StableHash
{
    public static uint Fnv1a(string text)
    {
        // The standard 32-bit FNV-1a start value and prime; the product relies on wrapping at 32
        // bits. Null hashes like an empty string.
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(text ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    /// <summary>
    /// The arguments are not interchangeable: only a is shifted, so swapping them generally gives
    /// another value. The xor-shift and multiply steps then spread each input bit over the result.
    /// </summary>
    public static uint Mix(uint a, uint b)
    {
        uint h = a ^ (b + 0x9E3779B9u + (a << 6) + (a >> 2));
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h;
    }
}

/// <summary>A small deterministic PRNG (xorshift32 with a mixed seed).</summary>
internal struct Rng
{
    /// <summary>
    /// Must never be zero, because xorshift maps zero to itself; create values through a
    /// constructor, since default skips the check. Copying the struct forks the sequence, so pass
    /// it by ref where callers should share one.
    /// </summary>
    private uint _s;
    public Rng(uint seed) { _s = StableHash.Mix(seed, 0x1234567u); if (_s == 0) _s = 0xA5A5A5A5u; }
    public Rng(string name) : this(StableHash.Fnv1a(name)) { }
    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return x;
    }
    /// <summary>
    /// Uses the top 24 bits, which a float holds exactly. The largest result is 16777215 /
    /// 16777216, so 1 is never returned.
    /// </summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Next();
    /// <summary>
    /// A limit of 1 or less returns 0 without drawing, so the sequence does not advance. Otherwise
    /// a draw of 17 with limit 6 gives 5.
    /// </summary>
    public int Int(int maxExclusive) => maxExclusive <= 1 ? 0 : (int)(NextUInt() % (uint)maxExclusive);
    public int Int(int min, int maxExclusive) => min + Int(maxExclusive - min);
    /// <summary>
    /// Draws a number whatever p is; 0 is never true and 1 always is, since Next stays below 1.
    /// </summary>
    public bool Chance(float p) => Next() < p;
    /// <summary>
    /// The list must not be empty, as index 0 would then be read. A single item uses up no draw.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];
}

/// <summary>Hash-based value noise; pure functions of position and seed.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, uint seed)
    {
        // The casts to uint let negative coordinates hash like others; the low 24 bits become a
        // value from 0 to just under 1.
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return (h & 0xFFFFFF) * (1f / 16777216f);
    }

    public static float Value(float x, float y, uint seed)
    {
        // Floor is needed because a cast truncates toward zero: x = -0.3 must fall in cell -1 with
        // fx = 0.7.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Smoothstep weights have zero slope at both ends, so neighbouring cells meet without a
        // crease.
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        // Bilinear mix of the four corners in expanded form; at ux = uy = 1 everything but d
        // cancels.
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    public static float Fbm(float x, float y, uint seed, int octaves = 4)
    {
        // Needs at least one octave, or the final division is 0 / 0. Four octaves weigh 0.5 + 0.25
        // + 0.125 + 0.0625 = 0.9375, and dividing by that sum keeps the range of Value.
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + (uint)i * 101u) * amp;
            norm += amp;
            // The factor near 2 and the offsets keep the octaves' lattice lines from coinciding.
            x = x * 2.03f + 17.1f; y = y * 2.03f + 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest cell point (Worley), 0..~1.</summary>
    public static float Cell(float x, float y, uint seed, out float id)
    {
        // Each unit cell holds one point at a hashed offset, so the 3 x 3 block around the
        // position is searched. Distances stay squared until the end. The point in the position's
        // own cell is at most 2 away squared, so the start value 9 is always replaced.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float best = 9, second = 9; id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                float px = ix + i + Hash(ix + i, iy + j, seed), py = iy + j + Hash(ix + i, iy + j, seed ^ 0x55u);
                float d = (px - x) * (px - x) + (py - y) * (py - y);
                // The id depends only on the winning cell, so it is constant over the area nearest
                // to that point.
                if (d < best) { second = best; best = d; id = Hash(ix + i, iy + j, seed ^ 0x99u); }
                else if (d < second) second = d;
            }
        return MathF.Sqrt(best);
    }

    public static float Smooth(float e0, float e1, float x)
    {
        // The edges must differ. With e0 = 0, e1 = 4 and x = 1, t is 0.25 and the result 0.15625;
        // with e0 above e1 the ramp falls instead.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
