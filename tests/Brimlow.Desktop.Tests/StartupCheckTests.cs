/*
 * Checks the messages StartupChecks gives when Linux has no reachable display or no ICU library,
 * and the null it returns when nothing is wrong. Each test passes in the platform, a lookup for
 * environment variables and a probe for sockets or libraries, so the results do not depend on the
 * machine running the tests.
 */
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class StartupCheckTests
{
    [Theory]
    // display, wayland, runtime dir, sockets present, expected start of the message (null: fine)
    [InlineData(null, null, null, "", "no display")]
    [InlineData("", "", "/run/user/1", "", "no display")]
    [InlineData(":0", null, null, "/tmp/.X11-unix/X0", null)]
    [InlineData(":7.0", null, null, "/tmp/.X11-unix/X0", "the X display :7.0 cannot be reached")]
    [InlineData("otherhost:0", null, null, "", null)] // remote: SDL says whether it answers
    [InlineData(null, "wayland-0", "/run/user/1", "/run/user/1/wayland-0", null)]
    [InlineData(null, "wayland-0", "/run/user/1", "", "the Wayland display wayland-0 cannot be reached")]
    [InlineData(":0", "wayland-1", "/run/user/1", "/tmp/.X11-unix/X0", null)] // no Wayland socket, but X is there
    public void Without_a_display_the_game_says_so_in_one_line(string? display, string? wayland, string? runtime, string sockets, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = runtime };
        // An empty string gives an empty set, so every socket probe answers false. In the :7.0 row
        // only X0 is present, so a socket of another display must not count.
        var present = sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        string? message = StartupChecks.Display(DesktopOs.Linux, k => env.GetValueOrDefault(k), present.Contains);
        if (expected == null) Assert.Null(message);
        else
        {
            Assert.NotNull(message);
            Assert.StartsWith(expected, message);
            Assert.DoesNotContain('\n', message);
            Assert.Contains("start Brimlow", message); // and what to do
        }
        // Repeated for each row: Windows gets null even with no variable set and no socket found.
        Assert.Null(StartupChecks.Display(DesktopOs.Windows, k => null, _ => false));
    }

    [Fact]
    public void Without_ICU_the_game_names_the_library_before_dotnet_aborts()
    {
        var none = new Dictionary<string, string?>();
        Assert.Null(StartupChecks.Icu(DesktopOs.Linux, none.GetValueOrDefault, n => n == "libicuuc.so.72"));
        // The probe accepts one exact name, so the check has to try version 50 as well as 72 to
        // return null.
        Assert.Null(StartupChecks.Icu(DesktopOs.Linux, none.GetValueOrDefault, n => n == "libicuuc.so.50"));
        string? missing = StartupChecks.Icu(DesktopOs.Linux, none.GetValueOrDefault, _ => false);
        Assert.NotNull(missing);
        Assert.Contains("libicu", missing);
        Assert.Contains("install", missing);
        // With this variable at 1 the result is null although the probe finds no library.
        var invariant = new Dictionary<string, string?> { ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1" };
        Assert.Null(StartupChecks.Icu(DesktopOs.Linux, invariant.GetValueOrDefault, _ => false));
        Assert.Null(StartupChecks.Icu(DesktopOs.MacOs, none.GetValueOrDefault, _ => false));
    }
}
