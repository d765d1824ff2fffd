/*
 * Runs ImageCheck over small PNG files drawn for each case and checks its exit code and messages:
 * 0 for a frame with real content, 1 for a blank, nearly blank, missing or unreadable one. Png
 * paints a file through PngWriter from a function of the pixel position, and Check runs the tool
 * on it and collects both output streams.
 */
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public sealed class ImageCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a folder of its
    /// own, created by the constructor and removed by Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimlow-img-" + Guid.NewGuid().ToString("N"));

    public ImageCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Png(string name, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Rows are stored top to bottom at four bytes a pixel: in an image 64 wide, pixel
                // (2, 1) starts at (64 + 2) * 4 = 264.
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        string path = Path.Combine(_dir, name);
        PngWriter.WriteOpaque(path, rgba, w, h);
        return path;
    }

    private static (int Code, string Out, string Err) Check(string path)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Tuple elements are evaluated from left to right, so Run has finished writing before the
        // two writers are read. Run must stay first.
        return (ImageCheck.Run(path, o, e), o.ToString(), e.ToString());
    }

    [Fact]
    public void A_one_colour_frame_is_blank_even_with_a_varying_alpha_channel()
    {
        // The back buffer's alpha is not what the player sees: the PNG is written opaque.
        string path = Png("blank.png", 64, 48, (x, _) => ((byte)30, (byte)34, (byte)48, (byte)(x * 4)));
        var (code, output, errors) = Check(path);
        Assert.Equal(1, code);
        Assert.Contains("64x48, 1 colours", output);
        Assert.Contains("blank", errors);
    }

    [Fact]
    public void A_drawn_frame_passes_and_a_lone_dot_on_a_plain_frame_does_not()
    {
        // At 64 x 64 the largest product is 63 * 4 = 252, which fits a byte, and each of the 4096
        // pixels has its own colour.
        Assert.Equal(0, Check(Png("drawn.png", 64, 64, (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)90, (byte)255))).Code);
        // The 3 x 3 dot gives nine colours, counting the black corner it shares with the
        // background, but only 8 of 40,000 pixels differ. More than one colour is therefore not
        // enough to pass.
        Assert.Equal(1, Check(Png("dot.png", 200, 200, (x, y) => x < 3 && y < 3
            ? ((byte)(x * 80), (byte)(y * 80), (byte)0, (byte)255)
            : ((byte)0, (byte)0, (byte)0, (byte)255))).Code);
    }

    [Fact]
    public void A_missing_or_broken_file_fails_with_a_message()
    {
        Assert.Equal(1, Check(Path.Combine(_dir, "none.png")).Code);
        string broken = Path.Combine(_dir, "broken.png");
        // Begins like a PNG and then breaks off, so the file can be opened but not decoded. That
        // has to end in a message and code 1, not in an exception.
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4e, 0x47, 1, 2, 3]);
        var (code, _, errors) = Check(broken);
        Assert.Equal(1, code);
        Assert.Contains("not a readable image", errors);
    }
}
