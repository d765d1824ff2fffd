using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>The program's own icon (menus, docks, the Windows executable): the crate glyph of the
/// start-up emblem in the accent colour on a dark navy disc with an accent rim. Drawn at each size
/// from the vector shapes, so small icons stay sharp.</summary>
public static class AppIconArt
{
    /// <summary>The sizes freedesktop icon themes use under hicolor/NxN/apps.</summary>
    public static readonly IReadOnlyList<int> DesktopSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes packed into the Windows .ico.</summary>
    public static readonly IReadOnlyList<int> IcoSizes = [16, 24, 32, 48, 64, 256];

    private const string Navy = "#1B2440";
    private const string NavyLight = "#2A3760";
    private const string Accent = "#FFB22E";

    public static Picture Icon(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least one pixel.");
        Picture pic;
        using (BufferPool.Enter())
        {
            var cv = new Canvas(size, size, 100, 100);
            var accent = ColorF.Hex(Accent);
            var top = ColorF.Hex(NavyLight);
            var bottom = ColorF.Hex(Navy);
            var disc = cv.Mask(Circle(50, 50, 48));
            cv.Fill(disc, accent);
            // a rim of at least one pixel, so the disc reads at 16 x 16
            float rim = Math.Max(3.5f, 100f / size);
            cv.Fill(cv.Mask(Circle(50, 50, 48 - rim)), (_, y) => ColorF.Lerp(top, bottom, Math.Clamp(y / 100f, 0, 1)));
            pic = cv.ToPicture();
        }
        int glyph = Math.Max(1, (int)MathF.Round(size * 0.6f));
        var g = IconArt.Icon("tab_cases", glyph);
        var a = Rgba32.FromHex(Accent);
        for (int i = 0; i < g.Rgba.Length; i += 4)
        {
            g.Rgba[i] = a.R; g.Rgba[i + 1] = a.G; g.Rgba[i + 2] = a.B;
        }
        int at = (size - glyph) / 2;
        pic.Blit(g, at, at);
        return pic;
    }
}

/// <summary>Icon containers written from PNG pictures: Windows .ico and Apple .icns.</summary>
public static class IconFiles
{
    /// <summary>A Windows icon: one entry per picture; pictures of 256 pixels and more are stored as
    /// PNG (as Windows Vista and later read them), smaller ones as 32-bit bitmaps with an AND mask.</summary>
    public static byte[] Ico(IReadOnlyList<Picture> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Count == 0 || pictures.Count > ushort.MaxValue) throw new ArgumentException("An icon holds 1 to 65535 pictures.", nameof(pictures));
        var images = new List<byte[]>();
        foreach (var p in pictures)
        {
            if (p.Width != p.Height || p.Width > 256) throw new ArgumentException($"Icon pictures must be square and at most 256 pixels, not {p.Width}x{p.Height}.", nameof(pictures));
            images.Add(p.Width >= 256 ? Png.Encode(p) : Dib(p));
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int s = pictures[i].Width;
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Dib(Picture p)
    {
        int s = p.Width;
        int maskStride = (s + 31) / 32 * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40); w.Write(s); w.Write(s * 2); w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(s * s * 4 + maskStride * s); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = s - 1; y >= 0; y--)
            for (int x = 0; x < s; x++)
            {
                int i = (y * s + x) * 4;
                w.Write(p.Rgba[i + 2]); w.Write(p.Rgba[i + 1]); w.Write(p.Rgba[i]); w.Write(p.Rgba[i + 3]);
            }
        var row = new byte[maskStride];
        for (int y = s - 1; y >= 0; y--)
        {
            Array.Clear(row);
            for (int x = 0; x < s; x++)
                if (p.Rgba[(y * s + x) * 4 + 3] == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The .icns chunk types for PNG pictures by pixel size, 16 to 1024: icp4 16, icp5 32, icp6 64, ic07 128,
    /// ic08 256, ic09 512, and the double-density ones ic11 (16@2x), ic12 (32@2x), ic13 (128@2x), ic14 (256@2x),
    /// ic10 (512@2x), so Finder, the Dock and the menu bar each find their size drawn, not scaled.</summary>
    public static readonly IReadOnlyList<(string Type, int Size)> IcnsChunks =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
         ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024)];

    /// <summary>An Apple icon file: the 'icns' header and one PNG chunk per entry of <see cref="IcnsChunks"/>,
    /// taking each picture from <paramref name="render"/>.</summary>
    public static byte[] Icns(Func<int, Picture> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        var chunks = new List<(string type, byte[] data)>();
        foreach (var (type, size) in IcnsChunks)
        {
            var p = render(size);
            if (p.Width != size || p.Height != size) throw new ArgumentException($"The {type} picture must be {size}x{size}, not {p.Width}x{p.Height}.", nameof(render));
            chunks.Add((type, Png.Encode(p)));
        }
        int total = 8 + chunks.Sum(c => 8 + c.data.Length);
        var o = new byte[total];
        int at = 0;
        void Tag(string t) { for (int i = 0; i < 4; i++) o[at++] = (byte)t[i]; }
        void Be(int v) { o[at++] = (byte)(v >> 24); o[at++] = (byte)(v >> 16); o[at++] = (byte)(v >> 8); o[at++] = (byte)v; }
        Tag("icns"); Be(total);
        foreach (var (type, data) in chunks)
        {
            Tag(type); Be(8 + data.Length);
            data.CopyTo(o, at); at += data.Length;
        }
        return o;
    }
}
