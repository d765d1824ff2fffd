using StbImageSharp;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// <c>--check-image FILE</c>: decodes a PNG and fails when it is blank (one colour, or almost one).
/// Prints the size, the number of distinct colours and the share of the most common colour.
/// </summary>
public static class ImageCheck
{
    /// <summary>A frame where one colour covers more than this share of the pixels counts as blank.</summary>
    public const double MaxDominantShare = 0.995;
    public const int MinColours = 8;

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ImageResult image;
        try
        {
            using var stream = File.OpenRead(path);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"{path}: not a readable image: {e.Message}");
            return 1;
        }
        var (colours, dominant) = Measure(image.Data, image.Width * image.Height);
        output.WriteLine($"{path}: {image.Width}x{image.Height}, {colours} colours, most common colour covers {dominant:P1}");
        if (colours < MinColours || dominant > MaxDominantShare)
        {
            errors.WriteLine($"{path}: the picture is blank");
            return 1;
        }
        return 0;
    }

    public static (int Colours, double DominantShare) Measure(byte[] rgba, int pixels)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < pixels; i++)
        {
            int key = rgba[4 * i] << 16 | rgba[4 * i + 1] << 8 | rgba[4 * i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int max = counts.Count == 0 ? 0 : counts.Values.Max();
        return (counts.Count, pixels == 0 ? 1 : (double)max / pixels);
    }
}
