using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Inventory;
using Brimlow.Schemas;

namespace Brimlow.Benchmarks;

/// <summary>
/// The main thread's work when the collection book or its luck part is opened: the book read from the catalogue, the
/// statistics (10,000 history details) and what is owned (N items), the luck lines, the money series and the best
/// drops. Goal (median): under 16 ms at 200,000 items (the cells themselves are made a section a frame).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CollectionBookBenchmarks
{
    [Params(1000, 200000)]
    public int Items;

    private string _dir = "";
    private EngineHost? _host;
    private StorageService _storage = null!;
    private AssetStorage _catalogue = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_dir, _host, _storage) = SaveBenchmarks.StartStorage(Items);
        var index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        var read = CatalogueReader.ReadFromIndex(index);
        _catalogue = new AssetStorage();
        if (read.Catalog == null || !_catalogue.Index(read.Catalog)) throw new InvalidOperationException("the shipped catalogue does not load");
        var skins = _catalogue.ItemsSkinned.Values.ToList();
        var tiers = _catalogue.Rarities.Values.Select(r => (r, 1.0 / _catalogue.Rarities.Count)).ToList();
        var random = new Random(3);
        for (int i = 0; i < DropHistory.MaxDetails; i++)
        {
            var skin = skins[random.Next(skins.Count)];
            DropHistory.Record(_storage.Statistics, DropSource.Crate("bench"), skin, new InventoryItem { ProtoName = skin.name, Quality = (float)random.NextDouble() }, 2f, 0f, tiers);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int OpenBook() => CollectionBook.Sections(_catalogue, _storage.Statistics, _storage.Inventory, _storage.Team).Count;

    [Benchmark]
    public int OpenLuck() => CollectionBook.Luck(_catalogue, _storage.Statistics).Count
        + CollectionBook.SpentAgainstValue(_storage.Statistics).Count + CollectionBook.BestDrops(_storage.Statistics).Count;
}
