using System.Globalization;
using System.Text;

namespace Brimlow.Desktop.Platform;

/// <summary>Where the window was: its normal (not maximised, not full screen) position and size, and the two states.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximised, bool FullScreen);

/// <summary>
/// The window's place kept between runs in <c>window.pref</c> in the data folder (beside <c>language.pref</c>):
/// a few <c>key=value</c> lines. A missing or damaged file means "as on a first start", with a warning; it is
/// written through a temporary file so a crash never leaves half a file.
/// </summary>
public static class WindowSettings
{
    public const string FileName = "window.pref";

    /// <summary>Smallest and largest window side kept (the sizes --size accepts).</summary>
    public const int MinSide = 64, MaxSide = 16384;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The saved placement, or null (no file, or one that does not read: <paramref name="warn"/> says why).</summary>
    public static WindowPlacement? Load(string dataFolder, Action<string>? warn = null)
    {
        string path = PathIn(dataFolder);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"cannot read {path}: {e.Message}");
            return null;
        }
        var p = Parse(text);
        if (p == null) warn?.Invoke($"{path} does not hold a window placement; the window starts at its default place");
        return p;
    }

    public static WindowPlacement? Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return null;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        if (!Int(values, "x", int.MinValue / 2, int.MaxValue / 2, out int x) || !Int(values, "y", int.MinValue / 2, int.MaxValue / 2, out int y)
            || !Int(values, "width", MinSide, MaxSide, out int w) || !Int(values, "height", MinSide, MaxSide, out int h)
            || !Bool(values, "maximised", out bool max) || !Bool(values, "fullscreen", out bool full))
            return null;
        return new WindowPlacement(x, y, w, h, max, full);
    }

    private static bool Int(Dictionary<string, string> v, string key, int min, int max, out int value)
    {
        value = 0;
        return v.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }

    private static bool Bool(Dictionary<string, string> v, string key, out bool value)
    {
        value = false;
        return v.TryGetValue(key, out var s) && bool.TryParse(s, out value);
    }

    public static string Format(WindowPlacement p) => string.Create(CultureInfo.InvariantCulture,
        $"# Brimlow's window, as it was when the game last closed\nx={p.X}\ny={p.Y}\nwidth={p.Width}\nheight={p.Height}\nmaximised={(p.Maximised ? "true" : "false")}\nfullscreen={(p.FullScreen ? "true" : "false")}\n");

    /// <summary>Writes the placement; false (and a warning) when the folder cannot take it.</summary>
    public static bool Save(string dataFolder, WindowPlacement p, Action<string>? warn = null)
    {
        string path = PathIn(dataFolder);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataFolder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(Format(p));
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"cannot write {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// What of a saved placement to apply on the screens connected now: the size (no larger than the largest
    /// screen), the two states, and the position only where the window's top strip (its title bar) lies on a
    /// screen enough to grab it; otherwise the position is null and the system places the window.
    /// With no screen reported the size and states are kept and the position is dropped.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position, bool Maximised, bool FullScreen) Fit(
        WindowPlacement saved, IReadOnlyList<(int X, int Y, int W, int H)> displays)
    {
        int w = saved.Width, h = saved.Height;
        if (displays.Count > 0)
        {
            w = Math.Min(w, displays.Max(d => d.W));
            h = Math.Min(h, displays.Max(d => d.H));
        }
        w = Math.Max(MinSide, w);
        h = Math.Max(MinSide, h);
        (int, int)? position = null;
        const int strip = 32, grab = 64;
        foreach (var d in displays)
        {
            int x0 = Math.Max(saved.X, d.X), x1 = Math.Min(saved.X + w, d.X + d.W);
            int y0 = Math.Max(saved.Y, d.Y), y1 = Math.Min(saved.Y + Math.Min(strip, h), d.Y + d.H);
            if (x1 - x0 >= Math.Min(grab, w) && y1 - y0 >= Math.Min(strip / 2, h)) { position = (saved.X, saved.Y); break; }
        }
        return (w, h, position, saved.Maximised, saved.FullScreen);
    }
}
