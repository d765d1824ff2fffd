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

    private static readonly WindowSettings.Frame Openbox = new(20, 1, 5, 1);

    public static TheoryData<(int, int, int, int), (int, int, int, int)[], (int, int, int, int)> Screens => new()
    {
        // wholly on the only screen, frame included: stays to the pixel (so restarts never creep)
        { (100, 80, 540, 600), [(0, 0, 1920, 1080)], (100, 80, 540, 600) },
        // on the second screen, which is still there
        { (2000, 100, 800, 600), [(0, 0, 1920, 1080), (1920, 0, 1920, 1080)], (2000, 100, 800, 600) },
        // that screen was unplugged: onto the one left, at its right edge
        { (2000, 100, 800, 600), [(0, 0, 1920, 1080)], (1119, 100, 800, 600) },
        // a landscape size at a portrait window's place: the right edge comes back onto the screen
        { (690, 80, 1280, 720), [(0, 0, 1920, 1080)], (639, 80, 1280, 720) },
        // the title bar above the top edge: moved down so the frame is on screen
        { (100, -500, 800, 600), [(0, 0, 1920, 1080)], (100, 20, 800, 600) },
        // taller than the screen: shrunk keeping its shape, frame included
        { (690, 80, 540, 960), [(0, 0, 1366, 768)], (690, 20, 417, 743) },
        // straddling two screens: onto the one it overlaps most
        { (1500, 100, 800, 600), [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)], (1119, 100, 800, 600) },
        // far off every screen: onto the closest (the one to its left)
        { (9000, 300, 800, 600), [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)], (2399, 300, 800, 600) },
        // a work area without its task bar: the frame stays above the bar
        { (100, 700, 800, 600), [(0, 0, 1920, 1040)], (100, 435, 800, 600) },
        // no screen reported: as it was
        { (50, 50, 700, 700), [], (50, 50, 700, 700) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_window_lies_wholly_on_the_nearest_screen_frame_included((int, int, int, int) client, (int, int, int, int)[] areas, (int, int, int, int) expected)
    {
        var placed = WindowSettings.PlaceOnScreen(client, Openbox, areas.Select(a => (WindowSettings.Box)a).ToList());
        Assert.Equal((WindowSettings.Box)expected, placed);
        var again = WindowSettings.PlaceOnScreen(placed, Openbox, areas.Select(a => (WindowSettings.Box)a).ToList());
        Assert.Equal(placed, again); // a placed window stays put on the next start
    }

    [Theory]
    [InlineData(1366, 768, 1280, 720)]   // a laptop: landscape, the frame fits
    [InlineData(1366, 728, 1208, 680)]   // the same with a task bar: shrunk, still 16:9
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1080, 1920, 540, 960)]   // an upright screen: portrait
    [InlineData(800, 1000, 535, 952)]    // a small upright screen
    public void The_first_window_takes_the_screens_orientation_and_fits_its_work_area(int areaW, int areaH, int w, int h)
    {
        var size = WindowSettings.FirstSize(new WindowSettings.Box(0, 0, areaW, areaH), WindowSettings.Frame.Guess);
        Assert.Equal((w, h), size);
        var g = WindowSettings.Frame.Guess;
        Assert.True(size.Width + g.Left + g.Right <= areaW && size.Height + g.Top + g.Bottom <= areaH);
        var centred = WindowSettings.Centre(size.Width, size.Height, new WindowSettings.Box(0, 0, areaW, areaH), g);
        Assert.Equal(centred, WindowSettings.PlaceOnScreen(centred, g, [new WindowSettings.Box(0, 0, areaW, areaH)]));
    }
}
