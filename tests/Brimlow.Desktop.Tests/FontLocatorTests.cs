/*
 * Checks which font files FontLocator chooses, and when it gives up with FontNotFoundException,
 * against an invented machine instead of the installed fonts. Each test builds a FakeMachine from
 * the files, environment variables and fc-match answers it wants, and passes it with an OS to
 * Find, FindFaces or BoldSibling. Find is tested for the order of its sources and the bold file,
 * FindFaces also for the display face and the symbol fallbacks. A font that the user named but
 * that is missing has to be an error, while a missing system font only moves the search on.
 */
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class FontLocatorTests
{
    /// <summary>
    /// Stands in for the file system, the environment and fontconfig. Only the listed paths exist,
    /// and a variable or pattern without an entry gives null, as does leaving out the whole
    /// dictionary.
    /// </summary>
    private sealed class FakeMachine(IEnumerable<string> files, Dictionary<string, string>? env = null, Dictionary<string, string>? fc = null) : IFontProbe
    {
        private readonly HashSet<string> _files = new(files);
        public List<string> Probed { get; } = new();
        /// <summary>
        /// Records the path before answering, so Probed also holds the misses, in the order they
        /// were asked for.
        /// </summary>
        public bool FileExists(string path) { Probed.Add(path); return _files.Contains(path); }
        public string? Env(string name) => env != null && env.TryGetValue(name, out var v) ? v : null;
        public string? FcMatch(string pattern) => fc != null && fc.TryGetValue(pattern, out var v) ? v : null;
    }

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void The_option_comes_first_then_the_environment_then_the_system()
    {
        var machine = new FakeMachine(["/opt/a.ttf", "/opt/a-Bold.ttf", "/env/b.ttf", DejaVu, DejaVuBold],
            env: new() { [FontLocator.EnvVar] = "/env/b.ttf" });
        // The option and the variable are both set on this machine, so this shows the option
        // winning. The third part of the choice names the source that supplied it.
        Assert.Equal(new FontChoice("/opt/a.ttf", "/opt/a-Bold.ttf", "--font"), FontLocator.Find("/opt/a.ttf", DesktopOs.Linux, machine));
        // No bold sibling of /env/b.ttf exists, so bold is null. The DejaVu bold on the same
        // machine is not borrowed for another family.
        Assert.Equal(new FontChoice("/env/b.ttf", null, FontLocator.EnvVar), FontLocator.Find(null, DesktopOs.Linux, machine));
        Assert.Equal(new FontChoice(DejaVu, DejaVuBold, "system"), FontLocator.Find(null, DesktopOs.Linux, new FakeMachine([DejaVu, DejaVuBold])));
    }

    [Theory]
    [InlineData("/missing.ttf", null, "--font does not exist: /missing.ttf")]
    [InlineData(null, "/missing-env.ttf", "BRIMLOW_FONT does not exist: /missing-env.ttf")]
    public void A_named_font_that_is_missing_is_an_error_even_when_the_system_has_one(string? option, string? env, string message)
    {
        // DejaVu is present so that a silent fall back to the system search would succeed. Only a
        // locator that stops at the missing named file throws here.
        var machine = new FakeMachine([DejaVu], env: env == null ? null : new() { [FontLocator.EnvVar] = env });
        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(option, DesktopOs.Linux, machine));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Fc_match_is_the_last_resort_and_only_a_real_ttf_counts()
    {
        // The regular answer ends in a newline, as command output does, while the expected path
        // has none, so the answer has to be trimmed before the file is looked up.
        var fc = new Dictionary<string, string>
        {
            ["sans-serif:style=Regular"] = "/usr/share/fonts/other/Sans-Regular.ttf\n",
            ["sans-serif:style=Bold"] = "/usr/share/fonts/other/Sans-Regular.ttf",
        };
        var machine = new FakeMachine(["/usr/share/fonts/other/Sans-Regular.ttf", "/usr/share/fonts/other/Sans-Bold.ttf"], fc: fc);
        // fontconfig answering the regular face for bold means no bold face: the sibling rule finds it.
        Assert.Equal(new FontChoice("/usr/share/fonts/other/Sans-Regular.ttf", "/usr/share/fonts/other/Sans-Bold.ttf", "fc-match"),
            FontLocator.Find(null, DesktopOs.Linux, machine));

        // The file exists and fontconfig offers it, so the only ground for refusing it is that it
        // is not a usable font type. With no other candidate left the search ends in the
        // exception.
        var pcf = new FakeMachine(["/usr/share/fonts/x/bitmap.pcf.gz"], fc: new() { ["sans-serif:style=Regular"] = "/usr/share/fonts/x/bitmap.pcf.gz" });
        Assert.Throws<FontNotFoundException>(() => FontLocator.Find(null, DesktopOs.Linux, pcf));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "fc-match sans-serif" })]
    [InlineData(DesktopOs.Windows, new[] { @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf" })]
    [InlineData(DesktopOs.MacOs, new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "fc-match sans-serif" })]
    public void With_no_font_anywhere_the_error_names_every_place_searched(DesktopOs os, string[] named)
    {
        // The machine is empty, so each source is tried and fails. The message must then list the
        // places for that OS plus the two ways to name a font by hand, the option and the
        // variable.
        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(null, os, new FakeMachine([])));
        foreach (var n in named) Assert.Contains(n, e.Message);
        Assert.Contains("--font", e.Message);
        Assert.Contains(FontLocator.EnvVar, e.Message);
    }

    [Fact]
    public void Windows_takes_segoe_ui_before_arial_with_their_bold_files()
    {
        // Arial comes with its bold file and Segoe UI without one, which sets the order of
        // preference against completeness.
        var machine = new FakeMachine([@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeui.ttf"]);
        // The earlier regular face wins even without a bold, and bold stays null, because
        // arialbd.ttf is not a sibling of segoeui.ttf.
        Assert.Equal(new FontChoice(@"C:\Windows\Fonts\segoeui.ttf", null, "system"), FontLocator.Find(null, DesktopOs.Windows, machine));
        Assert.DoesNotContain(machine.Probed, p => p.Contains("fc-match", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sibling name is formed by adding -Bold, by swapping -Regular for -Bold, or by adding bd
    /// as in arialbd.ttf. A face that is already bold gets no sibling even though Foo-Bold-Bold.ttf
    /// exists, and a matching name in another folder does not count.
    /// </summary>
    [Theory]
    [InlineData("/f/Foo.ttf", "/f/Foo-Bold.ttf", "/f/Foo-Bold.ttf")]
    [InlineData("/f/Foo-Regular.ttf", "/f/Foo-Bold.ttf", "/f/Foo-Bold.ttf")]
    [InlineData("/f/arial.ttf", "/f/arialbd.ttf", "/f/arialbd.ttf")]
    [InlineData("/f/Foo-Bold.ttf", "/f/Foo-Bold-Bold.ttf", null)]
    [InlineData("/f/Foo.ttf", "/g/Foo-Bold.ttf", null)]
    public void The_bold_face_is_a_sibling_file(string regular, string present, string? expected)
    {
        Assert.Equal(expected, FontLocator.BoldSibling(regular, new FakeMachine([regular, present])));
    }

    private const string Inter = "/usr/share/fonts/opentype/inter/Inter-Regular.otf";
    private const string InterBold = "/usr/share/fonts/opentype/inter/Inter-Bold.otf";
    private const string Bebas = "/usr/share/fonts/opentype/bebas-neue/BebasNeue-Bold.otf";
    private const string Spartan = "/usr/share/fonts/opentype/league-spartan/LeagueSpartan-Bold.otf";

    /// <summary>
    /// Each row gives the files present, then the expected body face, display face and fallbacks. A
    /// null display means that none of the known display fonts was found. In the first row both
    /// display fonts are present, so it also pins their order.
    /// </summary>
    public static TheoryData<string[], string, string?, string[]> DisplayCases() => new()
    {
        // the installed packages: Inter for the body, Bebas Neue for display, DejaVu for symbols
        { [Inter, InterBold, Bebas, Spartan, DejaVu, DejaVuBold], Inter, Bebas, [DejaVu] },
        // League Spartan when Bebas Neue is missing
        { [Inter, InterBold, Spartan], Inter, Spartan, [] },
        // DejaVu alone, as before: display text falls back to its bold face, and DejaVu is not its own fallback
        { [DejaVu, DejaVuBold], DejaVu, null, [] },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void The_display_face_is_the_first_known_one_present_and_fallbacks_skip_the_body(string[] files, string body, string? display, string[] fallbacks)
    {
        var faces = FontLocator.FindFaces(null, DesktopOs.Linux, new FakeMachine(files));
        Assert.Equal(body, faces.Regular);
        Assert.Equal(display, faces.Display);
        // The whole list is compared, order included. DejaVu is expected only where another font
        // is the body, since as its own fallback it could add no glyph.
        Assert.Equal(fallbacks, faces.Fallbacks);
    }

    [Fact]
    public void A_display_font_named_in_the_environment_is_used_or_is_an_error()
    {
        var env = new Dictionary<string, string> { [FontLocator.DisplayEnvVar] = "/opt/title.otf" };
        // Bebas Neue is present as well, so this shows the variable overriding the search through
        // the known display fonts.
        Assert.Equal("/opt/title.otf", FontLocator.FindFaces(null, DesktopOs.Linux, new FakeMachine([DejaVu, Bebas, "/opt/title.otf"], env)).Display);
        // The same variable on a machine without the named file. Bebas Neue could have served, but
        // the wrong path is reported, with the variable's name, and not papered over.
        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.FindFaces(null, DesktopOs.Linux, new FakeMachine([DejaVu, Bebas], env)));
        Assert.Contains("/opt/title.otf", e.Message);
        Assert.Contains(FontLocator.DisplayEnvVar, e.Message);
    }
}
