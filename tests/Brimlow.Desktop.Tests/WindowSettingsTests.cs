using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class WindowSettingsTests
{
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_placement_survives_a_restart_beside_the_language_file_and_a_damaged_file_means_the_default()
    {
        string dir = NewFolder();
        try
        {
            Assert.Null(WindowSettings.Load(dir)); // first start
            var p = new WindowPlacement(-1700, 40, 1280, 720, Maximised: true, FullScreen: false);
            Assert.True(WindowSettings.Save(dir, p));
            Assert.Equal(Path.Combine(dir, "window.pref"), WindowSettings.PathIn(dir));
            Assert.Equal(p, WindowSettings.Load(dir));
            Assert.False(File.Exists(WindowSettings.PathIn(dir) + ".tmp"));

            var again = p with { X = 10, Maximised = false, FullScreen = true };
            WindowSettings.Save(dir, again);
            Assert.Equal(again, WindowSettings.Load(dir));

            var warnings = new List<string>();
            foreach (var bad in new[] { "", "x=1\ny=2", "x=a\ny=2\nwidth=300\nheight=300\nmaximised=false\nfullscreen=false", "width=10\nheight=99999\nx=0\ny=0\nmaximised=false\nfullscreen=false", "\0\0garbage" })
            {
                File.WriteAllText(WindowSettings.PathIn(dir), bad);
                Assert.Null(WindowSettings.Load(dir, warnings.Add));
            }
            Assert.Equal(5, warnings.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<WindowPlacement, (int, int, int, int)[], (int X, int Y)?, int, int> Screens => new()
    {
        // on the only screen: everything back as it was
        { new(100, 80, 540, 960, false, false), [(0, 0, 1920, 1080)], (100, 80), 540, 960 },
        // on the second screen, which is still there
        { new(2000, 100, 800, 600, false, false), [(0, 0, 1920, 1080), (1920, 0, 1920, 1080)], (2000, 100), 800, 600 },
        // that screen was unplugged: the system places the window
        { new(2000, 100, 800, 600, false, false), [(0, 0, 1920, 1080)], null, 800, 600 },
        // only a sliver of the title bar is left on screen: not enough to grab it
        { new(1900, 100, 800, 600, false, true), [(0, 0, 1920, 1080)], null, 800, 600 },
        // above the top edge: the title bar cannot be reached
        { new(100, -500, 800, 600, true, false), [(0, 0, 1920, 1080)], null, 800, 600 },
        // larger than any screen now: shrunk to fit
        { new(0, 0, 3000, 2000, false, false), [(0, 0, 1920, 1080)], (0, 0), 1920, 1080 },
        // no screen reported: size kept, position dropped
        { new(50, 50, 700, 700, false, false), [], null, 700, 700 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_position_comes_back_only_on_a_screen_still_connected(WindowPlacement saved, (int, int, int, int)[] displays, (int X, int Y)? position, int w, int h)
    {
        var fit = WindowSettings.Fit(saved, displays);
        Assert.Equal(position, fit.Position);
        Assert.Equal((w, h), (fit.Width, fit.Height));
        Assert.Equal((saved.Maximised, saved.FullScreen), (fit.Maximised, fit.FullScreen));
    }
}
