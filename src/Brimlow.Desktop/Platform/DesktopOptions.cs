using System.Globalization;

namespace Brimlow.Desktop.Platform;

/// <summary>The command-line options of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Overrides the OS data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Quit through the normal shutdown after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame drawn, written at exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>JSON of the visible nodes, rewritten about once a second and at exit.</summary>
    public string? DumpUi { get; init; }

    /// <summary>Developer screenshot tour: walk the fixed steps, write a PNG and UI dump of each into this folder, then quit.</summary>
    public string? Tour { get; init; }

    /// <summary>Which steps the tour walks: "all" (the default) or "drop" (the spinner and the drop popups).</summary>
    public string? TourSet { get; init; }
    /// <summary>True when --size named the size: it wins over the size kept from the last run.</summary>
    public bool SizeGiven { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>A TTF file to draw text with (first in the font search rule).</summary>
    public string? Font { get; init; }

    /// <summary>Decode the eight save files of this folder, print them and exit (no window).</summary>
    public string? CheckSaves { get; init; }

    /// <summary>Decode this PNG and fail when it is blank (no window).</summary>
    public string? CheckImage { get; init; }

    /// <summary>Write the program's icons (PNG sizes, .ico, .icns) into this folder and exit (no window).</summary>
    public string? MakeIcons { get; init; }

    public bool Help { get; init; }

    /// <summary>Developer switch, not in the usage text: an unhandled exception in the frame loop after this many
    /// frames, to try the crash report and the last save in a real (Release) build.</summary>
    public int? CrashTest { get; init; }

    /// <summary>Print the version and the commit it was built from, then exit.</summary>
    public bool Version { get; init; }

    public const string Usage =
        """
        Usage: Brimlow [options]
          --data-dir DIR       keep saves and logs in DIR instead of the OS data folder
          --frames N           quit after N frames through the normal shutdown (saving)
          --screenshot FILE    write a PNG of the last frame to FILE at exit
          --dump-ui FILE       write every visible node (path, rect, classes, text, interactable)
                               as JSON to FILE, about once a second and at exit
          --tour DIR           click through every page and popup, write DIR/NN-name.png (and .json)
                               for each and DIR/tour.txt, then quit (fixed seed and frame clock)
          --tour-set NAME      the tour's steps: all (default), drop (spinner and drop popups),
                               team (the team page, its picker and focus) or pictures
                               (special items, and new and scarred copies in the popup and the inventory)
          --size WxH           window size in pixels (default 540x960)
          --font FILE          the TTF font to draw text with
          --check-saves DIR    decode the save files in DIR, print them and exit
          --check-image FILE   fail when the PNG FILE is blank (one colour), then exit
          --make-icons DIR     write the program's icons (hicolor PNGs, .ico, .icns) into DIR and exit
          --version            print the version and exit
          --help               show this text
        """;

    /// <summary>Parses the arguments; on failure <see cref="ParseResult.Error"/> says why.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }

            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option {name} needs a value";
                    return "";
                }
                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h":
                    if (inline != null) return ParseResult.Fail($"option {name} takes no value");
                    o = o with { Help = true };
                    break;
                case "--version":
                    if (inline != null) return ParseResult.Fail($"option {name} takes no value");
                    o = o with { Version = true };
                    break;
                case "--make-icons":
                    o = o with { MakeIcons = NonEmpty(Value(), name, ref error) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(Value(), name, ref error) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = NonEmpty(Value(), name, ref error) };
                    break;
                case "--dump-ui":
                    o = o with { DumpUi = NonEmpty(Value(), name, ref error) };
                    break;
                case "--tour":
                    o = o with { Tour = NonEmpty(Value(), name, ref error) };
                    break;
                case "--tour-set":
                {
                    string v = Value();
                    if (error != null) break;
                    if (ScreenshotTour.StepSet(v) == null) error = $"--tour-set needs one of {ScreenshotTour.SetNames}, not '{v}'";
                    else o = o with { TourSet = v };
                    break;
                }
                case "--font":
                    o = o with { Font = NonEmpty(Value(), name, ref error) };
                    break;
                case "--check-saves":
                    o = o with { CheckSaves = NonEmpty(Value(), name, ref error) };
                    break;
                case "--check-image":
                    o = o with { CheckImage = NonEmpty(Value(), name, ref error) };
                    break;
                case "--frames":
                {
                    string v = Value();
                    if (error != null) break;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        error = $"--frames needs a whole number of at least 1, not '{v}'";
                    else o = o with { Frames = n };
                    break;
                }
                case "--crash-test":
                {
                    string v = Value();
                    if (error != null) break;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        error = $"--crash-test needs a whole number of frames of at least 1, not '{v}'";
                    else o = o with { CrashTest = n };
                    break;
                }
                case "--size":
                {
                    string v = Value();
                    if (error != null) break;
                    if (!TryParseSize(v, out int w, out int h))
                        error = $"--size needs WIDTHxHEIGHT in pixels between {MinSide} and {MaxSide} (e.g. 540x960), not '{v}'";
                    else o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                default:
                    return ParseResult.Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
            if (error != null) return ParseResult.Fail(error);
        }
        return new ParseResult(o, null);
    }

    private const int MinSide = 64;
    private const int MaxSide = 16384;

    private static string? NonEmpty(string v, string name, ref string? error)
    {
        if (error != null) return null;
        if (string.IsNullOrWhiteSpace(v)) { error = $"option {name} needs a non-empty value"; return null; }
        return v;
    }

    public static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == s.Length - 1) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }
}

public sealed record ParseResult(DesktopOptions? Options, string? Error)
{
    public static ParseResult Fail(string error) => new(null, error);
    public bool Ok => Error == null;
}
