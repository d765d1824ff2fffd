using System.Diagnostics;
using Brimlow.Art;
using Brimlow.Catalogue;

namespace Brimlow.Benchmarks;

/// <summary>
/// `pictures [CACHE-DIR]`: makes every picture the shipped catalogue names once, on one thread, in a fresh process,
/// and prints the time (JIT included). Without a folder every picture is drawn; with one they go through the
/// picture cache there: an empty folder times a first start (drawn and kept), a filled one a later start (read).
/// Run it a few times and take the median.
/// </summary>
public static class PictureTimes
{
    public static void Run(string? cacheDir = null)
    {
        var cache = cacheDir == null ? null : new PictureCache(cacheDir);
        var index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        var result = CatalogueReader.ReadFromIndex(index);
        var storage = new AssetStorage();
        if (result.Catalog == null || !storage.Index(result.Catalog)) throw new InvalidOperationException("the shipped catalogue does not load");
        var refs = References(storage);
        var sw = Stopwatch.StartNew();
        long bytes = 0;
        var byKind = new SortedDictionary<string, (int n, double ms)>(StringComparer.Ordinal);
        foreach (var r in refs)
        {
            double t0 = sw.Elapsed.TotalMilliseconds;
            bytes += CatalogueAssets.MakePicture(r, storage, cache).Rgba.Length;
            string kind = r.StartsWith(CatalogueAssets.ITEM, StringComparison.Ordinal)
                ? "item " + storage.ItemsSkinned[r[CatalogueAssets.ITEM.Length..]].item_model.type.name
                : r[..(r.IndexOf('/') + 1)] + (r.EndsWith(CatalogueAssets.UNUSUAL_SUFFIX, StringComparison.Ordinal) ? " special" : "");
            var (n, ms) = byKind.GetValueOrDefault(kind);
            byKind[kind] = (n + 1, ms + sw.Elapsed.TotalMilliseconds - t0);
        }
        Console.WriteLine($"pictures: {refs.Count} catalogue pictures in {sw.Elapsed.TotalMilliseconds:F0} ms, one thread ({bytes / 1048576.0:F0} MB)"
            + (cache == null ? "" : $"; cache {cache.Folder}: {cache.Hits} read, {cache.Misses} drawn, {cache.Damaged} damaged"));
        foreach (var (kind, (n, ms)) in byKind) Console.WriteLine($"  {kind,-16} {n,4} in {ms,6:F0} ms");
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
