/*
 * Tests the picture generators through the bytes they return, comparing pictures drawn in the same
 * run with one another instead of with stored images. Equal inputs must give equal bytes, changed
 * inputs different bytes, and a drawing must cover enough of its frame in enough colours, which
 * AssertNotBlank checks with the help of DistinctColours. Theory rows come from the generators'
 * own name lists, so a name added there is tested without an edit here. The later tests cover
 * finishes, PNG coding, hex colours, blitting and the hash. The tests share just the Camo recipe
 * and need no order.
 */
namespace Brimlow.Art.Tests;

public class ArtTests
{
    /// <summary>
    /// Tests that need a variant take a copy through a with expression, so this shared recipe stays
    /// as it is for the others.
    /// </summary>
    private static readonly PaintRecipe Camo = new("camo", ["#5B6B3A", "#8C7F55", "#2F3526", "#B8A77A"]);

    /// <summary>
    /// Counts the different RGB values among pixels with alpha above 200, so faint edge pixels
    /// can't raise the count of an otherwise flat picture.
    /// </summary>
    private static int DistinctColours(Picture p)
    {
        var set = new HashSet<int>();
        // Rgba holds four bytes per pixel in the order R, G, B, A. The three colour bytes are
        // packed into one int as the set's key: 0x5B, 0x6B, 0x3A become 0x5B6B3A.
        for (int i = 0; i < p.Rgba.Length; i += 4)
            if (p.Rgba[i + 3] > 200) set.Add(p.Rgba[i] << 16 | p.Rgba[i + 1] << 8 | p.Rgba[i + 2]);
        return set.Count;
    }

    /// <summary>
    /// Requires both coverage and variety, since a single flat block would pass on coverage alone.
    /// For a 256 x 192 item, 0.08 asks for about 3,932 of 49,152 pixels.
    /// </summary>
    private static void AssertNotBlank(Picture p, float minCoverage, int minColours = 3)
    {
        // The cast comes before the division; with two ints, anything short of a full picture
        // would give 0.
        float cover = p.CountOpaque() / (float)(p.Width * p.Height);
        Assert.True(cover >= minCoverage, $"only {cover:P1} opaque");
        Assert.True(DistinctColours(p) >= minColours, $"only {DistinctColours(p)} colours");
    }

    public static TheoryData<string> Categories() => [.. ItemArt.Categories];
    public static TheoryData<string> Patterns() => [.. PaintRecipe.Patterns];
    /// <summary>
    /// One unlisted name is added so that the fallback glyph has to meet the same rules as the
    /// listed icons.
    /// </summary>
    public static TheoryData<string> Icons() => [.. IconArt.Names, "no_such_icon"];

    [Theory]
    [MemberData(nameof(Categories))]
    public void ItemsAreDeterministicAndVaryByModelAndPaint(string category)
    {
        var a = ItemArt.SkinnedItem(category, "Ridgeback", Camo);
        // The colours are the same text in a new array, so the match with the first picture must
        // come from the values and not from a shared array reference.
        var b = ItemArt.SkinnedItem(category, "Ridgeback", Camo with { Colors = ["#5B6B3A", "#8C7F55", "#2F3526", "#B8A77A"] });
        Assert.Equal(a.Rgba, b.Rgba);
        Assert.Equal((256, 192), (a.Width, a.Height));
        AssertNotBlank(a, 0.08f, 40);
        // Different model names give different silhouettes (not just different pixels): compare alpha.
        int differing = 0;
        var names = new[] { "Ridgeback", "Marten", "Solace", "Quill", "Tamarack", "Vesper" };
        // Keeps every fourth byte, the alpha, so two models that differ only in shading count as
        // the same silhouette.
        var alphas = names.Select(n => ItemArt.Model(category, n)).Select(p => p.Rgba.Where((_, i) => i % 4 == 3).ToArray()).ToList();
        for (int i = 0; i < alphas.Count; i++)
            for (int j = i + 1; j < alphas.Count; j++)
                if (!alphas[i].SequenceEqual(alphas[j])) differing++;
        // Each pair is compared once because j starts after i. Six names make 6 * 5 / 2 = 15
        // pairs, and all 15 must differ.
        Assert.Equal(names.Length * (names.Length - 1) / 2, differing);
        var other = ItemArt.SkinnedItem(category, "Ridgeback", new PaintRecipe("stripes", ["#F2F2F2", "#D7263D"]));
        Assert.NotEqual(a.Rgba, other.Rgba);
    }

    /// <summary>
    /// Guards against models that share a silhouette, over a longer run of names than the six above
    /// and at the smaller size of 128 x 96.
    /// </summary>
    [Fact]
    public void ThirtyModelsOfACategoryHaveThirtyShapes()
    {
        foreach (var cat in ItemArt.Categories)
        {
            // The alpha bytes are hashed to a hex string because Distinct compares strings by
            // content but arrays by reference; with raw arrays the count would be 30 whatever was
            // drawn.
            var shapes = Enumerable.Range(0, 30)
                .Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(ItemArt.Model(cat, $"Model {i}", 128, 96).Rgba.Where((_, j) => j % 4 == 3).ToArray())))
                .Distinct().Count();
            Assert.True(shapes == 30, $"{cat}: {shapes} distinct silhouettes of 30");
        }
    }

    /// <summary>
    /// Model and colours stay fixed, so only the pattern name can make two pictures differ. Unknown
    /// patterns draw as solid, so a listed pattern without a look of its own would match solid here
    /// and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void EveryPatternIsItsOwnLook(string pattern)
    {
        var colours = new[] { "#1B3B5A", "#F7B32B", "#D7263D", "#58D3F7" };
        var pic = ItemArt.SkinnedItem("rifle", "Bravo", new PaintRecipe(pattern, colours));
        // The solid pattern is held to 20 colours and the others to 60, as it has no pattern to
        // add further shades.
        AssertNotBlank(pic, 0.08f, pattern == "solid" ? 20 : 60);
        foreach (var other in PaintRecipe.Patterns.Where(p => p != pattern))
            Assert.NotEqual(pic.Rgba, ItemArt.SkinnedItem("rifle", "Bravo", new PaintRecipe(other, colours)).Rgba);
    }

    /// <summary>
    /// Bad data must still give a picture. An unknown pattern has to equal solid byte for byte,
    /// while bad colours, an empty palette and an unknown category only have to draw something
    /// visible.
    /// </summary>
    [Fact]
    public void UnknownInputsFallBackInsteadOfFailing()
    {
        var solid = ItemArt.SkinnedItem("pistol", "P", new PaintRecipe("solid", ["#123456"]));
        Assert.Equal(solid.Rgba, ItemArt.SkinnedItem("pistol", "P", new PaintRecipe("no-such-pattern", ["#123456"])).Rgba);
        AssertNotBlank(ItemArt.SkinnedItem("pistol", "P", new PaintRecipe("camo", ["not a colour"])), 0.08f);
        AssertNotBlank(ItemArt.SkinnedItem("pistol", "P", new PaintRecipe("camo", [])), 0.08f);
        AssertNotBlank(ItemArt.SkinnedItem("unknown-category", "P", Camo), 0.08f);
        // Combines an empty model name, full wear and zero scale in one call, with a lower
        // coverage limit than the other cases.
        AssertNotBlank(ItemArt.SkinnedItem("knife", "", Camo with { Wear = 1f, Scale = 0f }), 0.05f);
    }

    [Fact]
    public void ItemsCanBeDrawnAtOtherSizesAndFromManyThreads()
    {
        var small = ItemArt.SkinnedItem("smg", "Wasp", Camo, 128, 96);
        Assert.Equal((128, 96), (small.Width, small.Height));
        AssertNotBlank(small, 0.08f);
        // The reference is drawn on one thread first, so the parallel results are compared with an
        // undisturbed picture and not just with each other.
        var expected = ItemArt.SkinnedItem("sniper", "Heron", Camo).Rgba;
        var results = new byte[16][];
        // Each iteration writes only its own slot, so the array needs no lock, and the comparison
        // waits until Parallel.For has finished them all.
        Parallel.For(0, results.Length, i => results[i] = ItemArt.SkinnedItem("sniper", "Heron", Camo).Rgba);
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void IconsAreWhiteGlyphs(string name)
    {
        var p = IconArt.Icon(name);
        float cover = p.CountOpaque() / (float)(p.Width * p.Height);
        // The lower limit catches an empty icon, the upper one a glyph that has turned into a
        // filled square.
        Assert.InRange(cover, 0.08f, 0.85f);
        // Even barely visible edge pixels must be pure white, so the shape is carried by alpha
        // alone and no dark fringe appears.
        for (int i = 0; i < p.Rgba.Length; i += 4)
            if (p.Rgba[i + 3] > 0) Assert.True(p.Rgba[i] == 255 && p.Rgba[i + 1] == 255 && p.Rgba[i + 2] == 255);
    }

    [Fact]
    public void IconsDifferFromEachOtherAndUnknownShowsTheQuestionMark()
    {
        var hashes = IconArt.Names.Select(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(IconArt.Icon(n).Rgba))).ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        // The listed icons have just been shown to differ, so two different names with equal bytes
        // mean that a name without its own icon gets a shared glyph.
        Assert.Equal(IconArt.Icon("whatever").Rgba, IconArt.Icon("???").Rgba);
    }

    /// <summary>
    /// Ranks 1 to 40 and skill groups 1 to 18 go into one list of 58, so a rank that looks like a
    /// skill group fails as well as two equal ranks.
    /// </summary>
    [Fact]
    public void BadgesAreDrawnAndAllDiffer()
    {
        var ranks = Enumerable.Range(1, 40).Select(l => BadgeArt.Rank(l)).ToList();
        var skills = Enumerable.Range(1, 18).Select(i => BadgeArt.SkillGroup(i)).ToList();
        foreach (var p in ranks.Concat(skills)) AssertNotBlank(p, 0.25f, 30);
        var all = ranks.Concat(skills).Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rgba))).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Levels outside the range take the nearest end: 99 draws as 40, and 0 draws as 1.
        Assert.Equal(BadgeArt.Rank(40).Rgba, BadgeArt.Rank(99).Rgba);
        Assert.Equal(BadgeArt.Rank(1).Rgba, BadgeArt.Rank(0).Rgba);
    }

    [Fact]
    public void CratesPortraitsMapsAndPanelsAreDrawn()
    {
        // Name and colours are the same for each style, so the style alone must make the crates
        // differ.
        var crates = CrateArt.Styles.Select(s => CrateArt.Crate("Northwind", "#2F5D9E", "#F2B134", s)).ToList();
        foreach (var c in crates) AssertNotBlank(c, 0.3f, 40);
        Assert.Equal(crates.Count, crates.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(c.Rgba))).Distinct().Count());
        Assert.NotEqual(CrateArt.Crate("Northwind", "#2F5D9E", "#F2B134", "community").Rgba, CrateArt.Crate("Southgate", "#2F5D9E", "#F2B134", "community").Rgba);
        // Relies on "community" being the first entry of CrateArt.Styles; reordering that list
        // breaks this line though the drawing is unchanged.
        Assert.Equal(crates[0].Rgba, CrateArt.Crate("Northwind", "#2F5D9E", "#F2B134", "community").Rgba);
        AssertNotBlank(CrateArt.UnusualMark(), 0.2f, 30);
        var portraits = Enumerable.Range(0, 5).Select(i => PortraitArt.Gangster(i)).ToList();
        foreach (var p in portraits) AssertNotBlank(p, 0.6f, 50);
        Assert.Equal(5, portraits.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rgba))).Distinct().Count());
        var map = MapArt.Map("Dunes", ["#D8C08A", "#B09066"]);
        Assert.Equal((384, 216), (map.Width, map.Height));
        // A map has to fill its whole frame, hence 0.99 where items need only 0.08.
        AssertNotBlank(map, 0.99f, 100);
        Assert.Equal(map.Rgba, MapArt.Map("Dunes", ["#D8C08A", "#B09066"]).Rgba);
        Assert.NotEqual(map.Rgba, MapArt.Map("Harbour", ["#D8C08A", "#B09066"]).Rgba);
        var panel = PanelArt.RoundedRect(64, 40, 12, "#203040", "#FFFFFF", 2);
        // With a radius of 12, the centre of pixel (0, 0) lies 11.5 * √2, about 16.3, from the
        // centre of the corner arc, so it falls outside the shape and stays clear.
        Assert.Equal(0, panel.GetPixel(0, 0).A);
        Assert.Equal(new Rgba32(0x20, 0x30, 0x40, 255), panel.GetPixel(32, 20));
        Assert.Equal(new Rgba32(255, 255, 255, 255), panel.GetPixel(32, 0));
        var ring = PanelArt.RoundedRect(64, 40, 12, "#00000000", "#FFFFFF", 2); // a clear panel with a border is a ring
        Assert.Equal(0, ring.GetPixel(32, 20).A);
        Assert.Equal(255, ring.GetPixel(32, 0).A);
        var glass = PanelArt.RoundedRect(64, 40, 12, "#20304080", "#FFFFFF", 2);
        Assert.Equal(0x20, glass.GetPixel(32, 20).R); // not tinted by the border colour
        // The fill's alpha 0x80 is 128; one step either way is allowed for rounding.
        Assert.InRange(glass.GetPixel(32, 20).A, 127, 129);
        var grad = PanelArt.Gradient(4, 11, "#000000", "#FFFFFF");
        // Opposite corners are read to show that the gradient reaches both end colours exactly and
        // does not stop a step short.
        Assert.Equal(0, grad.GetPixel(0, 0).R); Assert.Equal(255, grad.GetPixel(3, 10).R);
        Assert.Equal(0, PanelArt.Glow(64, "#FFD24A").GetPixel(0, 0).A);
        Assert.True(PanelArt.Glow(64, "#FFD24A").GetPixel(32, 32).A > 200);
        Assert.Equal(255, PanelArt.Circle(64, "#FF0000").GetPixel(32, 32).A);
    }

    /// <summary>
    /// Checks sizes only, since a picture of 1 x 1 has no room for the coverage and colour rules.
    /// The rows go from a single pixel to very tall and very wide, and the calls mix in bad
    /// colours, null models, an empty palette and a negative portrait index.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 300)]
    [InlineData(1000, 40)]
    public void OddSizesDrawWithoutFailing(int w, int h)
    {
        foreach (var cat in ItemArt.Categories) Assert.Equal((w, h), Size(ItemArt.SkinnedItem(cat, "Odd", Camo, w, h)));
        Assert.Equal((w, h), Size(MapArt.Map("Odd", [], w, h)));
        foreach (var style in CrateArt.Styles) Assert.Equal((w, w), Size(CrateArt.Crate("Odd", "#000000", "#FFFFFF", style, w)));
        Assert.Equal((w, w), Size(CrateArt.UnusualMark(w)));
        Assert.Equal((w, w), Size(CrateArt.SpecialItem("Odd", "Odd", "bad", w)));
        Assert.Equal((w, w), Size(CrateArt.SpecialItem(null, null, "#FFC673", w)));
        Assert.Equal((w, w), Size(BadgeArt.Rank(5, w))); Assert.Equal((w, w), Size(BadgeArt.SkillGroup(5, w)));
        Assert.Equal((w, w), Size(PortraitArt.Gangster(-3, w)));
        Assert.Equal((w, w), Size(IconArt.Icon("lock", w)));
        // A radius of 40 is larger than half of every height here except 300, so corners that
        // would overlap must not upset the drawing.
        Assert.Equal((w, h), Size(PanelArt.RoundedRect(w, h, 40, "#FFFFFF", "#000000", 4)));
        Assert.Equal((w, h), Size(PanelArt.Gradient(w, h, "#FFFFFF", "bad")));
        Assert.NotNull(PanelArt.Glow(w, "#FFFFFF")); Assert.NotNull(PanelArt.Circle(w, "#FFFFFF"));
        static (int, int) Size(Picture p) => (p.Width, p.Height);
    }

    /// <summary>
    /// Draws one item at five wear levels and measures how far each moves from the unworn picture.
    /// Wear must add visible change at every step and depend on nothing but the recipe.
    /// </summary>
    [Theory]
    [InlineData("rifle", "kodiak_kr", "tiger")]
    [InlineData("pistol", "hornet_p8", "solid")]
    [InlineData("knife", "fang_folder", "solid")]
    [InlineData("gloves", "racer_gloves", "camo")]
    public void WearShowsMoreAtEachQualityAndAnItemIsTheSameEveryTimeItIsDrawn(string category, string model, string pattern)
    {
        var paint = new PaintRecipe(pattern, ["#C0261B", "#1C1A17", "#F4C36A"], Tier: 3);
        float[] wears = [0f, 0.28f, 0.5f, 0.74f, 1f];
        var pics = wears.Select(w => ItemArt.SkinnedItem(category, model, paint with { Wear = w })).ToList();
        // a pure function of the recipe and the wear: the same bytes again, and from other threads
        var again = new byte[4][];
        // Slot i holds wear i + 1, so the four slots redraw wears 0.28 to 1. Wear 0 is checked
        // below against a recipe that leaves Wear at its default.
        Parallel.For(0, again.Length, i => again[i] = ItemArt.SkinnedItem(category, model, paint with { Wear = wears[i + 1] }).Rgba);
        for (int i = 0; i < again.Length; i++) Assert.Equal(pics[i + 1].Rgba, again[i]);
        Assert.Equal(pics[0].Rgba, ItemArt.SkinnedItem(category, model, paint).Rgba);
        // every two qualities differ, and the worse one differs more from the new one
        int opaque = pics[0].CountOpaque();
        // The first entry compares the new picture with itself and is 0, so even the lightest wear
        // has to change at least one pixel to pass the strict growth check.
        var fromNew = pics.Select(p => Differing(pics[0], p)).ToList();
        for (int i = 1; i < pics.Count; i++)
        {
            Assert.True(fromNew[i] > fromNew[i - 1], $"wear {wears[i]} changes {fromNew[i]} pixels, wear {wears[i - 1]} {fromNew[i - 1]}");
            for (int j = 0; j < i; j++) Assert.NotEqual(pics[i].Rgba, pics[j].Rgba);
        }
        Assert.True(fromNew[^1] > opaque / 4, $"Battle-Scarred changes only {fromNew[^1]} of {opaque} pixels");

        // Counts pixels whose R, G and B differences add up to more than 24: 10 + 8 + 6 is not
        // counted, 10 + 8 + 7 is. Alpha is ignored, and both pictures must have the same size
        // because the loop runs over the first one's length.
        static int Differing(Picture a, Picture b)
        {
            int n = 0;
            for (int i = 0; i < a.Rgba.Length; i += 4)
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24) n++;
            return n;
        }
    }

    /// <summary>
    /// A known finish name wins over the tier. With no name the tier decides together with the
    /// pattern or category, since tier 6 gives Polished on the solid knife and Leather on the camo
    /// gloves. An unknown name resolves like none, as the first and last rows show.
    /// </summary>
    [Theory]
    [InlineData("solid", 0, "rifle", null, Finish.Matte)]
    [InlineData("tiger", 0, "pistol", null, Finish.Matte)]
    [InlineData("carbon", 4, "smg", null, Finish.Gloss)]
    [InlineData("solid", 6, "knife", null, Finish.Polished)]
    [InlineData("camo", 6, "gloves", null, Finish.Leather)]
    [InlineData("camo", 0, "rifle", "anodised", Finish.Anodised)]
    [InlineData("solid", 0, "rifle", "no such finish", Finish.Matte)]
    public void TheFinishIsTheRecipesOrFollowsTheTier(string pattern, int tier, string category, string? named, Finish expected)
    {
        Assert.Equal(expected, Finishes.Resolve(new PaintRecipe(pattern, ["#336699"], Finish: named, Tier: tier), category));
    }

    /// <summary>
    /// Forces each finish onto the same rifle and paint to compare the looks, then checks the
    /// automatic choice: for every pattern, tier 0 must land in the plain set and tier 5 outside
    /// it.
    /// </summary>
    [Fact]
    public void EveryFinishLooksItsOwnAndTheRarestTiersGetTheRichest()
    {
        var pics = PaintRecipe.Finishes.Select(f => ItemArt.SkinnedItem("rifle", "Bravo", Camo with { Finish = f }).Rgba).ToList();
        for (int i = 0; i < pics.Count; i++)
            for (int j = i + 1; j < pics.Count; j++) Assert.NotEqual(pics[i], pics[j]);
        var plain = new[] { Finish.Matte, Finish.Gloss, Finish.Patina };
        foreach (var pattern in PaintRecipe.Patterns)
        {
            Assert.Contains(Finishes.Resolve(new PaintRecipe(pattern, ["#336699"], Tier: 0), "rifle"), plain);
            Assert.DoesNotContain(Finishes.Resolve(new PaintRecipe(pattern, ["#336699"], Tier: 5), "rifle"), plain);
        }
    }

    [Fact]
    public void PngRoundTripsAndRejectsDamage()
    {
        var pic = ItemArt.SkinnedItem("knife", "Talon", Camo);
        var png = Png.Encode(pic);
        Assert.Equal(pic.Rgba, Png.Decode(png).Rgba);
        Assert.Equal(png, Png.Encode(pic));
        var bad = (byte[])png.Clone();
        // The signature and the IHDR chunk take bytes 0 to 32 and the next chunk's length 33 to
        // 36, so byte 40 is the last letter of that chunk's type. The chunk's CRC covers it, so
        // the flip must be noticed. The change is made on a clone because the intact bytes are cut
        // short next.
        bad[40] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => Png.Decode(bad));
        Assert.Throws<InvalidDataException>(() => Png.Decode(png[..30]));
        Assert.Throws<InvalidDataException>(() => Png.Decode([1, 2, 3]));
    }

    /// <summary>
    /// The # is optional and either letter case works. Six digits mean alpha 255; with eight, the
    /// last two are the alpha, so 40 gives 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("102030", 16, 32, 48, 255)]
    public void HexColoursParse(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), Rgba32.FromHex(hex));
    }

    /// <summary>
    /// Parsing is strict and has no three-digit short form. Drawing is lenient, as the fallback
    /// test passes "not a colour" to a recipe, so callers of FromHex must expect the exception.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void BadHexColoursAreRejected(string hex) => Assert.Throws<FormatException>(() => Rgba32.FromHex(hex));

    /// <summary>
    /// Blits a half-transparent red 2 x 2 square over two opposite corners, so that one source
    /// pixel lands each time: (0, 0) on (3, 3), then (1, 1) on (0, 0). Red becomes 255 * 128 / 255
    /// = 128 and blue 127, while the opaque target keeps alpha 255. Pixel (1, 1) must stay blue.
    /// </summary>
    [Fact]
    public void BlitBlendsAndClips()
    {
        var dst = new Picture(4, 4);
        dst.Clear(new Rgba32(0, 0, 255, 255));
        var src = new Picture(2, 2);
        src.Clear(new Rgba32(255, 0, 0, 128));
        dst.Blit(src, 3, 3);
        dst.Blit(src, -1, -1);
        var c = dst.GetPixel(0, 0);
        Assert.InRange(c.R, 126, 130); Assert.InRange(c.B, 125, 129); Assert.Equal(255, c.A);
        Assert.Equal(new Rgba32(0, 0, 255, 255), dst.GetPixel(1, 1));
        Assert.InRange(dst.GetPixel(3, 3).R, 126, 130);
    }

    /// <summary>
    /// Pins the 32-bit results, because a changed hash would change whatever is derived from it.
    /// For "a", 0x811C9DC5 XOR 0x61 is 0x811C9DA4, which times 16777619, cut to 32 bits, is
    /// 0xE40C292C.
    /// </summary>
    [Fact]
    public void StableHashIsFnv1aOfUtf8()
    {
        Assert.Equal(0x811C9DC5u, StableHash.Fnv1a(""));
        Assert.Equal(0xE40C292Cu, StableHash.Fnv1a("a"));
        Assert.Equal(0xBF9CF968u, StableHash.Fnv1a("foobar"));
    }
}
