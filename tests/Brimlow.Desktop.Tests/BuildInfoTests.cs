/*
 * Covers the desktop program's version text, the two command-line options for version and icons,
 * and the icon export itself. The export test runs against a real temporary folder, reads the
 * written images back, and then aims a second run at a path that cannot become a folder.
 */
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class BuildInfoTests
{
    /// <summary>
    /// Only a full commit hash is cut; a suffix such as local-build stays whole. Blank text counts
    /// as no version, like null.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+6c511807a6fd4b9fcbe1493258866f8b2fcce1dd", "1.0.0+6c51180")]
    [InlineData("1.0.0+6c51180", "1.0.0+6c51180")]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+", "1.0.0")]
    [InlineData("2.1.0-beta.3+local-build", "2.1.0-beta.3+local-build")]
    [InlineData(null, "0.0.0")]
    [InlineData("  ", "0.0.0")]
    public void The_version_names_the_product_version_and_a_short_commit(string? informational, string shown)
        => Assert.Equal(shown, BuildInfo.Describe(informational));

    [Fact]
    public void This_build_reports_the_product_version()
        => Assert.StartsWith(typeof(BuildInfo).Assembly.GetName().Version!.ToString(3), BuildInfo.Version, StringComparison.Ordinal);

    [Fact]
    public void Version_and_make_icons_are_read_and_checked()
    {
        var r = DesktopOptions.Parse(["--version", "--make-icons", "out/icons"]);
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options!.Version);
        Assert.Equal("out/icons", r.Options.MakeIcons);
        // One option refuses a value and the other demands one, and each message says which rule
        // was broken.
        Assert.Contains("takes no value", DesktopOptions.Parse(["--version=1"]).Error);
        Assert.Contains("--make-icons needs a value", DesktopOptions.Parse(["--make-icons"]).Error);
    }

    [Fact]
    public void Make_icons_writes_the_desktop_sizes_and_both_containers_and_reports_a_folder_it_cannot_use()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(DesktopApp.ExitOk, IconExport.Run(dir, output, TextWriter.Null));
            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            {
                // Decoding each image proves that the picture really has the size its folder name
                // promises.
                var png = Brimlow.Art.Png.Decode(File.ReadAllBytes(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "brimlow.png")));
                Assert.Equal((size, size), (png.Width, png.Height));
            }
            Assert.True(new FileInfo(Path.Combine(dir, "brimlow.ico")).Length > 1000);
            Assert.True(new FileInfo(Path.Combine(dir, "brimlow.icns")).Length > 1000);
            // No temporary file may be left behind in any subfolder after a successful run.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));

            string blocked = Path.Combine(dir, "brimlow.ico", "inside"); // a file stands where a folder should be
            var error = new StringWriter();
            // The failure must come back as an exit code and a message on the error writer, not as
            // an exception.
            Assert.Equal(DesktopApp.ExitFailure, IconExport.Run(blocked, TextWriter.Null, error));
            Assert.Contains("cannot write the icons", error.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
