/*
 * Builds one overview picture from many, with a caption strip under each cell. Compose sizes the
 * sheet, then fills the cells row by row: backdrop first, then the picture, then the label.
 * Pictures too large for a cell go through Resize, and captions are drawn by TinyFont, which
 * writes straight into the sheet's pixels. The input pictures are only read.
 */
namespace Brimlow.Art;

/// <summary>Lays pictures out in a labelled grid, for people to look over the art.</summary>
public static class ContactSheet
{
    public static Picture Compose(IReadOnlyList<(string label, Picture pic)> items, int cellW, int cellH, int columns)
    {
        ArgumentNullException.ThrowIfNull(items);
        columns = Math.Max(1, columns);
        cellW = Math.Max(8, cellW); cellH = Math.Max(8, cellH);
        // Rounds up, so 9 items in 4 columns take 3 rows; an empty list still gets one row, since
        // a Picture must have a positive height.
        int rows = Math.Max(1, (items.Count + columns - 1) / columns);
        const int labelH = 12;
        var sheet = new Picture(columns * cellW, rows * (cellH + labelH));
        sheet.Clear(new Rgba32(36, 40, 52, 255));
        for (int i = 0; i < items.Count; i++)
        {
            int cx = (i % columns) * cellW, cy = (i / columns) * (cellH + labelH);
            // checker-free soft backdrop so transparency reads
            var bg = ((i / columns + i % columns) & 1) == 0 ? new Rgba32(52, 58, 74, 255) : new Rgba32(46, 51, 66, 255);
            // Covers the caption strip too, and must come before the blit, because SetPixel
            // overwrites instead of blending.
            for (int y = cy; y < cy + cellH + labelH; y++)
                for (int x = cx; x < cx + cellW; x++) sheet.SetPixel(x, y, bg);
            var pic = items[i].pic;
            // A missing picture leaves an empty cell without its label, but still holds its place
            // in the grid.
            if (pic == null) continue;
            // Smaller pictures keep their own size and are centred; they are not enlarged.
            var fit = pic.Width > cellW || pic.Height > cellH ? Resize(pic, cellW, cellH) : pic;
            sheet.Blit(fit, cx + (cellW - fit.Width) / 2, cy + (cellH - fit.Height) / 2);
            TinyFont.Draw(sheet, items[i].label ?? "", cx + 3, cy + cellH + 3, new Rgba32(220, 226, 240, 255), cellW - 6);
        }
        return sheet;
    }

    /// <summary>Box-filtered downscale keeping the aspect ratio, to fit inside w x h.</summary>
    public static Picture Resize(Picture src, int w, int h)
    {
        // The smaller ratio makes both sides fit: 256 x 128 into 64 x 64 gives 0.25 and a 64 x 32
        // result. The minimum of 1 below keeps very thin pictures from vanishing.
        float k = Math.Min(w / (float)src.Width, h / (float)src.Height);
        int nw = Math.Max(1, (int)(src.Width * k)), nh = Math.Max(1, (int)(src.Height * k));
        var dst = new Picture(nw, nh);
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            {
                // When shrinking, one block ends where the next begins, so no source pixel is
                // skipped or counted twice. The sx0 + 1 floor guarantees at least one sample if
                // the result is larger than the source.
                int sx0 = x * src.Width / nw, sx1 = Math.Max(sx0 + 1, (x + 1) * src.Width / nw);
                int sy0 = y * src.Height / nh, sy1 = Math.Max(sy0 + 1, (y + 1) * src.Height / nh);
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var c = src.GetPixel(sx, sy);
                        float ca = c.A / 255f;
                        // Weighting by alpha keeps the hidden colour of transparent pixels out of
                        // the average. One opaque red pixel among three transparent ones gives
                        // pure red with alpha 64, not a dark red.
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca; n++;
                    }
                // Leaves the pixel transparent and avoids dividing by a zero alpha sum below.
                if (a <= 0) continue;
                dst.SetPixel(x, y, new Rgba32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)Math.Min(255, a / n * 255 + 0.5f)));
            }
        return dst;
    }
}

/// <summary>A tiny 5x7 bitmap font of our own (upper case, digits, a few signs) for labels.</summary>
internal static class TinyFont
{
    /// <summary>
    /// The position of a character here selects its seven bytes in Rows, so both must be extended
    /// together and in the same order.
    /// </summary>
    private const string Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_:./#?+()*!,'%";
    // Seven rows per glyph, five bits each (bit 4 = left column).
    private static readonly byte[] Rows =
    [
        14,17,17,31,17,17,17, 30,17,17,30,17,17,30, 14,17,16,16,16,17,14, 30,17,17,17,17,17,30,
        31,16,16,30,16,16,31, 31,16,16,30,16,16,16, 14,17,16,23,17,17,15, 17,17,17,31,17,17,17,
        14,4,4,4,4,4,14, 7,2,2,2,2,18,12, 17,18,20,24,20,18,17, 16,16,16,16,16,16,31,
        17,27,21,21,17,17,17, 17,17,25,21,19,17,17, 14,17,17,17,17,17,14, 30,17,17,30,16,16,16,
        14,17,17,17,21,18,13, 30,17,17,30,20,18,17, 15,16,16,14,1,1,30, 31,4,4,4,4,4,4,
        17,17,17,17,17,17,14, 17,17,17,17,17,10,4, 17,17,17,21,21,21,10, 17,17,10,4,10,17,17,
        17,17,10,4,4,4,4, 31,1,2,4,8,16,31,
        14,17,19,21,25,17,14, 4,12,4,4,4,4,14, 14,17,1,2,4,8,31, 31,2,4,2,1,17,14,
        2,6,10,18,31,2,2, 31,16,30,1,1,17,14, 6,8,16,30,17,17,14, 31,1,2,4,8,8,8,
        14,17,17,14,17,17,14, 14,17,17,15,1,2,12,
        0,0,0,31,0,0,0, 0,0,0,0,0,0,31, 0,12,12,0,12,12,0, 0,0,0,0,0,12,12, 1,1,2,4,8,16,16,
        10,10,31,10,31,10,10, 14,17,1,2,4,0,4, 0,4,4,31,4,4,0, 2,4,8,8,8,4,2, 8,4,2,2,2,4,8,
        0,4,21,14,21,4,0, 4,4,4,4,4,0,4, 0,0,0,0,12,4,8, 4,4,8,0,0,0,0, 24,25,2,4,8,19,3,
    ];

    /// <summary>
    /// Returns the advanced width, including the blank column after the last glyph. Pixels outside
    /// the picture are dropped by SetPixel.
    /// </summary>
    public static int Draw(Picture pic, string text, int x, int y, Rgba32 color, int maxWidth = int.MaxValue, int scale = 1)
    {
        int cx = x;
        foreach (var ch0 in text)
        {
            char ch = char.ToUpperInvariant(ch0);
            // Stops before a glyph cell that would not fit whole, so text is cut and not wrapped:
            // a width of 122 at scale 1 holds 20 characters.
            if (cx - x + 6 * scale > maxWidth) break;
            int gi = Chars.IndexOf(ch);
            if (gi >= 0)
                for (int row = 0; row < 7; row++)
                {
                    int bits = Rows[gi * 7 + row];
                    for (int col = 0; col < 5; col++)
                        if ((bits & (16 >> col)) != 0)
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++) pic.SetPixel(cx + col * scale + sx, y + row * scale + sy, color);
                }
            // Five columns plus one of spacing. Characters without a glyph, such as the space,
            // advance as well and so show as a gap.
            cx += 6 * scale;
        }
        return cx - x;
    }
}
