/*
 * Draws a user's picture from the SHA-256 hash of the id, so the same id gives the same pattern
 * and colour without anything being stored. Png takes the hue from the first hash byte and the
 * cells from the next fifteen, fills raw RGB rows, and writes the signature and the three chunks
 * in the order PNG demands. Chunk frames each one with its length and checksum.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Brimlow.CloudServer.Api;

/// <summary>A picture made for each user from the hash of the user id: a symmetric 5 x 5 pattern
/// in one colour on a light ground, written as a PNG.</summary>
internal static class Avatar
{
    /// <summary>
    /// size must be at least 5, so that cell is not zero.
    /// </summary>
    public static byte[] Png(string userId, int size = 160)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        // Scales a byte to 0..358, so the hue stays below 360: 128 gives 180.
        var (r, g, b) = FromHue(hash[0] * 360 / 256);
        var cell = size / 5;
        // Each row is one filter byte plus three bytes per pixel: 481 bytes at size 160.
        var raw = new byte[size * (size * 3 + 1)];
        for (var y = 0; y < size; y++)
        {
            var row = y * (size * 3 + 1);
            raw[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                // When size is no multiple of 5, the leftover pixels join the last cell: at size
                // 162, x = 160 gives 160 / 32 = 5, cut to 4.
                var cx = Math.Min(x / cell, 4);
                var cy = Math.Min(y / cell, 4);
                // Columns 3 and 4 mirror 1 and 0, so each row needs three hash bytes, of which the
                // lowest bit decides.
                var col = cx < 3 ? cx : 4 - cx;
                var on = (hash[1 + cy * 3 + col] & 1) == 1;
                var o = row + 1 + x * 3;
                raw[o] = on ? r : (byte)240;
                raw[o + 1] = on ? g : (byte)240;
                raw[o + 2] = on ? b : (byte)240;
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)size);
        WriteBigEndian(header, 4, (uint)size);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Must be disposed before z is read, since closing it writes the final compressed
            // data; leaveOpen keeps z usable.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Adding m keeps each channel between 0.25 and 0.8, so a cell is never black and stands out
    /// from the light ground. Hue 180 gives h = 3 and x = c, equal green and blue.
    /// </summary>
    private static (byte, byte, byte) FromHue(int hue)
    {
        double h = hue / 60.0, c = 0.55, x = c * (1 - Math.Abs(h % 2 - 1)), m = 0.25;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>
    /// The length counts data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        WriteBigEndian(buf, 0, (uint)data.Length);
        s.Write(buf);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        WriteBigEndian(buf, 0, Crc32(typeBytes, data));
        s.Write(buf);
    }

    private static void WriteBigEndian(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit over a and then b as if they were joined.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++)
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        return ~crc;
    }
}
