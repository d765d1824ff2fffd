/*
 * Prepares what the game's backup tests share: a running service, a signed-in player, separate
 * folders for two devices, and helpers that build, write and compare save records. xUnit makes a
 * new instance for each test, calls InitializeAsync before it and DisposeAsync after it, so
 * folders and server are fresh each time. The save lock and the hooks on PersistDataSerializer and
 * SaveArchive are static and outlive a test, which is why the collection runs serially and
 * DisposeAsync resets them.
 */
using Brimlow.Cloud;
using Brimlow.Core;
using Google.Protobuf;

namespace Brimlow.CloudServer.Tests.GameBackup;

/// <summary>The game's backup tests touch the process-wide save lock and save paths: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameBackupCollection
{
    public const string Name = "game backup";
}

/// <summary>A running service, two devices' folders and a player signed in on the first device.</summary>
public abstract class BackupFixture : IAsyncLifetime
{
    /// <summary>
    /// The new Guid gives each test a tree of its own, so leftovers from a failed run cannot leak
    /// in.
    /// </summary>
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "brimlow-backup-" + Guid.NewGuid().ToString("N"));
    protected TestServer Server = null!;
    protected CloudClient DeviceA = null!;
    protected string Login = "";

    /// <summary>
    /// The letters a and b must match the device names passed to NewClient, which builds the same
    /// cache paths from them.
    /// </summary>
    protected string SavesA => Path.Combine(Root, "a", "userData");
    protected string SavesB => Path.Combine(Root, "b", "userData");
    protected string TempA => Path.Combine(Root, "a", "cache");
    protected string TempB => Path.Combine(Root, "b", "cache");

    public virtual async Task InitializeAsync()
    {
        // The server comes first because NewClient reads its address.
        Server = await TestServer.StartAsync();
        DeviceA = NewClient("a");
        Login = TestServer.NewLogin("saver");
        await DeviceA.Accounts.CreateAccountAsync(Login, "Saver", null, "password-123");
        await DeviceA.Auth.SignInWithServerAuthCodeAsync(await DeviceA.Accounts.SignInAsync(Login, "password-123"));
    }

    public virtual async Task DisposeAsync()
    {
        // A successful restore leaves the save lock held, and being static it would block saving
        // in the next test.
        PersistDataSerializer.LockSaving(false);
        SaveArchive.BeforeReplace = null;
        DeviceA.Dispose();
        await Server.DisposeAsync();
        // IOException also covers a folder that was never created, so cleaning up does not hide
        // the test's own result.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The client starts signed out, and the caller disposes it.
    /// </summary>
    protected CloudClient NewClient(string device) =>
        new(new CloudSettings(Server.Address, TestServer.ClientId), Path.Combine(Root, device), Path.Combine(Root, device, "cache"));

    /// <summary>The same player signed in on the second device.</summary>
    protected async Task<CloudClient> SignInOnDeviceB()
    {
        var b = NewClient("b");
        await b.Auth.SignInWithServerAuthCodeAsync(await b.Accounts.SignInAsync(Login, "password-123"));
        return b;
    }

    /// <summary>Records with something in every one, so a mix-up of files shows.</summary>
    protected static SaveRecords SampleRecords(string folder, float money = 1234.5f, int items = 3)
    {
        var r = SaveRecords.NewGame(folder);
        // The number of items becomes gunsOwn in the summary. The fresh Guids make two calls with
        // equal arguments give different records.
        for (int i = 0; i < items; i++)
            r.Inventory.Items.Add(new InventoryItem { ProtoName = "item_" + i, Quality = 0.1f * i, Guid = Guid.NewGuid().ToString() });
        r.Player.Money = money;
        r.Player.Fastspins = 17;
        r.Player.Exp = 2600f;
        r.Statistics.QuestsCompleted = 4;
        // Opened sets and community cases add up in the summary: 9 + 2 gives casesOpened 11.
        r.Statistics.OpenedSets = 9;
        r.Statistics.OpenedCommunityCases = 2;
        // the drop history and the collection book's found skins travel with the statistics
        r.Statistics.DropHistory.Add(new DropRecord { Source = "crate:harbor", Tier = "mythical", Item = "item_0", PricePaid = 1.83f, Value = 12.5f, LuckCharge = 0.2f, Quality = 0.04f });
        r.Statistics.TierLuck.Add(new TierLuck { Tier = "mythical", Received = 1, Expected = 0.032, Variance = 0.031 });
        r.Statistics.FoundSkins.Add("item_0");
        // The totals agree with the single drop added above: one drop, paid 1.83, worth 12.5.
        r.Statistics.DropsRecorded = 1;
        r.Statistics.MoneySpentOnCrates = 1.83;
        r.Statistics.ValueFromCrates = 12.5;
        r.GameSettings.SoundEnabled = false;
        return r;
    }

    protected static void Write(SaveRecords records)
    {
        Directory.CreateDirectory(records.SaveFolder);
        PersistDataSerializer.WriteAll(records);
    }

    /// <summary>Every file of a folder with its bytes (to show that nothing changed).</summary>
    protected static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>
    /// Names are compared before bytes, so an added or leftover file fails as well as a missing or
    /// changed one. Both lists are sorted because the order of enumeration is not fixed.
    /// </summary>
    protected static void AssertSameFiles(Dictionary<string, byte[]> before, string folder)
    {
        var after = Snapshot(folder);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
            Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    protected static void AssertRecordsIn(string folder, SaveRecords expected)
    {
        foreach (var (record, saveFileName) in expected.Files())
        {
            // Plain concatenation works because the file name brings its own leading separator;
            // the folder comes without a trailing one.
            var bytes = File.ReadAllBytes(folder + saveFileName);
            // The record's own descriptor picks the parser at run time, and messages compare by
            // field values. The folder need not be the one the expected records were written to.
            var parsed = record.Descriptor.Parser.ParseFrom(bytes);
            Assert.Equal((IMessage)record, parsed);
        }
    }
}
