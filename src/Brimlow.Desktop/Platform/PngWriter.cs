/*
 * Drops alpha from tightly packed four-byte pixels and encodes the rest as a three-channel PNG,
 * creating the folder if needed.
 */
using StbImageWriteSharp;

namespace Brimlow.Desktop.Platform;

/// <summary>Writes RGBA pixels read back from the GPU as an opaque PNG.</summary>
public static class PngWriter
{
    public static void WriteOpaque(string path, byte[] rgba, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        // Pixel i = 2 reads from j = 8 and writes bytes 6 to 8.
        for (int i = 0, j = 0; i < width * height; i++, j += 4)
        {
            rgb[3 * i] = rgba[j];
            rgb[3 * i + 1] = rgba[j + 1];
            rgb[3 * i + 2] = rgba[j + 2];
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        // The stream must close before the move, as Windows won't rename a file held open.
        using (var stream = File.Create(tmp))
        {
            new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
