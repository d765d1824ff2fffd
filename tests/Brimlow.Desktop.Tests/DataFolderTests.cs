using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "/xdg/data", "/home/ann", "/xdg/data/Brimlow")]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "/xdg/data/", "/home/ann", "/xdg/data/Brimlow")]
    [InlineData(DesktopOs.Linux, null, null, "/home/ann", "/home/ann/.local/share/Brimlow")]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "", "/home/ann", "/home/ann/.local/share/Brimlow")]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "relative/dir", "/home/ann", "/home/ann/.local/share/Brimlow")] // a relative value is invalid by the XDG rule
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "/", "/home/ann", "/Brimlow")]
    [InlineData(DesktopOs.Windows, "APPDATA", @"C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Brimlow")]
    [InlineData(DesktopOs.Windows, "APPDATA", @"D:\Roam\", @"C:\Users\Ann", @"D:\Roam\Brimlow")]
    [InlineData(DesktopOs.Windows, null, null, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Brimlow")]
    [InlineData(DesktopOs.Windows, "XDG_DATA_HOME", "/xdg", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Brimlow")] // XDG is not a Windows rule
    [InlineData(DesktopOs.MacOs, null, null, "/Users/ann", "/Users/ann/Library/Application Support/Brimlow")]
    [InlineData(DesktopOs.MacOs, "XDG_DATA_HOME", "/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Brimlow")]
    public void The_data_folder_follows_the_os(DesktopOs os, string? var, string? value, string home, string expected)
    {
        // Only the variable named by the case has a value and any other name gives null. When var
        // is null nothing matches, so the case runs with an empty environment.
        string? Env(string name) => name == var ? value : null;
        Assert.Equal(expected, DataFolder.Resolve(os, Env, home));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "XDG_CACHE_HOME", "/xdg/cache/", "/home/ann", "/xdg/cache/Brimlow")]
    [InlineData(DesktopOs.Linux, "XDG_CACHE_HOME", "relative", "/home/ann", "/home/ann/.cache/Brimlow")]
    [InlineData(DesktopOs.Linux, null, null, "/home/ann", "/home/ann/.cache/Brimlow")]
    [InlineData(DesktopOs.Windows, "LOCALAPPDATA", @"C:\Users\Ann\AppData\Local", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Brimlow\cache")]
    [InlineData(DesktopOs.Windows, null, null, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Brimlow\cache")]
    [InlineData(DesktopOs.MacOs, "XDG_CACHE_HOME", "/xdg", "/Users/ann", "/Users/ann/Library/Caches/Brimlow")]
    public void The_picture_cache_follows_the_os(DesktopOs os, string? var, string? value, string home, string expected)
    {
        string? Env(string name) => name == var ? value : null;
        Assert.Equal(expected, DataFolder.ResolveCache(os, Env, home));
        Assert.Equal(Path.Combine(Path.GetFullPath("some/rel"), "picture-cache"), DataFolder.ResolveCache("some/rel"));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "XDG_STATE_HOME", "/xdg/state", "/home/ann", "/xdg/state/Brimlow/logs")]
    [InlineData(DesktopOs.Linux, "XDG_STATE_HOME", "rel", "/home/ann", "/home/ann/.local/state/Brimlow/logs")]
    [InlineData(DesktopOs.Linux, null, null, "/home/ann", "/home/ann/.local/state/Brimlow/logs")]
    [InlineData(DesktopOs.Windows, "LOCALAPPDATA", @"C:\Users\Ann\AppData\Local", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Brimlow\logs")]
    [InlineData(DesktopOs.Windows, null, null, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Brimlow\logs")]
    [InlineData(DesktopOs.MacOs, null, null, "/Users/ann", "/Users/ann/Library/Logs/Brimlow")]
    public void Logs_go_to_the_os_place_for_logs(DesktopOs os, string? var, string? value, string home, string expected)
    {
        string? Env(string name) => name == var ? value : null;
        Assert.Equal(expected, DataFolder.LogPlace(os, Env, home));
    }

    [Fact]
    public void An_explicit_data_dir_is_made_absolute_and_saves_and_logs_live_inside_it()
    {
        string dir = DataFolder.Resolve("some/rel");
        Assert.True(Path.IsPathRooted(dir));
        Assert.Equal(Path.Combine(dir, "userData"), DataFolder.SaveFolder(dir));
        Assert.Equal(Path.Combine(dir, "logs"), DataFolder.LogFolder(dir));
        Assert.Equal(Path.Combine(dir, "logs"), DataFolder.Logs("some/rel"));
    }
}
