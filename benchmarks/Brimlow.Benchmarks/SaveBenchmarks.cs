using BenchmarkDotNet.Attributes;
using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Benchmarks;

/// <summary>
/// The save path with 5,000 owned items: what the main thread pays when a background save is asked for
/// (the deep copy, or encoding to bytes as the alternative), and the whole save (copy, encode, eight files
/// written to a temp file, flushed to the disk and renamed).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBenchmarks
{
    public const int ITEMS = 5000;

    private string _dir = "";
    private EngineHost? _host;
    private StorageService _storage = null!;
    private SaveRecords _live = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_dir, _host, _storage) = StartStorage(ITEMS);
        _live = SaveRecords.From(_storage);
        PersistDataSerializer.Save(); // creates the folder and the files, as in a running game
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static void Fill(StorageService storage) => Fill(storage, ITEMS);

    /// <summary>A host with only the storage service, in a temp data folder, holding <paramref name="items"/> owned
    /// items (see <see cref="Fill(StorageService, int)"/>) and marked loaded.</summary>
    public static (string Dir, EngineHost Host, StorageService Storage) StartStorage(int items)
    {
        Log.Level = DebugLevel.None;
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-bench-" + Guid.NewGuid().ToString("N"));
        GamePaths.Use(dir);
        var host = new EngineHost(new ManualClock());
        host.Scenes.Register("bench", s => s.Create(nameof(StorageService)).AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("bench");
        var storage = StorageService.instance!;
        Fill(storage, items);
        storage.IsInited = true;
        return (dir, host, storage);
    }

    public static void Fill(StorageService storage, int count)
    {
        var rnd = new Random(7);
        var grades = new[] { InventoryItem.Types.GradeTag.Usual, InventoryItem.Types.GradeTag.Stattrak, InventoryItem.Types.GradeTag.Souvenir };
        for (int i = 0; i < count; i++)
        {
            storage.Inventory.Items.Add(new InventoryItem
            {
                ProtoName = "skin_model" + (i % 40) + "_paint" + (i % 311),
                Grade = grades[i % 3],
                Quality = (float)rnd.NextDouble(),
                Guid = Guid.NewGuid().ToString(),
            });
        }
        foreach (var m in storage.Team.Members)
        {
            foreach (var slot in new[] { "Knife", "Gloves", "Pistol", "Rifle", "Shotgun", "Smg", "Sniper" })
                m.Equip[slot] = new InventoryItem { ProtoName = "skin_" + slot, Quality = 0.1f, Guid = Guid.NewGuid().ToString() };
        }
        for (int i = 0; i < 6; i++)
        {
            storage.Quests.Items.Add(new Quest
            {
                Guid = Guid.NewGuid().ToString(),
                ProtoName = "quest" + i,
                Reward = new Reward { ProtoName = "reward_money", RewardAmount = 100 },
                AmountToGo = 10,
            });
        }
        storage.Statistics.LastTimeRewardWatched = Timestamp.FromDateTime(DateTime.UtcNow);
    }

    /// <summary>Main-thread cost of a background save: the deep copy of the eight records.</summary>
    [Benchmark(Baseline = true)]
    public SaveRecords SaveSnapshot_Clone() => SaveRecords.SnapshotOf(_storage);

    /// <summary>The alternative: encode the eight records to byte arrays on the main thread.</summary>
    [Benchmark]
    public int SaveSnapshot_EncodeToBytes()
    {
        int total = 0;
        foreach (var (record, _) in _live.Files())
            total += record.ToByteArray().Length;
        return total;
    }

    /// <summary>The whole background save: copy on this thread, then encode and write the eight files on a
    /// worker (temp file, flush to the disk, rename), waited for.</summary>
    [Benchmark]
    public void FullSave_Background() => PersistDataSerializer.SaveInBackground().GetAwaiter().GetResult();

    /// <summary>The synchronous save (cloud backup, developer panel).</summary>
    [Benchmark]
    public void FullSave_Sync() => PersistDataSerializer.Save();
}
