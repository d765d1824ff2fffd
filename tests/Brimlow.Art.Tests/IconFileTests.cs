/*
 * Checks the program icon and the two container formats built from it by reading the bytes back
 * field by field. The ICO test walks the directory and compares each stored picture with its
 * source, pixel by pixel or through Png.Decode. The ICNS test follows the chunk lengths to the end
 * of the data. Both keep a running offset that must finish exactly at the array's length, so gaps,
 * overlaps and trailing bytes fail.
 */
using System.Buffers.Binary;

namespace Brimlow.Art.Tests;

public class IconFileTests
{
    [Fact]
    public void The_program_icon_is_a_disc_with_the_glyph_and_clear_corners_at_every_size()
    {
        // 1024 is added because the ICNS container asks for that size too.
        foreach (int size in AppIconArt.DesktopSizes.Append(1024))
        {
            var p = AppIconArt.Icon(size);
            Assert.Equal((size, size), (p.Width, p.Height));
            Assert.Equal(0, p.GetPixel(0, 0).A);
            Assert.Equal(0, p.GetPixel(size - 1, size - 1).A);
            var centre = p.GetPixel(size / 2, size / 2);
            Assert.Equal(255, centre.A);
            float cover = p.CountOpaque() / (float)(size * size);
            Assert.InRange(cover, 0.6f, 0.85f); // a disc fills pi/4 of its square
        }
        Assert.Equal(AppIconArt.Icon(64).Rgba, AppIconArt.Icon(64).Rgba);
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIconArt.Icon(0));
    }

    [Fact]
    public void An_ico_lists_each_picture_and_its_bytes_decode_to_that_picture()
    {
        // Covers both ways of storing a picture: 16, 32 and 48 as raw bitmaps, 256 as PNG.
        var pics = new[] { 16, 32, 48, 256 }.Select(AppIconArt.Icon).ToList();
        var ico = IconFiles.Ico(pics);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(pics.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Pictures start after the 6-byte header and one 16-byte entry each, so with four pictures
        // the first begins at 6 + 64 = 70.
        int end = 6 + 16 * pics.Count;
        for (int i = 0; i < pics.Count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = pics[i].Width;
            // The width field is one byte and can't hold 256, which is written as 0.
            Assert.Equal(size >= 256 ? 0 : size, e[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset); // entries follow one another with no gap or overlap
            end += length;
            var data = ico.AsSpan(offset, length);
            if (size >= 256)
            {
                Assert.Equal(pics[i].Rgba, Png.Decode(data.ToArray()).Rgba);
                continue;
            }
            // BITMAPINFOHEADER with double height (colour rows, then the AND mask), rows bottom-up, BGRA
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(data));
            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(data[8..]));
            // The mask has one bit per pixel, and each row is padded to a multiple of 4 bytes: 16
            // pixels take 4 bytes, 48 take 8.
            int maskStride = (size + 31) / 32 * 4;
            Assert.Equal(40 + size * size * 4 + maskStride * size, length);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var want = pics[i].GetPixel(x, y);
                    // Rows are stored from the bottom up, so y = 0 of a 16-pixel icon is read from
                    // stored row 15.
                    int at = 40 + ((size - 1 - y) * size + x) * 4;
                    Assert.Equal((want.B, want.G, want.R, want.A), (data[at], data[at + 1], data[at + 2], data[at + 3]));
                    // The leftmost pixel is the highest bit of its byte: x = 10 is bit 0x20 of
                    // byte 1. Only fully clear pixels may be masked; partly transparent ones rely
                    // on their alpha.
                    bool masked = (data[40 + size * size * 4 + (size - 1 - y) * maskStride + x / 8] & (0x80 >> (x % 8))) != 0;
                    Assert.Equal(want.A == 0, masked);
                }
        }
        Assert.Equal(ico.Length, end);
    }

    /// <summary>
    /// An ICO needs at least one picture, each square and no larger than 256, the most its size
    /// byte can express.
    /// </summary>
    [Fact]
    public void An_ico_refuses_pictures_windows_cannot_hold()
    {
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([]));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([new Picture(32, 16)]));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([new Picture(512, 512)]));
    }

    [Fact]
    public void An_icns_is_a_sized_header_and_one_png_chunk_per_type()
    {
        var icns = IconFiles.Icns(AppIconArt.Icon);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Skips the magic and the total length. Numbers here are big-endian, unlike in the ICO,
        // and each chunk's length includes its own 8-byte header.
        int at = 8;
        var seen = new List<(string, int)>();
        while (at < icns.Length)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = Png.Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(png.Width, png.Height);
            seen.Add((type, png.Width));
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(IconFiles.IcnsChunks.ToList(), seen);
        // The literal list repeats IcnsChunks on purpose, so an accidental edit to that table
        // fails here. Order counts, and sizes such as 32 occur under two types.
        Assert.Equal([("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024)], seen);
        // A drawing function that ignores the requested size must be refused, as 8 x 8 fits no
        // chunk.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(_ => new Picture(8, 8)));
    }
}
