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

    /// <summary>A rectangle in desktop pixels.</summary>
    public readonly record struct Box(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;
        public static implicit operator Box((int X, int Y, int W, int H) t) => new(t.X, t.Y, t.W, t.H);
    }

    /// <summary>The frame a window manager puts around the client area (title bar on top).</summary>
    public readonly record struct Frame(int Top, int Left, int Bottom, int Right)
    {
        public static readonly Frame None = new(0, 0, 0, 0);

        /// <summary>What a first window allows for a frame whose size is not known yet (a title bar and thin borders).</summary>
        public static readonly Frame Guess = new(40, 8, 8, 8);
    }

    /// <summary>Sizes a first window opens at, before any is kept: portrait on an upright screen, landscape on a wide one.</summary>
    public const int PortraitWidth = 540, PortraitHeight = 960, LandscapeWidth = 1280, LandscapeHeight = 720;

    /// <summary>
    /// The size of the first window on a work area: the screen's orientation, the default size of that orientation,
    /// shrunk (keeping its shape) until it fits the work area with <paramref name="frame"/> around it.
    /// </summary>
    public static (int Width, int Height) FirstSize(Box workArea, Frame frame)
    {
        bool portrait = workArea.H > workArea.W;
        int w = portrait ? PortraitWidth : LandscapeWidth, h = portrait ? PortraitHeight : LandscapeHeight;
        return Shrink(w, h, workArea.W - frame.Left - frame.Right, workArea.H - frame.Top - frame.Bottom);
    }

    /// <summary>A client area of <paramref name="w"/> x <paramref name="h"/> shrunk, keeping its shape, to fit within the limits.</summary>
    public static (int Width, int Height) Shrink(int w, int h, int maxW, int maxH)
    {
        maxW = Math.Max(MinSide, maxW);
        maxH = Math.Max(MinSide, maxH);
        double scale = Math.Min(1.0, Math.Min(maxW / (double)w, maxH / (double)h));
        if (scale >= 1.0) return (w, h);
        return (Math.Clamp((int)Math.Floor(w * scale), MinSide, maxW), Math.Clamp((int)Math.Floor(h * scale), MinSide, maxH));
    }

    /// <summary>
    /// Where a window goes: the client area <paramref name="client"/> with <paramref name="frame"/> around it stays where
    /// it is when the whole frame lies inside one work area; otherwise it moves (and, when larger, shrinks keeping its
    /// shape) fully onto the nearest work area: the one it overlaps most, else the one closest to it. With no work area
    /// known it stays as it is.
    /// </summary>
    public static Box PlaceOnScreen(Box client, Frame frame, IReadOnlyList<Box> workAreas)
    {
        if (workAreas.Count == 0) return client;
        var outer = new Box(client.X - frame.Left, client.Y - frame.Top, client.W + frame.Left + frame.Right, client.H + frame.Top + frame.Bottom);
        foreach (var a in workAreas)
            if (outer.X >= a.X && outer.Y >= a.Y && outer.Right <= a.Right && outer.Bottom <= a.Bottom) return client;

        Box best = workAreas[0];
        long bestOverlap = -1, bestDistance = long.MaxValue;
        foreach (var a in workAreas)
        {
            long ow = Math.Max(0, Math.Min(outer.Right, a.Right) - Math.Max(outer.X, a.X));
            long oh = Math.Max(0, Math.Min(outer.Bottom, a.Bottom) - Math.Max(outer.Y, a.Y));
            long overlap = ow * oh;
            long dx = Math.Max(0, Math.Max(a.X - outer.Right, outer.X - a.Right));
            long dy = Math.Max(0, Math.Max(a.Y - outer.Bottom, outer.Y - a.Bottom));
            long distance = dx * dx + dy * dy;
            if (overlap > bestOverlap || overlap == bestOverlap && overlap == 0 && distance < bestDistance)
            {
                best = a;
                bestOverlap = overlap;
                bestDistance = distance;
            }
        }
        var (w, h) = Shrink(client.W, client.H, best.W - frame.Left - frame.Right, best.H - frame.Top - frame.Bottom);
        int outerW = w + frame.Left + frame.Right, outerH = h + frame.Top + frame.Bottom;
        int x = Math.Clamp(outer.X, best.X, Math.Max(best.X, best.Right - outerW));
        int y = Math.Clamp(outer.Y, best.Y, Math.Max(best.Y, best.Bottom - outerH));
        return new Box(x + frame.Left, y + frame.Top, w, h);
    }

    /// <summary>A client area of the given size centred, frame included, in a work area.</summary>
    public static Box Centre(int w, int h, Box workArea, Frame frame)
    {
        int outerW = w + frame.Left + frame.Right, outerH = h + frame.Top + frame.Bottom;
        return new Box(workArea.X + (workArea.W - outerW) / 2 + frame.Left, workArea.Y + Math.Max(0, (workArea.H - outerH) / 2) + frame.Top, w, h);
    }
}
