/*
 * Renders the program icon at the sizes packaging needs and saves it as loose PNGs, one .ico and
 * one .icns below a target folder. Run wraps Write and turns file-system and argument failures
 * into an error line and a failure exit code. Write lets those exceptions reach its caller, and
 * files saved before the failure stay in place.
 */
using Brimlow.Art;

namespace Brimlow.Desktop.Platform;

/// <summary>Writes the program's icon for packaging: hicolor/NxN/apps/brimlow.png for every desktop
/// size, brimlow.ico (Windows) and brimlow.icns (macOS), all drawn by Brimlow.Art.</summary>
public static class IconExport
{
    public const string Name = "brimlow";

    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            var written = Write(folder);
            output.WriteLine($"wrote {written.Count} icon files under {Path.GetFullPath(folder)}");
            return DesktopApp.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Brimlow: cannot write the icons into {folder}: {e.Message}");
            return DesktopApp.ExitFailure;
        }
    }

    public static IReadOnlyList<string> Write(string folder)
    {
        var files = new List<string>();
        var cache = new Dictionary<int, Picture>();
        // Draws a size on first request and keeps it for this call, so a size shared by the three
        // formats is drawn once.
        Picture At(int size) => cache.TryGetValue(size, out var p) ? p : cache[size] = AppIconArt.Icon(size);

        foreach (int size in AppIconArt.DesktopSizes)
        {
            string dir = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            files.Add(Save(Path.Combine(dir, Name + ".png"), Png.Encode(At(size))));
        }
        files.Add(Save(Path.Combine(folder, Name + ".ico"), IconFiles.Ico(AppIconArt.IcoSizes.Select(At).ToList())));
        files.Add(Save(Path.Combine(folder, Name + ".icns"), IconFiles.Icns(At)));
        return files;
    }

    private static string Save(string path, byte[] data)
    {
        // Writing beside the target and then renaming keeps an earlier icon intact if the write
        // fails.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}
