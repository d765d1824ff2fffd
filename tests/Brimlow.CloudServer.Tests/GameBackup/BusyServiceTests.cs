/*
 * Sets up a crowd of cloud clients in one process against a test server whose upload limit is
 * smaller than the crowd. The clients are created and signed in first, each with its own account
 * and folder, and then a shared gate releases their backups together. All of them back up one save
 * folder, written once beforehand. The waiting and retrying happens inside the client, and a
 * handler here merely counts it. Afterwards the service is asked what it holds for every player.
 */
using System.Security.Cryptography;
using Brimlow.Cloud;
using Brimlow.Core;

namespace Brimlow.CloudServer.Tests.GameBackup;

/// <summary>Many players backing up at once against the real service and its limit of uploads in flight: the
/// ones turned away with 503 "busy" wait for its Retry-After and try again, and every backup ends stored exactly once.</summary>
[Collection(GameBackupCollection.Name)]
public sealed class BusyServiceTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The random suffix keeps two runs, or the two loads of the theory, out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-busy-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>A small limit stands in for load; with BRIMLOW_LOAD_TEST=1 also 200 players against the service's
    /// default limit of 64 uploads in flight.</summary>
    public static IEnumerable<object[]> Loads()
    {
        yield return [40, 2];
        if (Environment.GetEnvironmentVariable("BRIMLOW_LOAD_TEST") == "1") yield return [200, 64];
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public async Task Backups_at_once_beyond_the_in_flight_limit_all_end_stored_once(int players, int inFlight)
    {
        // The players all connect from this one machine, so the per-address limit on attempts is
        // raised far out of reach; otherwise it could refuse sign-ins before a backup starts.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string>
        {
            ["Cloud:MaxUploadsInFlight"] = inFlight.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Cloud:AttemptsPerAddress"] = "1000000",
        });
        var saves = Path.Combine(_root, "userData");
        var records = SaveRecords.NewGame(saves);
        for (int i = 0; i < 50; i++) records.Inventory.Items.Add(new InventoryItem { ProtoName = "item_" + i, Quality = 0.01f * i, Guid = Guid.NewGuid().ToString() });
        Directory.CreateDirectory(saves);
        PersistDataSerializer.WriteAll(records);
        var info = BackupInfoJson.From(records);

        var clients = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            var client = new CloudClient(new CloudSettings(server.Address, TestServer.ClientId), Path.Combine(_root, "p" + i), Path.Combine(_root, "p" + i, "cache"));
            var login = TestServer.NewLogin("busy");
            await client.Accounts.CreateAccountAsync(login, "Busy " + i, null, "password-123");
            await client.Auth.SignInWithServerAuthCodeAsync(await client.Accounts.SignInAsync(login, "password-123"));
            return client;
        }));
        int waits = 0;
        var waited = new System.Collections.Concurrent.ConcurrentDictionary<CloudClient, int>();
        // Handlers of different clients can run at the same moment, hence the interlocked counter
        // and the concurrent dictionary.
        foreach (var c in clients) c.OnBusyRetry += _ => { Interlocked.Increment(ref waits); waited.AddOrUpdate(c, 1, (_, n) => n + 1); };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // Backups queue on this gate so that none gets a head start. Continuations run
            // asynchronously, so SetResult does not run them one after another on the calling
            // thread.
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var backups = clients.Select((c, i) => Task.Run(async () =>
            {
                await go.Task;
                await new BackupSync(c, Path.Combine(_root, "p" + i, "cache")).BackupAsync(saves, info, progress: null);
            })).ToArray();
            go.SetResult();
            // A backup that gives up instead of waiting out its busy answers throws here and fails
            // the test.
            await Task.WhenAll(backups);
            // Max throws on an empty sequence of ints, so DefaultIfEmpty supplies a 0 when nobody
            // waited and the line still prints before the assertion below.
            output.WriteLine($"{players} backups at once, {inFlight} uploads in flight: all done in {clock.Elapsed.TotalSeconds:F1} s; "
                + $"{waited.Count} players were turned away at least once ({waits} busy answers waited out, at most {waited.Values.DefaultIfEmpty().Max()} for one)");

            Assert.True(waits > 0, "no backup was ever turned away: the limit was not reached");
            foreach (var (c, i) in clients.Select((c, i) => (c, i)))
            {
                var user = c.Auth.CurrentUser!;
                var zip = Path.Combine(_root, "p" + i, "cache", CloudClient.BackupFileName);
                var generations = await c.Files.ListGenerationsAsync(CloudClient.BackupPath(user.UserId));
                var stored = Assert.Single(generations); // none lost, none doubled
                // The archive left in the player's cache is hashed and compared with the hash the
                // service reports, so a backup mixed up or cut short under load would show.
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(zip))), stored.Md5);
                Assert.NotNull(stored.Summary);
                Assert.True((await c.Documents.GetAsync(CloudClient.SavesCollection, user.UserId)).Exists);
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
