/*
 * Converts between Picture and PNG bytes by letting Skia work directly on the picture's pinned
 * RGBA array. Both directions describe the pixels as unpremultiplied, four bytes each with no row
 * padding, so the two layouts must stay in step.
 */
using SkiaSharp;

namespace Brimlow.Art;

/// <summary>PNG files of pictures, written and read by Skia (straight alpha kept exactly).</summary>
public static class Png
{
    /// <summary>The largest picture <see cref="Decode"/> accepts, in pixels (a guard against decompression bombs).</summary>
    public const long MaxPixels = 1L << 26;

    public static byte[] Encode(Picture p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var info = new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* px = p.Rgba)
            {
                // The pixmap only points at the pinned array, so encoding has to finish inside the
                // fixed block; ToArray then copies the result out of Skia's memory.
                using var pixmap = new SKPixmap(info, (IntPtr)px, p.Width * 4);
                var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6);
                using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("Skia could not encode the picture as PNG.");
                return data.ToArray();
            }
        }
    }

    /// <summary>Reads a PNG into straight RGBA; damaged, cut or foreign data throws <see cref="InvalidDataException"/>.</summary>
    public static Picture Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // A cheap test for length and the first four signature bytes; the codec judges the rest.
        if (png.Length < 8 || png[0] != 137 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
            throw new InvalidDataException("Not a PNG file.");
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("PNG header is damaged or cut short.");
        var size = codec.Info;
        // The limit is 2^26 pixels, or 256 MiB of RGBA, and is checked before the picture is
        // allocated. The cast to long matters: 65536 x 65536 would wrap to 0 as an int and pass.
        if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > MaxPixels) throw new InvalidDataException("PNG size out of range.");
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pic = new Picture(size.Width, size.Height);
        SKCodecResult result;
        unsafe
        {
            fixed (byte* px = pic.Rgba) result = codec.GetPixels(info, (IntPtr)px);
        }
        // A partial decode counts as failure too, so a half-filled picture is not returned.
        if (result != SKCodecResult.Success) throw new InvalidDataException($"PNG image data is damaged or cut short ({result}).");
        return pic;
    }
}
