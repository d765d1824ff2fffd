/*
 * Times building a name-indexed AssetStorage from the shipped catalogue by two routes: Load starts
 * from the index file on disk, LoadFromMemory from texts that Setup has already read. Setup has to
 * run first, because it fills the path and the parts that the two routes use. Both build a new
 * AssetStorage per call and return its count of skinned items, or 0 when reading or indexing
 * fails.
 */
using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;

namespace Brimlow.Benchmarks;

/// <summary>
/// Reading the shipped catalogue: the files read, parsed, checked and resolved, then indexed by
/// record name as the catalogue service does. Goal: under 200 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CatalogueBenchmarks
{
    private string _index = null!;
    private List<(string Name, string Text)> _parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        if (!File.Exists(_index)) throw new FileNotFoundException("the shipped catalogue is not beside the benchmarks", _index);
        var dir = Path.GetDirectoryName(_index)!;
        // JsonDocument rejects comments by default, so Skip lets the index contain them.
        var files = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_index),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
            .RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetString()!).ToList();
        _parts = files.Select(f => (f, File.ReadAllText(Path.Combine(dir, f)))).ToList();
        // A failed load returns 0 instead of throwing, so without this check the benchmark would
        // time the failure path.
        if (Load() == 0) throw new InvalidOperationException("the shipped catalogue does not load");
    }

    [Benchmark(Description = "read, check and index the catalogue from its files")]
    public int Load()
    {
        var result = CatalogueReader.ReadFromIndex(_index);
        if (result.Catalog == null) return 0;
        var storage = new AssetStorage();
        return storage.Index(result.Catalog) ? storage.ItemsSkinned.Count : 0;
    }

    [Benchmark(Description = "check and index the catalogue from text in memory")]
    public int LoadFromMemory()
    {
        var result = CatalogueReader.Read(_parts);
        if (result.Catalog == null) return 0;
        var storage = new AssetStorage();
        return storage.Index(result.Catalog) ? storage.ItemsSkinned.Count : 0;
    }
}
