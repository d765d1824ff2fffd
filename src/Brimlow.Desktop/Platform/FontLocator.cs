using System.Diagnostics;

namespace Brimlow.Desktop.Platform;

/// <summary>The font files chosen for drawing text: the body face (regular and bold) and, added by
/// <see cref="FontLocator.WithDisplayFace"/>, the display face and the files missing glyphs come from.</summary>
public sealed record FontChoice(string Regular, string? Bold, string Source)
{
    /// <summary>The face for titles, prices and banners; null draws them in the body's bold face.</summary>
    public string? Display { get; init; }

    /// <summary>Files that glyphs missing from a face are taken from, in order (after the body face itself).</summary>
    public IReadOnlyList<string> Fallbacks { get; init; } = [];
}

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
/// one exists; otherwise bold is drawn from the regular face. <see cref="WithDisplayFace"/> adds the
/// display face for titles and prices, which is optional.
/// </summary>
public static class FontLocator
{
    public const string EnvVar = "BRIMLOW_FONT";
    public const string DisplayEnvVar = "BRIMLOW_DISPLAY_FONT";

    /// <summary>Inter (fonts-inter) reads well small and has Cyrillic; DejaVu and the rest follow as before.</summary>
    public static readonly IReadOnlyList<(string Regular, string Bold)> LinuxFonts =
    [
        ("/usr/share/fonts/opentype/inter/Inter-Regular.otf", "/usr/share/fonts/opentype/inter/Inter-Bold.otf"),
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

    /// <summary>
    /// Display faces, first found wins: Bebas Neue (fonts-bebas-neue, tall capitals with Cyrillic), Inter Display,
    /// League Spartan (no Cyrillic: those letters come from the body face), Noto Sans Display. All free-licensed.
    /// </summary>
    public static readonly IReadOnlyList<string> LinuxDisplayFonts =
    [
        "/usr/share/fonts/opentype/bebas-neue/BebasNeue-Bold.otf",
        "/usr/share/fonts/opentype/inter/InterDisplay-ExtraBold.otf",
        "/usr/share/fonts/opentype/league-spartan/LeagueSpartan-Bold.otf",
        "/usr/share/fonts/truetype/noto/NotoSansDisplay-Bold.ttf",
    ];

    public static readonly IReadOnlyList<string> WindowsDisplayFonts =
    [
        @"C:\Windows\Fonts\BebasNeue-Bold.otf",
        @"C:\Windows\Fonts\BebasNeue-Regular.ttf",
    ];

    public static readonly IReadOnlyList<string> MacDisplayFonts =
    [
        "/Library/Fonts/BebasNeue-Bold.otf",
        "/Library/Fonts/BebasNeue-Regular.ttf",
    ];

    /// <summary>Wide-coverage faces (symbols such as the lightning sign) for glyphs the chosen faces lack.</summary>
    public static readonly IReadOnlyList<string> LinuxFallbackFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    public static readonly IReadOnlyList<string> WindowsFallbackFonts = [@"C:\Windows\Fonts\seguisym.ttf", @"C:\Windows\Fonts\segoeui.ttf"];
    public static readonly IReadOnlyList<string> MacFallbackFonts = ["/System/Library/Fonts/Supplemental/Arial Unicode.ttf"];

    /// <summary>The body face as <see cref="Find"/> chooses it, with the display face and the glyph fallbacks added.</summary>
    public static FontChoice FindFaces(string? optionFont, DesktopOs os, IFontProbe probe) => WithDisplayFace(Find(optionFont, os, probe), os, probe);

    /// <summary>
    /// Adds the display face: the file <c>BRIMLOW_DISPLAY_FONT</c> names (an error when it does not exist), else the
    /// first of the OS's display faces present, else none (display text then uses the body's bold face). The
    /// fallbacks are the OS's wide-coverage faces present, less the body files.
    /// </summary>
    public static FontChoice WithDisplayFace(FontChoice body, DesktopOs os, IFontProbe probe)
    {
        string? display = null;
        string? env = probe.Env(DisplayEnvVar);
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (!probe.FileExists(env)) throw new FontNotFoundException($"font file named by {DisplayEnvVar} does not exist: {env}");
            display = env;
        }
        else
        {
            var known = os switch { DesktopOs.Windows => WindowsDisplayFonts, DesktopOs.MacOs => MacDisplayFonts, _ => LinuxDisplayFonts };
            display = known.FirstOrDefault(probe.FileExists);
        }
        var fallbackList = os switch { DesktopOs.Windows => WindowsFallbackFonts, DesktopOs.MacOs => MacFallbackFonts, _ => LinuxFallbackFonts };
        var fallbacks = fallbackList.Where(f => f != body.Regular && f != body.Bold && f != display && probe.FileExists(f)).Take(2).ToList();
        return body with { Display = display, Fallbacks = fallbacks };
    }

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
