using System.Diagnostics;

namespace Brimlow.Desktop.Platform;

/// <summary>The font files chosen for drawing text.</summary>
public sealed record FontChoice(string Regular, string? Bold, string Source);

/// <summary>No usable font was found; the message names every place that was searched.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }
}

/// <summary>What the font search looks at; tests pass a fake machine.</summary>
public interface IFontProbe
{
    bool FileExists(string path);
    string? Env(string name);
    /// <summary>The file fontconfig picks for a pattern, or null when fc-match is missing or finds nothing.</summary>
    string? FcMatch(string pattern);
}

/// <summary>
/// Finds the TTF to draw text with, in this order: the <c>--font FILE</c> option, the
/// <c>BRIMLOW_FONT</c> environment variable, well-known system font files of the OS, then
/// fontconfig's <c>fc-match sans-serif</c>. An explicitly named file that does not exist is an
/// error (it is never silently replaced). The bold face is the regular file's bold sibling when
/// one exists; otherwise bold is drawn from the regular face.
/// </summary>
public static class FontLocator
{
    public const string EnvVar = "BRIMLOW_FONT";

    public static readonly IReadOnlyList<(string Regular, string Bold)> LinuxFonts =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
    ];

    public static readonly IReadOnlyList<(string Regular, string Bold)> WindowsFonts =
    [
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    ];

    public static readonly IReadOnlyList<(string Regular, string Bold)> MacFonts =
    [
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Verdana.ttf", "/System/Library/Fonts/Supplemental/Verdana Bold.ttf"),
    ];

    public static FontChoice Find(string? optionFont, DesktopOs os, IFontProbe probe)
    {
        if (optionFont != null)
        {
            if (!probe.FileExists(optionFont)) throw new FontNotFoundException($"font file given with --font does not exist: {optionFont}");
            return new FontChoice(optionFont, BoldSibling(optionFont, probe), "--font");
        }

        string? env = probe.Env(EnvVar);
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (!probe.FileExists(env)) throw new FontNotFoundException($"font file named by {EnvVar} does not exist: {env}");
            return new FontChoice(env, BoldSibling(env, probe), EnvVar);
        }

        var searched = new List<string>();
        var known = os switch { DesktopOs.Windows => WindowsFonts, DesktopOs.MacOs => MacFonts, _ => LinuxFonts };
        foreach (var (regular, bold) in known)
        {
            searched.Add(regular);
            if (probe.FileExists(regular))
                return new FontChoice(regular, probe.FileExists(bold) ? bold : null, "system");
        }

        if (os != DesktopOs.Windows)
        {
            searched.Add("fc-match sans-serif");
            string? regular = UsableFcFile(probe.FcMatch("sans-serif:style=Regular"), probe);
            if (regular != null)
            {
                string? bold = UsableFcFile(probe.FcMatch("sans-serif:style=Bold"), probe);
                if (bold == regular) bold = null;
                return new FontChoice(regular, bold ?? BoldSibling(regular, probe), "fc-match");
            }
        }

        throw new FontNotFoundException(
            "no font found to draw text with. Searched: --font (not given), " + EnvVar + " (not set), "
            + string.Join(", ", searched)
            + ". Install a TrueType font (e.g. the fonts-dejavu-core package) or pass --font FILE.");
    }

    private static string? UsableFcFile(string? file, IFontProbe probe)
    {
        if (string.IsNullOrWhiteSpace(file)) return null;
        file = file.Trim();
        bool ttf = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        return ttf && probe.FileExists(file) ? file : null;
    }

    /// <summary>"X.ttf" → "X-Bold.ttf", "X-Regular.ttf" → "X-Bold.ttf", "xx.ttf" → "xxbd.ttf" / "xxb.ttf", when present.</summary>
    public static string? BoldSibling(string regular, IFontProbe probe)
    {
        string dir = regular[..(regular.Length - Path.GetFileName(regular.AsSpan()).Length)];
        string name = Path.GetFileNameWithoutExtension(regular);
        string ext = Path.GetExtension(regular);
        if (name.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase)) return null;
        string stem = name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase) ? name[..^"-Regular".Length] : name;
        foreach (var candidate in new[] { stem + "-Bold", stem + "bd", stem + "b", stem + " Bold" })
        {
            string path = dir + candidate + ext;
            if (probe.FileExists(path)) return path;
        }
        return null;
    }

    /// <summary>The real machine.</summary>
    public sealed class SystemProbe : IFontProbe
    {
        public bool FileExists(string path) => File.Exists(path);
        public string? Env(string name) => Environment.GetEnvironmentVariable(name);

        public string? FcMatch(string pattern)
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p == null) return null;
                string output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
                return p.ExitCode == 0 ? output : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null; // fc-match not installed
            }
        }
    }
}
