using System.Collections.Concurrent;
using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// An RGBA picture in memory, 4 bytes a pixel, rows top to bottom, <b>straight (not premultiplied)
/// alpha</b>. The renderer uploads it lazily into <see cref="RendererHandle"/> and uploads again
/// whenever <see cref="Version"/> differs from what it uploaded.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;

    private Texture(int width, int height, byte[] pixels, string? name)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name ?? $"texture{Id}";
    }

    /// <summary>Unique per process, stable for the texture's life.</summary>
    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width x Height x 4 bytes, straight RGBA.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the renderer's own texture object; filled lazily by the desktop host.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>The version the renderer last uploaded (renderer bookkeeping).</summary>
    public int RendererVersion { get; set; } = -1;

    /// <summary>Wraps straight RGBA pixels (the array is used as is, not copied).</summary>
    public static Texture FromRgba(int width, int height, byte[] straightRgba, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(straightRgba);
        if (straightRgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes, got {straightRgba.Length}", nameof(straightRgba));
        return new Texture(width, height, straightRgba, name);
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    private int _transparencyVersion = -1;
    private bool _fullyTransparent;
    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>True when every pixel has alpha 255: a quad of it at full colour hides what lies under it.</summary>
    public bool IsOpaque
    {
        get
        {
            int version = Version;
            if (_opaqueVersion == version) return _opaque;
            bool solid = true;
            var px = Pixels;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 255) { solid = false; break; }
            _opaque = solid;
            _opaqueVersion = version;
            return solid;
        }
    }

    /// <summary>True when every pixel has alpha 0: a quad of it draws nothing (checked once per version).</summary>
    public bool IsFullyTransparent
    {
        get
        {
            int version = Version;
            if (_transparencyVersion == version) return _fullyTransparent;
            bool clear = true;
            var px = Pixels;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 0) { clear = false; break; }
            _fullyTransparent = clear;
            _transparencyVersion = version;
            return clear;
        }
    }

    /// <summary>A shared opaque white pixel: plain colour quads use it.</summary>
    public static Texture White { get; } = FromRgba(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>
/// A picture cut from a texture: a source rectangle in texture pixels (Y down from the top row),
/// a 9-slice border (pixels kept unstretched at each edge) and pixels per unit (100 = one pixel per canvas unit).
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<int, Sprite> s_rounded = new();

    public Sprite(Texture texture, RectF? sourceRect = null, RectOffset border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        SourceRect = sourceRect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public RectF SourceRect { get; }
    public RectOffset Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public bool HasBorder => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    /// <summary>Size in canvas units at its natural size (pixels x 100 / pixels per unit).</summary>
    public Vector2 NativeSize => new(SourceRect.Width * 100f / PixelsPerUnit, SourceRect.Height * 100f / PixelsPerUnit);

    /// <summary>The source rectangle in 0..1 texture coordinates (Y down).</summary>
    public RectF Uv => new(SourceRect.X / Texture.Width, SourceRect.Y / Texture.Height,
        SourceRect.Width / Texture.Width, SourceRect.Height / Texture.Height);

    public static Sprite Create(Texture texture, string? name = null) => new(texture, name: name);

    /// <summary>The shared white pixel as a sprite.</summary>
    public static Sprite White { get; } = new(Texture.White, name: "white");

    /// <summary>A fully transparent pixel: an image with it draws nothing but still catches input.</summary>
    public static Sprite Transparent { get; } = new(Texture.FromRgba(1, 1, new byte[4], "transparent"), name: "transparent");

    /// <summary>
    /// A white rounded rectangle of the given corner radius (pixels), anti-aliased, with a 9-slice
    /// border equal to the radius, so an image of type Sliced draws it at any size. Shared per radius.
    /// </summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 512);
        return s_rounded.GetOrAdd(radius, static r =>
        {
            int size = r * 2 + 2;
            var px = new byte[size * size * 4];
            float cr = r;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // distance from the nearest corner centre, for pixels in a corner box
                    float cx = x + 0.5f, cy = y + 0.5f;
                    float dx = cx < cr ? cr - cx : cx > size - cr ? cx - (size - cr) : 0;
                    float dy = cy < cr ? cr - cy : cy > size - cr ? cy - (size - cr) : 0;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(cr - d + 0.5f, 0f, 1f);
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255f);
                }
            var tex = Texture.FromRgba(size, size, px, $"rounded{r}");
            return new Sprite(tex, border: RectOffset.All(r), name: tex.Name);
        });
    }

    public override string ToString() => Name;
}
