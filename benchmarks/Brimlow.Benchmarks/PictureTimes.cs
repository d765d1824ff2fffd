using System.Diagnostics;
using Brimlow.Art;
using Brimlow.Catalogue;

namespace Brimlow.Benchmarks;

/// <summary>
/// `pictures`: draws every picture the shipped catalogue names once, on one thread, in a fresh process, and prints
/// the time (cold: the first drawing of each, JIT included). Run it a few times and take the median.
/// </summary>
public static class PictureTimes
{
    public static void Run()
    {
        var index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        var result = CatalogueReader.ReadFromIndex(index);
        var storage = new AssetStorage();
        if (result.Catalog == null || !storage.Index(result.Catalog)) throw new InvalidOperationException("the shipped catalogue does not load");
        var refs = References(storage);
        var sw = Stopwatch.StartNew();
        long bytes = 0;
        foreach (var r in refs) bytes += CatalogueAssets.MakePicture(r, storage).Rgba.Length;
        Console.WriteLine($"pictures: {refs.Count} catalogue pictures in {sw.Elapsed.TotalMilliseconds:F0} ms, one thread ({bytes / 1048576.0:F0} MB)");
    }

    /// <summary>Every icon reference of the catalogue, each once.</summary>
    public static List<string> References(AssetStorage s)
    {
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
        return refs.Where(r => !string.IsNullOrEmpty(r)).Distinct().ToList();
    }
}
