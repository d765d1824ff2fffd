using Brimlow.Game.Tests.Harness;
using Brimlow.Art;
using Brimlow.Catalogue;
using Xunit.Abstractions;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>
/// Every icon reference of the shipped catalogue has a picture; the sheet of them all is written as a PNG. Drawing them
/// all once is timed and printed (not asserted): run this test alone for the cold time of every catalogue picture.
/// </summary>
[Collection(GameCollection.Name)]
public class ContactSheetTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_icon_reference_makes_a_distinct_non_blank_picture_and_the_sheet_is_written()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var s = host.Storage;
        Assert.True(s.IsLoaded, s.LoadError);

        var refs = new List<string>();
        refs.AddRange(s.ItemsSkinned.Values.Select(i => i.refIcon));
        foreach (var c in s.CasesBase.Values)
        {
            refs.Add(c.refIcon);
            if (c is CaseCommunity cc) refs.Add(cc.refIconUnusual);
            else if (c.AllGuns.Any(g => g.rarity.name == "unusual")) refs.Add(CatalogueAssets.CRATE + c.name + CatalogueAssets.UNUSUAL_SUFFIX);
        }
        refs.AddRange(s.XpRanks.Values.Select(r => r.refIcon));
        refs.AddRange(s.SkillGroups.Values.Select(g => g.refIcon));
        refs.AddRange(s.BattleMaps.Values.Select(m => m.refIcon));
        refs.AddRange(s.QuestsBase.Values.Select(q => q.refIcon));
        refs.AddRange(Enumerable.Range(0, 5).Select(n => "portrait/" + n));
        refs.Add(CatalogueAssets.AVATAR_ATLAS + "3]");
        Assert.DoesNotContain(refs, string.IsNullOrEmpty);

        var distinct = refs.Distinct().ToList();
        var pictures = new Dictionary<string, Picture>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        foreach (var r in distinct) pictures[r] = CatalogueAssets.MakePicture(r);
        output.WriteLine($"cold: {distinct.Count} catalogue pictures in {sw.Elapsed.TotalMilliseconds:F0} ms, one thread");
        foreach (var (r, p) in pictures) Assert.True(Opaque(p) > 0.05, r + " is blank");

        // the same name always yields the same picture; different skins yield different ones
        var first = s.ItemsSkinned.At(0);
        Assert.Equal(pictures[first.refIcon].Rgba, CatalogueAssets.MakePicture(first.refIcon).Rgba);
        var itemHashes = s.ItemsSkinned.Values.Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pictures[i.refIcon].Rgba))).ToList();
        Assert.Equal(itemHashes.Count, itemHashes.Distinct().Count());
        var crateHashes = s.CasesBase.Values.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pictures[c.refIcon].Rgba))).ToList();
        Assert.Equal(crateHashes.Count, crateHashes.Distinct().Count());

        var cells = refs.Distinct().Where(r => !r.StartsWith(CatalogueAssets.ICON, StringComparison.Ordinal))
            .Select(r => (r[(r.IndexOf('/') + 1)..], pictures[r])).ToList();
        var sheet = ContactSheet.Compose(cells, 128, 112, 24);
        string path = Path.Combine(AppContext.BaseDirectory, "catalogue-contact-sheet.png");
        File.WriteAllBytes(path, Png.Encode(sheet));
        Assert.True(new FileInfo(path).Length > 10_000);

        // one skin of each kind at the five wear classes, side by side, as the overview and the drop popup show them
        float[] qualities = [0.1f, 0.3f, 0.5f, 0.7f, 0.9f];
        var skins = new[] { "rifle", "pistol", "knife", "gloves" }
            .Select(t => s.ItemsSkinned.Values.Where(i => i.item_model.type.name == t).OrderByDescending(i => i.rarity.dropWeight < 100 ? 1 : 0).ThenBy(i => i.name, StringComparer.Ordinal).First());
        var strip = skins.SelectMany(skin => qualities.Select(q => (skin.name + " " + InventoryItemExt.QualityOf(q), CatalogueAssets.MakePicture(CatalogueAssets.ItemIcon(skin, q))))).ToList();
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "catalogue-wear-strip.png"), Png.Encode(ContactSheet.Compose(strip, 256, 192, 5)));
    }

    private static double Opaque(Picture p)
    {
        int n = 0;
        for (int i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] > 16) n++;
        return n / (double)(p.Width * p.Height);
    }
}
