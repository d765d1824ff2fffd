using BenchmarkDotNet.Attributes;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Benchmarks;

/// <summary>
/// Saving as you play with N owned items. The main thread pays, every frame, the fingerprint that tells whether
/// anything changed (<see cref="Stamp"/>), and once a change is due, the fingerprint and the copy the worker
/// encodes (<see cref="SaveKickoff"/>). The worker's whole save (<see cref="WholeSave"/>: copy, encode, eight files
/// written, flushed and renamed) bounds how soon a change reaches the disk. Goals (medians): the fingerprint well
/// under 0.1 ms; the kickoff under 8 ms at 200,000 items (a 33 ms frame keeps its room); the whole save well under
/// the 1 s between saves.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveAsYouPlayBenchmarks
{
    [Params(50000, 200000)]
    public int Items;

    private string _dir = "";
    private EngineHost? _host;
    private StorageService _storage = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_dir, _host, _storage) = SaveBenchmarks.StartStorage(Items);
        PersistDataSerializer.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(60));
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The per-frame check: nothing changed.</summary>
    [Benchmark]
    public SaveStamp Stamp() => SaveStamp.Of(_storage);

    /// <summary>A sale's change, then what the main thread does to start its save (fingerprint and copy).</summary>
    [Benchmark]
    public SaveRecords SaveKickoff()
    {
        _storage.Player.Money += 1f;
        _ = SaveStamp.Of(_storage);
        return SaveRecords.SnapshotOf(_storage);
    }

    /// <summary>The worker's part: one whole commit of the eight files.</summary>
    [Benchmark]
    public void WholeSave()
    {
        _storage.Player.Money += 1f;
        PersistDataSerializer.WriteAll(SaveRecords.SnapshotOf(_storage));
    }
}
