using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using Brimlow.Cloud;
using Brimlow.CloudServer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// Concurrent cloud backups against one instance of the service: every player uploads a backup
// archive and then writes the summary document, as the game's backup does, all at the same moment.
//
//   dotnet run -c Release --project benchmarks/Brimlow.CloudBench -- [--backups 200] [--size-kb 50]
//       [--rounds 3] [--pg "Host=...;..."]   (the PostgreSQL run also takes BRIMLOW_TEST_PG)
//
// Large uploads, with the service as a process of its own so that its peak resident memory shows:
//   dotnet run -c Release --project benchmarks/Brimlow.CloudBench -- --uploads 50 [--size-mb 16] [--rounds 3]
//
// Large downloads (restores) the same way, on SQLite or with --pg on PostgreSQL:
//   dotnet run -c Release --project benchmarks/Brimlow.CloudBench -- --downloads 50 [--size-mb 16] [--rounds 5] [--pg "Host=..."]

//
// The service beside a bare endpoint doing the same fsync'd write, large uploads and small backups, SQLite
// and (with --pg or BRIMLOW_TEST_PG) PostgreSQL, in one run; --service runs another build of the service:
//   dotnet run -c Release --project benchmarks/Brimlow.CloudBench -- --compare [--rounds 5] [--uploads 20] [--size-mb 16]
//       [--backups 64] [--size-kb 50] [--repeat 10] [--pg "Host=..."] [--service path/to/Brimlow.CloudServer.dll]
//       [--before path/to/an/earlier/Brimlow.CloudServer.dll [--pg-before "Host=...;Database=another"]]

if (Array.IndexOf(args, "--bare-endpoint") is var bare and >= 0)
    return await Brimlow.CloudBench.CompareBench.ServeBareAsync(args[bare + 1], args[bare + 2]);
if (Array.IndexOf(args, "--compare") >= 0)
    return await Brimlow.CloudBench.CompareBench.RunAsync(IntArg("--uploads", 20), IntArg("--size-mb", 16), IntArg("--backups", 64),
        IntArg("--size-kb", 50), IntArg("--repeat", 10), IntArg("--rounds", 5), StringArg("--pg") ?? Environment.GetEnvironmentVariable("BRIMLOW_TEST_PG"),
        StringArg("--service"), StringArg("--before"), StringArg("--pg-before")) ? 1 : 0;
if (Array.IndexOf(args, "--uploads") >= 0)
    return await Brimlow.CloudBench.UploadBench.RunAsync(IntArg("--uploads", 50), IntArg("--size-mb", 16), IntArg("--rounds", 3)) ? 1 : 0;
if (Array.IndexOf(args, "--downloads") >= 0)
    return await Brimlow.CloudBench.DownloadBench.RunAsync(IntArg("--downloads", 50), IntArg("--size-mb", 16), IntArg("--rounds", 5), StringArg("--pg")) ? 1 : 0;

var backups = IntArg("--backups", 200);
var sizeKb = IntArg("--size-kb", 50);
var rounds = IntArg("--rounds", 3);
var pg = StringArg("--pg") ?? Environment.GetEnvironmentVariable("BRIMLOW_TEST_PG");

Console.WriteLine($"{backups} concurrent backups of {sizeKb} KB archives, {rounds} measured rounds after one warm-up round, {Environment.ProcessorCount} cores");
var failed = await RunAsync("SQLite", null);
if (!string.IsNullOrWhiteSpace(pg))
    failed |= await RunAsync("PostgreSQL", pg);
else
    Console.WriteLine("PostgreSQL: skipped (no --pg and no BRIMLOW_TEST_PG)");
return failed ? 1 : 0;

async Task<bool> RunAsync(string name, string? postgres)
{
    var root = Path.Combine(Path.GetTempPath(), "brimlow-bench-" + Guid.NewGuid().ToString("N"));
    var args = new List<string>
    {
        "--urls=http://127.0.0.1:0",
        "--Logging:LogLevel:Default=Warning",
        "--Cloud:ClientIds:0=bench",
        // All the bench's players come from one address.
        "--Cloud:AttemptsPerAddress=1000000",
        "--Cloud:DataDir=" + Path.Combine(root, "server"),
    };
    if (postgres is not null)
        args.Add("--Cloud:PostgresConnectionString=" + postgres);
    await using var app = await CloudServerApp.CreateAsync(args.ToArray());
    await app.StartAsync();
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    var settings = new CloudSettings(address, "bench");

    // Players: accounts made and signed in beforehand (password hashing at its production cost).
    var setup = Stopwatch.StartNew();
    var players = await Task.WhenAll(Enumerable.Range(0, backups).Select(async i =>
    {
        var client = new CloudClient(settings, Path.Combine(root, "p" + i, "state"), Path.Combine(root, "p" + i, "cache"));
        var login = "bench" + Guid.NewGuid().ToString("N")[..12];
        await client.Accounts.CreateAccountAsync(login, "Bench " + i, null, "bench-password-" + i);
        var user = await client.Auth.SignInWithServerAuthCodeAsync(await client.Accounts.SignInAsync(login, "bench-password-" + i));
        var archive = Path.Combine(root, "p" + i, "backup.zip");
        WriteArchive(archive, sizeKb * 1024);
        return (client, user, archive);
    }));
    Console.WriteLine($"{name}: {backups} players signed up and in, {setup.Elapsed.TotalSeconds:F1} s ({app.Services.GetRequiredService<CloudOptions>().Pbkdf2Iterations} PBKDF2 iterations)");

    var allTimes = new List<double>();
    var errors = 0;
    for (var round = 0; round <= rounds; round++)
    {
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var wall = new Stopwatch();
        var tasks = players.Select(async p =>
        {
            await start.Task;
            var watch = Stopwatch.StartNew();
            try
            {
                await p.client.Files.UploadAsync(CloudClient.BackupPath(p.user.UserId), p.archive);
                await p.client.Documents.SetValuesAsync(CloudClient.SavesCollection, p.user.UserId, new Dictionary<string, object?>
                {
                    ["createDate"] = DateTime.Now, ["gunsOwn"] = 120, ["money"] = 4521.5f, ["fastspins"] = 3,
                    ["questsCompleted"] = 17, ["casesOpened"] = 88, ["playerLevel"] = 12,
                });
                return (ms: watch.Elapsed.TotalMilliseconds, error: (string?)null);
            }
            catch (Exception e)
            {
                return (ms: watch.Elapsed.TotalMilliseconds, error: e is CloudException c ? c.Code + ": " + c.Message : e.GetType().Name + ": " + e.Message);
            }
        }).ToList();
        wall.Start();
        start.SetResult();
        var results = await Task.WhenAll(tasks);
        wall.Stop();
        var roundErrors = results.Where(r => r.error is not null).ToList();
        var times = results.Select(r => r.ms).Order().ToList();
        var label = round == 0 ? "warm-up" : "round " + round;
        Console.WriteLine($"{name} {label}: wall {wall.Elapsed.TotalMilliseconds:F0} ms, median {Percentile(times, 50):F1} ms, p95 {Percentile(times, 95):F1} ms, " +
                          $"max {times[^1]:F1} ms, errors {roundErrors.Count}");
        foreach (var e in roundErrors.Select(r => r.error).Distinct().Take(5))
            Console.WriteLine("    " + e);
        if (round > 0)
        {
            allTimes.AddRange(times);
            errors += roundErrors.Count;
        }
    }
    allTimes.Sort();
    Console.WriteLine($"{name} all rounds: {allTimes.Count} backups, median {Percentile(allTimes, 50):F1} ms, p95 {Percentile(allTimes, 95):F1} ms, errors {errors}");

    foreach (var p in players)
        p.client.Dispose();
    await app.StopAsync();
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
    }
    return errors > 0;
}

static double Percentile(List<double> sorted, double p)
{
    if (sorted.Count == 0)
        return double.NaN;
    var rank = p / 100 * (sorted.Count - 1);
    var lo = (int)Math.Floor(rank);
    var hi = (int)Math.Ceiling(rank);
    return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
}

static void WriteArchive(string path, int bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
    // Random bytes stored uncompressed: the archive is the size asked for, give or take its headers.
    using var entry = zip.CreateEntry("player.dat", CompressionLevel.NoCompression).Open();
    entry.Write(RandomNumberGenerator.GetBytes(bytes - 200));
}

int IntArg(string name, int fallback) =>
    StringArg(name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

string? StringArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
