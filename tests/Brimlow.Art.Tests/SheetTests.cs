/*
 * Draws samples from every generator, writes them as labelled PNG sheets, adds the sounds as WAV
 * files and prints the paths and the mean drawing time. One test does it all in sequence: each
 * section builds a list of labels and pictures, saves its own sheet, and most sections also add
 * their list to the combined sheet written near the end. Looks are left to the viewer, so the test
 * fails mainly when drawing, encoding or writing throws.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Brimlow.Art.Tests;

/// <summary>Writes contact sheets for people to look over, and measures drawing time (printed, not asserted).</summary>
public class SheetTests(ITestOutputHelper output)
{
    /// <summary>
    /// Needs a recipe for every name in PaintRecipe.Patterns, because the pattern sheet looks each
    /// one up with First, which throws if none matches. The order matters too: the sheets pick
    /// paints by index.
    /// </summary>
    public static readonly PaintRecipe[] SamplePaints =
    [
        new("camo", ["#5B6B3A", "#8C7F55", "#2F3526", "#B8A77A"]),
        new("fade", ["#FF5FA2", "#FFC857", "#4CC9F0", "#7B2FF7"]),
        new("tiger", ["#E89B2E", "#1C1A17", "#F4C36A"]),
        new("carbon", ["#2A2D33", "#5A606B"]),
        new("hex", ["#1B3B5A", "#58D3F7", "#F7B32B"]),
        new("damascus", ["#8E949C", "#3C4047", "#C9CED6"]),
        new("flames", ["#1A1A1E", "#C0261B", "#FF8C1A", "#FFE45C"]),
        new("marble", ["#EDEAE4", "#3A3A40", "#C9B79C"]),
        new("digital", ["#3E5C76", "#748CAB", "#1D2D44", "#F0EBD8"]),
        new("stripes", ["#F2F2F2", "#D7263D", "#1B1B1E"]),
        new("splatter", ["#1E1E24", "#FF3CAC", "#2BD2FF", "#FAFF00"]),
        new("waves", ["#0B3954", "#087E8B", "#BFD7EA"]),
        new("dots", ["#FFD23F", "#3B1F2B", "#EE4266"]),
        new("circuit", ["#0D1B2A", "#39FF14", "#00E5FF"]),
        new("gradient", ["#12C2E9", "#C471ED", "#F64F59"]),
        new("solid", ["#8A2BE2"]),
    ];

    /// <summary>
    /// The large item sheet reads entries 2 and 3, so the list can't shrink below four.
    /// </summary>
    public static readonly string[] Models = ["Alpha", "Bravo", "Corvid", "Dusk", "Ember", "Falcon", "Grove", "Harrow", "Ibis", "Jackal"];

    public static readonly (string name, string[] palette)[] Maps =
    [
        ("Dunes", ["#D8C08A", "#B09066", "#6A6256", "#3A8FB7", "#7A9A4A"]),
        ("Harbour", ["#8FA07A", "#B8B0A0", "#4A4C54", "#2E6A9E", "#3E7A3A"]),
        ("Frostline", ["#E6ECF2", "#9AA8B8", "#5A6270", "#6FA8D6", "#4A6A5A"]),
        ("Old Quarter", ["#B89A78", "#A0563E", "#52483F", "#4A7F9A", "#6A8A3A"]),
        ("Saltmarsh", ["#A9B28A", "#C2B59B", "#5A5A60", "#3E7C8C", "#4F7A3A"]),
        ("Sunfort", ["#E2C48E", "#C9A06A", "#7A6A55", "#3A8FB7", "#6E8F3A"]),
        ("Ironyard", ["#8A8F96", "#6A707A", "#3A3C42", "#2E5E8E", "#4E6E3E"]),
        ("Copper Bay", ["#C9A27A", "#B86B4A", "#4E4A48", "#2A7AA8", "#5A8A4A"]),
    ];

    /// <summary>
    /// Creates the folder on each read, which does nothing if it exists, so callers can write
    /// without a setup step. It lies beside the test binaries.
    /// </summary>
    public static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "art-output");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>
    /// Overwrites the file of an earlier run and prints the full path so it can be found from the
    /// test output.
    /// </summary>
    private string Save(string file, Picture sheet)
    {
        var path = Path.Combine(OutDir, file);
        File.WriteAllBytes(path, Png.Encode(sheet));
        output.WriteLine($"contact sheet: {path}");
        return path;
    }

    [Fact]
    public void WritesContactSheets()
    {
        var all = new List<(string, Picture)>();
        var items = new List<(string, Picture)>();
        // Times only the first item loop; the larger pictures and the sheet composing below stay
        // out of the mean.
        var sw = Stopwatch.StartNew();
        int n = 0;
        foreach (var cat in ItemArt.Categories)
            for (int i = 0; i < Models.Length; i++)
            {
                // Shifts the paint by the length of the category name, so categories of different
                // name lengths start at different paints. For "rifle" (5), model 0 gets entry 5,
                // damascus, and model 9 entry 14, gradient.
                var paint = SamplePaints[(i + cat.Length) % SamplePaints.Length];
                items.Add(($"{cat} {Models[i]} {paint.Pattern}", ItemArt.SkinnedItem(cat, Models[i], paint)));
                n++;
            }
        sw.Stop();
        output.WriteLine($"item picture 256x192: {sw.Elapsed.TotalMilliseconds / n:F2} ms each (mean of {n}, first calls include warm-up)");
        Save("items.png", ContactSheet.Compose(items, 256, 192, 10));
        all.AddRange(items);

        var detail = new List<(string, Picture)>();
        // Takes models 2 and 3 with paints five apart: "rifle" gives entries 5 and 10, damascus
        // and splatter. These pictures stay out of the combined sheet, which already has the items
        // at normal size.
        foreach (var cat in ItemArt.Categories)
            for (int i = 0; i < 2; i++) detail.Add(($"{cat} {Models[i + 2]}", ItemArt.SkinnedItem(cat, Models[i + 2], SamplePaints[(i * 5 + cat.Length) % SamplePaints.Length], 384, 288)));
        Save("items-large.png", ContactSheet.Compose(detail, 384, 288, 4));

        // Five wear levels of two items, ordered by wear first, so rifle and knife alternate
        // through the ten pictures. Both use the fade paint, which leaves wear as the only change
        // along each item.
        var wear = new[] { 0f, 0.15f, 0.4f, 0.7f, 1f }
            .SelectMany(w => new[] { ("rifle", "Falcon"), ("knife", "Corvid") }.Select(m => ($"{m.Item1} wear {w:0.00}", ItemArt.SkinnedItem(m.Item1, m.Item2, SamplePaints[1] with { Wear = w }))))
            .ToList();
        Save("wear.png", ContactSheet.Compose(wear, 256, 192, 5));
        all.AddRange(wear);

        var patterns = PaintRecipe.Patterns.Select(p => (p, ItemArt.SkinnedItem("rifle", "Bravo", SamplePaints.First(s => s.Pattern == p)))).ToList();
        Save("patterns.png", ContactSheet.Compose(patterns, 256, 192, 8));

        var crates = new List<(string, Picture)>();
        // One pair of colours per crate; the loop below runs to 4 and indexes this array, so the
        // two counts must stay equal.
        string[][] colours = [["#2F5D9E", "#F2B134"], ["#7A1F2B", "#E8E0D0"], ["#1F6F50", "#9BE564"], ["#4B2A7A", "#FF7AC6"]];
        foreach (var style in CrateArt.Styles)
            for (int i = 0; i < 4; i++)
                crates.Add(($"{style} {i}", CrateArt.Crate($"{style} crate {i}", colours[i][0], colours[i][1], style)));
        crates.Add(("unusual", CrateArt.UnusualMark(256)));
        crates.Add(("special knife", CrateArt.SpecialItem("crescent_blade", null, "#FFC673", 256)));
        crates.Add(("special gloves", CrateArt.SpecialItem(null, "racer_gloves", "#FFC673", 256)));
        crates.Add(("special both", CrateArt.SpecialItem("wraith_dagger", "tactical_mitts", "#FFC673", 256)));
        Save("crates.png", ContactSheet.Compose(crates, 256, 256, 6));
        all.AddRange(crates);

        var badges = Enumerable.Range(1, 40).Select(l => ($"rank {l}", BadgeArt.Rank(l))).ToList();
        badges.AddRange(Enumerable.Range(1, 18).Select(i => ($"skill {i}", BadgeArt.SkillGroup(i))));
        Save("badges.png", ContactSheet.Compose(badges, 128, 128, 10));
        all.AddRange(badges);

        var maps = Maps.Select(m => (m.name, MapArt.Map(m.name, m.palette))).ToList();
        Save("maps.png", ContactSheet.Compose(maps, 384, 216, 2));
        all.AddRange(maps);

        var portraits = Enumerable.Range(0, PortraitArt.Count).Select(i => ($"gangster {i}", PortraitArt.Gangster(i))).ToList();
        Save("portraits.png", ContactSheet.Compose(portraits, 256, 256, 5));
        all.AddRange(portraits);

        // The unlisted name puts the fallback glyph on the sheet beside the real icons.
        var icons = IconArt.Names.Append("no_such_icon").Select(nm => (nm, IconArt.Icon(nm))).ToList();
        Save("icons.png", ContactSheet.Compose(icons, 96, 96, 13));
        all.AddRange(icons);

        var panels = new List<(string, Picture)>
        {
            ("rounded", PanelArt.RoundedRect(120, 80, 16, "#2B3245", "#F2B134", 3)),
            ("gradient", PanelArt.Gradient(120, 80, "#4CC9F0", "#1D2D44")),
            ("glow", PanelArt.Glow(120, "#FFD24A")),
            ("circle", PanelArt.Circle(100, "#EE4266")),
        };
        Save("panels.png", ContactSheet.Compose(panels, 192, 144, 4));
        all.AddRange(panels);

        // Comes after all the sections, since it shows what they have collected so far. Its cells
        // are one common size although the pictures range from small icons to 384 x 216 maps.
        var path = Save("contact-sheet.png", ContactSheet.Compose(all, 192, 144, 12));
        Assert.True(File.Exists(path));

        // the sounds, to listen to
        var sounds = new List<(string, Sound)>
        {
            ("tick", SoundArt.Tick()), ("click", SoundArt.Click()), ("coin", SoundArt.Coin()),
            ("match", SoundArt.Match()), ("spend", SoundArt.Spend()), ("error", SoundArt.Error()),
        };
        // Adds seven drop sounds, t from 0 to 6, which with the six above makes 13 files. Each
        // name becomes a file name, so a repeated name would overwrite the earlier sound.
        for (int t = 0; t <= 6; t++) sounds.Add(($"drop{t}", SoundArt.Drop(t)));
        foreach (var (name, snd) in sounds) File.WriteAllBytes(Path.Combine(OutDir, name + ".wav"), Wav.Encode(snd));
        output.WriteLine($"sounds: {OutDir}/*.wav");
    }
}
