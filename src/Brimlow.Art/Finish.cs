using SkiaSharp;

namespace Brimlow.Art;

/// <summary>How a painted surface takes the light.</summary>
public enum Finish { Matte, Gloss, Metallic, Anodised, Hydrographic, Fade, Patina, Polished, Leather }

/// <summary>The finish of a paint: named in its recipe, or chosen from its tier, its pattern and the item's category.</summary>
public static class Finishes
{
    public static Finish Parse(string? name) => (name ?? "").Trim().ToLowerInvariant() switch
    {
        "gloss" => Finish.Gloss,
        "metallic" => Finish.Metallic,
        "anodised" or "anodized" => Finish.Anodised,
        "hydrographic" => Finish.Hydrographic,
        "fade" => Finish.Fade,
        "patina" => Finish.Patina,
        "polished" => Finish.Polished,
        "leather" => Finish.Leather,
        _ => Finish.Matte,
    };

    /// <summary>
    /// The finish a paint is drawn with: the recipe's own when it names a known one; otherwise the common tiers get
    /// matte and gloss, the middle ones metallic, patina and hydrographic, the rare ones anodised and fades, knives
    /// polished steel and the richest coatings, gloves leather.
    /// </summary>
    public static Finish Resolve(PaintRecipe paint, string? category)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (!string.IsNullOrWhiteSpace(paint.Finish) && PaintRecipe.Finishes.Contains(paint.Finish.Trim().ToLowerInvariant()))
            return Parse(paint.Finish);
        string cat = (category ?? "").Trim().ToLowerInvariant();
        string pattern = paint.PatternDrawn;
        uint h = StableHash.Fnv1a(pattern + "|" + string.Join(",", paint.Colors ?? []));
        int tier = paint.Tier < 0 ? 2 + (int)(h % 3) : Math.Min(paint.Tier, 6);
        Finish Pick(params Finish[] f) => f[(int)(h % (uint)f.Length)];
        if (cat == "gloves") return Finish.Leather;
        if (cat == "knife")
            return pattern switch
            {
                "solid" or "damascus" or "marble" => Finish.Polished,
                "fade" or "gradient" => Finish.Anodised,
                "camo" or "splatter" or "digital" => Finish.Hydrographic,
                _ => Pick(Finish.Polished, Finish.Anodised, Finish.Metallic),
            };
        if (pattern == "damascus") return tier >= 3 ? Finish.Polished : Finish.Patina;
        if (pattern == "carbon") return tier >= 5 ? Finish.Metallic : tier >= 3 ? Finish.Gloss : Finish.Matte;
        return tier switch
        {
            0 => Finish.Matte,
            1 => Pick(Finish.Matte, Finish.Gloss),
            2 => pattern is "camo" or "digital" or "splatter" ? Pick(Finish.Patina, Finish.Matte) : Pick(Finish.Gloss, Finish.Patina),
            3 => Pick(Finish.Metallic, Finish.Hydrographic, Finish.Gloss),
            4 => Pick(Finish.Anodised, Finish.Hydrographic, Finish.Metallic),
            _ => Pick(Finish.Fade, Finish.Anodised, Finish.Metallic),
        };
    }
}

/// <summary>The numbers of a finish: how it shades, reflects and shines.</summary>
internal readonly record struct FinishLook(
    float Diffuse, float Gloss, float GlossWidth, float Glint, float Metal, float Bands, float SpecTint,
    float Grain, float Flake, float Sweep, float Rim, float Saturate, float GrainScale = 0.55f)
{
    public static FinishLook Of(Finish f, int tier)
    {
        FinishLook l = f switch
        {
        Finish.Gloss => new(1.1f, 0.7f, 0.06f, 0.55f, 0f, 1f, 0.05f, 0f, 0f, 0.45f, 0.2f, 0.1f),
        Finish.Metallic => new(0.9f, 0.45f, 0.09f, 0.55f, 0.9f, 1.2f, 0.6f, 0f, 0.6f, 0.22f, 0.3f, 0.04f),
        Finish.Anodised => new(1.05f, 0.45f, 0.08f, 0.55f, 0.55f, 1.4f, 0.9f, 0f, 0.14f, 0.28f, 0.4f, 0.45f),
        Finish.Hydrographic => new(1.0f, 0.5f, 0.07f, 0.45f, 0.1f, 1f, 0.15f, 0.03f, 0f, 0.36f, 0.25f, 0.1f),
        Finish.Fade => new(1.0f, 0.5f, 0.07f, 0.6f, 0.4f, 1.3f, 0.6f, 0f, 0.22f, 0.3f, 0.45f, 0.18f),
        Finish.Patina => new(0.8f, 0.12f, 0.12f, 0.25f, 0.15f, 1f, 0.3f, 0.28f, 0f, 0f, 0.1f, -0.12f, 0.2f),
        Finish.Polished => new(0.7f, 0.6f, 0.05f, 0.8f, 1f, 2.1f, 0.35f, 0f, 0.06f, 0.5f, 0.5f, 0.05f),
        Finish.Leather => new(1.1f, 0.16f, 0.14f, 0.22f, 0f, 1f, 0.2f, 0.3f, 0f, 0.06f, 0.15f, 0.02f, 0.9f),
        _ => new(0.8f, 0.03f, 0.12f, 0.06f, 0f, 1f, 0f, 0.3f, 0f, 0f, 0.04f, -0.08f, 0.8f),
        };
        // the rarest paints catch more light on their edges
        return tier >= 4 ? l with { Rim = l.Rim + 0.15f, Glint = l.Glint + 0.1f } : l;
    }
}

/// <summary>A painted surface: its finish, its wear (0 new .. 1 battered) and the seed of its wear marks.</summary>
internal sealed class Surface
{
    public Finish Finish;
    public FinishLook Look;
    public float Wear;
    public uint Seed;
    /// <summary>What shows where the paint has chipped off.</summary>
    public ColorF Bare = ColorF.Hex("#A3A9B1");

    public Surface(Finish finish, int tier, float wear, uint seed)
    {
        Finish = finish;
        Look = FinishLook.Of(finish, tier);
        Wear = Math.Clamp(wear, 0f, 1f);
        Seed = seed;
        if (finish == Finish.Leather) Bare = ColorF.Hex("#8C7A66");
        else if (finish == Finish.Polished) Bare = ColorF.Hex("#C9CFD6");
    }
}

internal sealed partial class Canvas
{
    private static readonly ColorF RimLight = ColorF.Hex("#A8D4FF");
    private static readonly ColorF Patina = ColorF.Hex("#4A3B2A");

    /// <summary>
    /// Fills a painted part: the pattern shaded by the part's form (bevel toward the light, cylinder roll-off, rim
    /// light on the far edge), then its finish (reflections, gloss, glints), its wear (paint chipped at the edges and
    /// on raised parts, dulled sheen). The finish's Skia layers follow once over all painted parts (<see cref="FinishLayers"/>).
    /// </summary>
    public void FillSurface(Mask m, Func<float, float, ColorF> shader, Light light, Surface s)
    {
        if (m.Empty) return;
        var look = s.Look;
        float wear = s.Wear;
        int br = Math.Max(1, (int)MathF.Round(light.Bevel * Math.Max(1f, S * 0.75f)));
        var b = m.Blur(br);
        float inv = 1f / S;
        float by0 = m.Y0, bh = Math.Max(1, m.Y1 - m.Y0), bx0 = m.X0, bw = Math.Max(1, m.X1 - m.X0);
        float gscale = br * 1.6f;
        float sheen = 1f - 0.75f * wear;
        float chipTh = 1.08f - wear * 0.5f;
        using var layer = new Layer(m);
        var px = layer.Pixels;
        var covered = CoveredBy;
        int self = Self;
        for (int y = m.Y0; y < m.Y1; y++)
            for (int x = m.X0; x < m.X1; x++)
            {
                float cov = m.A[m.Index(x, y)];
                if (cov <= 0 || covered != null && covered[y * W + x] > self) continue;
                float dx = (x + 0.5f - Ox) * inv, dy = (y + 0.5f - Oy) * inv;
                var c = shader(dx, dy);
                if (look.Saturate != 0) c = Saturate(c, look.Saturate);
                float gx, gy, bv;
                if (x > b.X0 && x < b.X1 - 1 && y > b.Y0 && y < b.Y1 - 1)
                {
                    int bi = b.Index(x, y), bs = b.Stride;
                    gx = b.A[bi + 1] - b.A[bi - 1]; gy = b.A[bi + bs] - b.A[bi - bs]; bv = b.A[bi];
                }
                else
                {
                    gx = b.At(x + 1, y) - b.At(x - 1, y); gy = b.At(x, y + 1) - b.At(x, y - 1); bv = b.At(x, y);
                }
                float lit = Math.Clamp(-(gx * LightDir.X + gy * LightDir.Y) * gscale, -1f, 1f);
                float edge = Math.Clamp((1f - bv) * 2.2f, 0f, 1f);
                float t = light.Vertical ? (x + 0.5f - bx0) / bw : (y + 0.5f - by0) / bh;
                float shade = lit * light.BevelStrength * look.Diffuse;
                if (light.Cylinder > 0)
                    shade += (0.35f - t) * light.Cylinder * 0.9f + (t > 0.85f ? -(t - 0.85f) * 2f * light.Cylinder : 0);
                var col = c.Shade(shade);
                if (s.Finish == Finish.Patina)
                {
                    // aged in: darkened in blotches, rubbed bright where hands and holsters meet the edges
                    float mott = Noise.Fbm(dx * 0.045f, dy * 0.06f, s.Seed ^ 0x9A7u, 3);
                    col = ColorF.Lerp(col, ColorF.Lerp(col, Patina, 0.5f).Shade(-0.3f), Noise.Smooth(0.42f, 0.7f, mott) * 0.75f);
                    col = col.Shade(edge * Math.Max(lit, 0) * 0.5f);
                }
                if (look.Metal > 0)
                {
                    // a reflected surround: bright sky, dark horizon, across the part and drifting along it
                    float u = t * look.Bands + dx * 0.0045f + MathF.Sin(dx * 0.021f) * 0.06f;
                    float env = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau);
                    env = look.Bands > 2f ? env * env * env : env * env;
                    float k = 0.38f + 1.15f * env;
                    var refl = new ColorF(Math.Min(1, col.R * k), Math.Min(1, col.G * k), Math.Min(1, col.B * k), col.A);
                    col = ColorF.Lerp(col, refl, look.Metal * (1f - 0.4f * wear));
                }
                var specCol = ColorF.Lerp(new ColorF(1, 1, 1, 1), c.Shade(0.35f), look.SpecTint);
                float spec = 0;
                if (t < 0.6f)
                {
                    float g = (t - 0.2f) / Math.Max(0.02f, look.GlossWidth);
                    spec += MathF.Exp(-g * g) * look.Gloss * light.Gloss * 2.2f;
                }
                if (lit > 0) spec += lit * lit * look.Glint;
                col = ColorF.Lerp(col, specCol.WithA(col.A), Math.Min(1f, spec * sheen));
                if (lit < 0 && look.Rim > 0)
                {
                    float r = -lit * edge * look.Rim * sheen;
                    col = new ColorF(Math.Min(1, col.R + RimLight.R * r * 0.5f), Math.Min(1, col.G + RimLight.G * r * 0.5f), Math.Min(1, col.B + RimLight.B * r * 0.5f), col.A);
                }
                if (wear > 0)
                {
                    // chipped paint: where the edges and the raised parts meet the world first
                    float n = Noise.Fbm(dx * 0.11f, dy * 0.11f, s.Seed, 3);
                    float e = n + edge * 0.34f + Math.Max(lit, 0) * 0.16f;
                    float chip = Noise.Smooth(chipTh, chipTh + 0.025f, e);
                    float rim = Noise.Smooth(chipTh - 0.05f, chipTh, e) - chip;
                    float fleck = Noise.Hash((int)(dx * 1.7f), (int)(dy * 1.7f), s.Seed ^ 0x51u);
                    if (fleck > 1f - wear * wear * 0.05f) chip = Math.Max(chip, 0.85f);
                    if (chip > 0 || rim > 0)
                    {
                        var bare = s.Bare.Shade(lit * 0.35f + (Noise.Hash(x, y, s.Seed) - 0.5f) * 0.08f);
                        col = ColorF.Lerp(col, col.Shade(-0.35f), rim * 0.7f);
                        col = ColorF.Lerp(col, bare.WithA(col.A), chip);
                    }
                    // sun and handling wash the colour out a little
                    col = ColorF.Lerp(col, new ColorF(col.Luma, col.Luma, col.Luma, col.A), wear * 0.18f);
                }
                Layer.Put(px, (y - m.Y0) * layer.Stride + (x - m.X0) * 4, col.R, col.G, col.B, cov * col.A);
            }
        layer.DrawOn(C, m.X0, m.Y0);
    }

    /// <summary>The finish's layers drawn by Skia over a filled part, in design space so every size looks alike.</summary>
    public void FinishLayers(Mask m, Surface s)
    {
        var look = s.Look;
        var design = SKMatrix.CreateScaleTranslation(S, S, Ox, Oy);
        int seed = (int)(s.Seed & 0x7FFF);
        if (look.Grain > 0)
        {
            using var grey = NoiseLayer(false, look.GrainScale, look.GrainScale * 1.15f, 2, 2f, seed, design, 1f);
            Fill(m, grey, look.Grain, SKBlendMode.SoftLight);
        }
        if (look.Flake > 0)
        {
            using var grey = NoiseLayer(true, 2.2f, 2.2f, 1, 4f, seed + 1, design, 1.4f);
            Fill(m, grey, look.Flake, SKBlendMode.Overlay);
        }
        float sheen = 1f - 0.7f * s.Wear;
        if (look.Sweep > 0 && sheen > 0)
        {
            // a clear coat reflects a window: two soft diagonal bands across the whole piece
            var w = new SKColor(255, 255, 255, 255);
            var clear = new SKColor(255, 255, 255, 0);
            using var bands = SKShader.CreateLinearGradient(new SKPoint(70, 20), new SKPoint(170, 180),
                [clear, clear, w, clear, clear, w.WithAlpha(150), clear, clear],
                [0f, 0.34f, 0.4f, 0.46f, 0.5f, 0.54f, 0.58f, 1f], SKShaderTileMode.Clamp, design);
            Fill(m, bands, look.Sweep * sheen, SKBlendMode.Screen);
        }
        if (s.Wear > 0.05f)
        {
            // grime settles in patches and the sheen goes dull
            using var grey = NoiseLayer(false, 0.045f, 0.06f, 3, 0.5f, seed + 2, design, 1.6f);
            Fill(m, grey, s.Wear * 0.55f, SKBlendMode.Multiply);
        }
    }

    private const int TileSize = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(bool, float, float, int, float), Lazy<SKImage>> s_noiseTiles = new();

    /// <summary>
    /// Grey noise in design space (<paramref name="fx"/>, <paramref name="fy"/> cycles per design unit), its contrast
    /// scaled about the middle. Skia's Perlin noise is drawn once per kind into a seamless tile of
    /// <paramref name="pxPerUnit"/> pixels per design unit; each picture reads it shifted by its seed.
    /// </summary>
    private static SKShader NoiseLayer(bool turbulence, float fx, float fy, int octaves, float pxPerUnit, int seed, SKMatrix design, float contrast)
    {
        var tile = s_noiseTiles.GetOrAdd((turbulence, fx, fy, octaves, pxPerUnit), key => new Lazy<SKImage>(() =>
        {
            var size = new SKSizeI(TileSize, TileSize);
            using var noise = key.Item1
                ? SKShader.CreatePerlinNoiseTurbulence(key.Item2 / key.Item5, key.Item3 / key.Item5, key.Item4, 7, size)
                : SKShader.CreatePerlinNoiseFractalNoise(key.Item2 / key.Item5, key.Item3 / key.Item5, key.Item4, 7, size);
            const float third = 1f / 3f;
            using var toGrey = SKColorFilter.CreateColorMatrix([third, third, third, 0, 0, third, third, third, 0, 0, third, third, third, 0, 0, 0, 0, 0, 0, 1]);
            using var bmp = new SKBitmap(new SKImageInfo(TileSize, TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            using (var paint = new SKPaint { Shader = noise, ColorFilter = toGrey, BlendMode = SKBlendMode.Src })
                c.DrawRect(0, 0, TileSize, TileSize, paint);
            return SKImage.FromBitmap(bmp);
        })).Value;
        var r = new Rng((uint)seed);
        var local = design.PreConcat(SKMatrix.CreateScale(1f / pxPerUnit, 1f / pxPerUnit))
            .PreConcat(SKMatrix.CreateTranslation(MathF.Floor(r.Range(0, TileSize)), MathF.Floor(r.Range(0, TileSize))));
        float o = 0.5f * (1f - contrast);
        using var filter = SKColorFilter.CreateColorMatrix([contrast, 0, 0, 0, o, 0, contrast, 0, 0, o, 0, 0, contrast, 0, o, 0, 0, 0, 0, 1]);
        using var shader = tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), local);
        return shader.WithColorFilter(filter);
    }

    private static ColorF Saturate(ColorF c, float k)
    {
        float l = c.Luma;
        return new ColorF(Math.Clamp(l + (c.R - l) * (1 + k), 0, 1), Math.Clamp(l + (c.G - l) * (1 + k), 0, 1), Math.Clamp(l + (c.B - l) * (1 + k), 0, 1), c.A);
    }

    /// <summary>
    /// Scratches across a shape (pixel space): thin bright lines of bare metal with a dark lip, more and longer with
    /// wear; a pure function of the seed.
    /// </summary>
    public void Scratches(Mask on, float wear, uint seed, float axis)
    {
        if (on.Empty || wear <= 0.02f) return;
        var r = new Rng(seed ^ 0x5C7A7C4u);
        int n = (int)(wear * wear * 70 + wear * 12);
        var bright = new List<System.Numerics.Vector2[]>();
        float wpx = Math.Max(0.55f, 0.4f * S);
        for (int i = 0, tries = 0; i < n && tries < n * 6; tries++)
        {
            float x = r.Range(on.X0, on.X1), y = r.Range(on.Y0, on.Y1);
            if (on.At((int)x, (int)y) < 0.6f) continue;
            i++;
            float a = axis + r.Range(-0.5f, 0.5f) + (r.Chance(0.2f) ? MathF.PI / 2 : 0);
            float len = r.Range(3f, 9f + 18f * wear) * S;
            var d = new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * len;
            var p0 = new System.Numerics.Vector2(x, y);
            var bend = new System.Numerics.Vector2(-d.Y, d.X) * r.Range(-0.08f, 0.08f);
            var mid = p0 + d * 0.5f + bend;
            bright.Add(Geo.Capsule(p0, mid, wpx * 0.5f * r.Range(0.7f, 1.2f)));
            bright.Add(Geo.Capsule(mid, p0 + d, wpx * 0.4f));
        }
        if (bright.Count == 0) return;
        var m = Brimlow.Art.Mask.Rasterize(W, H, bright).Intersect(on);
        Fill(m.Offset(0, 1), new ColorF(0.05f, 0.05f, 0.07f, 0.3f + 0.2f * wear));
        Fill(m, new ColorF(0.86f, 0.88f, 0.9f, 0.5f + 0.35f * wear));
    }
}
