/*
 * Starts each target as a child process, drives all of them from one shared HttpClient and prints
 * a Markdown table of median rates. RunAsync holds the whole flow: start and await the targets,
 * build the archives, create players, run the rounds, print, and stop the processes in its finally
 * block. A failed request travels as a string and a success as null, from SendAsync through
 * RoundAsync to Report, so an error lowers a rate without ending the run. The bare target is this
 * same assembly launched with `--bare-endpoint`; ServeBareAsync answers the same two PUT routes
 * the players call.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Brimlow.CloudBench;

/// <summary>The service beside a bare ASP.NET Core endpoint that does the same durable write (the body
/// into a new file, flushed to the disk with fsync) and nothing else: no accounts, no hash, no zip check, no
/// database. Each is a process of its own; their rounds take turns, so the machine's load falls on all alike.
/// Two loads: large uploads (16 MiB archives, 20 at once: MiB/s) and small backups (a 50 KB archive and then
/// its summary document, as the game's backup does, 64 players at once, each a few times in a row: backups/s).</summary>
internal static class CompareBench
{
    /// <summary>
    /// Every player sends this same body on every repeat, so the summary document costs the same
    /// work each time.
    /// </summary>
    private const string SummaryFields = """
        {"fields":{"createDate":{"kind":"timestamp","value":"2024-03-05T12:00:00Z"},"gunsOwn":{"kind":"integer","value":120},"money":{"kind":"double","value":4521.5},"fastspins":{"kind":"integer","value":3},"questsCompleted":{"kind":"integer","value":17},"casesOpened":{"kind":"integer","value":88},"playerLevel":{"kind":"integer","value":12}}}
        """;

    /// <summary>
    /// Root is the target's own folder under the run's shared one. Targets serve as dictionary
    /// keys, and Process compares by reference, so two targets are never equal.
    /// </summary>
    private sealed record Target(string Name, Uri Address, Process Process, string Root, bool Bare);

    /// <summary>
    /// Token is null for the bare endpoint, which has no accounts; SendAsync then leaves out the
    /// Authorization header.
    /// </summary>
    private sealed record Player(string Id, string? Token);

    /// <summary>
    /// Returns true when any request failed in any round, the warm-up included, so true means
    /// trouble. Failures while starting targets or creating players are thrown instead.
    /// </summary>
    public static async Task<bool> RunAsync(int uploads, int sizeMb, int backups, int sizeKb, int repeat, int rounds, string? postgres, string? serviceDll,
        string? beforeDll, string? beforePostgres)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-compare-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var targets = new List<Target>();
        var failed = false;
        // With no cap on connections, the uploads meant to run at once are not queued in the
        // client. A request that passes the timeout below ends in TaskCanceledException, which
        // RoundAsync counts as an error.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            Timeout = TimeSpan.FromMinutes(5),
        };
        try
        {
            // The bare endpoint has to be added first: the table takes targets[0] as the base of
            // its ratios.
            targets.Add(Start("bare endpoint", root, bare: true, null, serviceDll));
            targets.Add(Start("service, SQLite", root, bare: false, null, serviceDll));
            if (!string.IsNullOrWhiteSpace(postgres))
                targets.Add(Start("service, PostgreSQL", root, bare: false, postgres, serviceDll));
            if (beforeDll is not null)
            {
                // Another build of the service (an earlier commit, say) in the same run, for a before-and-after table.
                targets.Add(Start("before, SQLite", root, bare: false, null, beforeDll));
                if (!string.IsNullOrWhiteSpace(beforePostgres))
                    targets.Add(Start("before, PostgreSQL", root, bare: false, beforePostgres, beforeDll));
            }
            foreach (var t in targets)
                await UploadBench.WaitHealthyAsync(t.Address, t.Process);

            // This array only carries the size asked for; two lines down it is replaced by the
            // archive's real bytes, so the MiB/s figure counts what is actually sent.
            var large = new byte[sizeMb * 1024L * 1024];
            var largeLength = UploadBench.WriteArchive(Path.Combine(root, "large.zip"), large.Length);
            large = await File.ReadAllBytesAsync(Path.Combine(root, "large.zip"));
            UploadBench.WriteArchive(Path.Combine(root, "small.zip"), sizeKb * 1024L);
            var small = await File.ReadAllBytesAsync(Path.Combine(root, "small.zip"));
            // Accounts and sign-ins are done here, ahead of the timed rounds. Each target gets
            // separate players for the two loads, and the same players return in every round.
            var players = new Dictionary<Target, (Player[] Large, Player[] Small)>();
            foreach (var t in targets)
                players[t] = (await PlayersAsync(http, t, uploads), await PlayersAsync(http, t, backups));
            Console.WriteLine($"{Environment.ProcessorCount} cores; large: {uploads} uploads of {largeLength} bytes at once; " +
                              $"small: {backups} players at once, each making {repeat} backups of {small.Length} bytes plus the summary document in a row; " +
                              $"{rounds} rounds after a warm-up, rounds taking turns between the targets" +
                              (serviceDll is null ? "" : "; service " + serviceDll));

            var largeRates = targets.ToDictionary(t => t, _ => new List<double>());
            var smallRates = targets.ToDictionary(t => t, _ => new List<double>());
            // Counts from 0 to rounds inclusive, so 5 rounds make 6 passes. Round 0 is the
            // warm-up: it is reported and its errors count, but its rates are kept out of the
            // medians.
            for (var round = 0; round <= rounds; round++)
            {
                foreach (var t in targets)
                {
                    var (wall, errors) = await RoundAsync(players[t].Large, p => PutAsync(http, t, p, large));
                    // Only uploads that succeeded count, over the time of the slowest one. With 20
                    // uploads of 16 MiB, one error and a wall time of 2 s, that is 19 × 16 / 2 =
                    // 152 MiB/s.
                    var mibps = (uploads - errors.Count) * (double)large.Length / 1048576.0 / wall.TotalSeconds;
                    Report(t, round, "large", $"{mibps:F0} MiB/s", wall, errors);
                    if (round > 0) largeRates[t].Add(mibps);
                    failed |= errors.Count > 0;
                }
                foreach (var t in targets)
                {
                    // Process caches what it has read, so it needs a Refresh before each reading
                    // of the CPU time; without the second one the difference would come out as
                    // zero.
                    t.Process.Refresh();
                    var cpu = t.Process.TotalProcessorTime;
                    var (wall, errors) = await RoundAsync(players[t].Small, async p =>
                    {
                        for (var i = 0; i < repeat; i++)
                        {
                            // The summary is sent only if the archive went through, and the first
                            // error ends this player's round.
                            if ((await PutAsync(http, t, p, small) ?? await PutSummaryAsync(http, t, p)) is { } error)
                                return error;
                        }
                        return null;
                    });
                    // A player with an error counts for none of its backups, even those that went
                    // through: 64 players, 3 repeats and one error give 63 × 3 = 189.
                    var rate = (backups - errors.Count) * repeat / wall.TotalSeconds;
                    t.Process.Refresh();
                    // Math.Max keeps the divisor at 1 or more when every player failed.
                    var cpuPer = (t.Process.TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, (backups - errors.Count) * repeat);
                    Report(t, round, "small", $"{rate:F0} backups/s, {cpuPer:F2} ms CPU each", wall, errors);
                    if (round > 0) smallRates[t].Add(rate);
                    failed |= errors.Count > 0;
                }
            }

            var bare = targets[0];
            Console.WriteLine();
            Console.WriteLine($"| target | {sizeMb} MiB uploads, {uploads} at once (median MiB/s) | × bare | {sizeKb} KB backups + summary, {backups} at once (median per s) | × bare |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var t in targets)
            {
                double l = Median(largeRates[t]), s = Median(smallRates[t]);
                Console.WriteLine($"| {t.Name} | {l:F0} | {l / Median(largeRates[bare]):F2} | {s:F0} | {s / Median(smallRates[bare]):F2} |");
            }
        }
        finally
        {
            // A target is in the list only once its process has started, so this also cleans up
            // after a start that failed halfway. The processes stop before the shared folder goes,
            // since they write into it.
            foreach (var t in targets)
                await UploadBench.StopAsync(t.Process, t.Root);
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return failed;
    }

    private static void Report(Target t, int round, string load, string rate, TimeSpan wall, List<string> errors)
    {
        Console.WriteLine($"{(round == 0 ? "warm-up" : "round " + round)} {load} {t.Name}: {rate}, wall {wall.TotalSeconds:F2} s, errors {errors.Count}");
        // Many players often fail alike, so only the first three distinct messages are printed.
        foreach (var e in errors.Distinct().Take(3))
            Console.WriteLine("    " + e);
    }

    /// <summary>
    /// An even count gives the mean of the two middle values: 10, 20, 30, 40 gives 25. An empty
    /// list, as after a run with 0 rounds, gives NaN, which the table prints without throwing.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN
            : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2]
            : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static Target Start(string name, string root, bool bare, string? postgres, string? serviceDll)
    {
        var address = new Uri($"http://127.0.0.1:{UploadBench.FreePort()}/");
        // The name becomes the folder, "service, SQLite" turning into "service-SQLite", so names
        // must stay distinct or two targets would share one.
        var folder = Path.Combine(root, name.Replace(' ', '-').Replace(",", ""));
        Directory.CreateDirectory(folder);
        if (!bare)
            return new Target(name, address, UploadBench.StartService(address, folder, postgres, serviceDll), folder, false);
        // ArgumentList passes each argument whole, so a folder path with spaces needs no quoting.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(CompareBench).Assembly.Location, "--bare-endpoint", address.AbsoluteUri.TrimEnd('/'), folder },
            UseShellExecute = false,
        };
        return new Target(name, address, Process.Start(start) ?? throw new InvalidOperationException("The bare endpoint did not start."), folder, true);
    }

    /// <summary>
    /// A service player takes three calls that depend on each other: create the account, sign in
    /// for a code, exchange the code for the user id and access token. The random login avoids a
    /// clash with accounts left in a database by earlier runs.
    /// </summary>
    private static async Task<Player[]> PlayersAsync(HttpClient http, Target t, int count)
    {
        if (t.Bare)
            return Enumerable.Range(0, count).Select(_ => new Player(Guid.NewGuid().ToString("N"), null)).ToArray();
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            var login = "bench" + Guid.NewGuid().ToString("N")[..12];
            var password = "bench-password-" + i;
            await PostAsync(http, t, "v1/accounts", new { login, displayName = "Bench " + i, password });
            var code = (await PostAsync(http, t, "v1/accounts/sign-in", new { login, password, clientId = "bench" })).GetProperty("serverAuthCode").GetString();
            var tokens = await PostAsync(http, t, "v1/auth/credential", new { serverAuthCode = code, clientId = "bench" });
            return new Player(tokens.GetProperty("userId").GetString()!, tokens.GetProperty("accessToken").GetString()!);
        }));
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, Target t, string path, object body)
    {
        using var r = await http.PostAsJsonAsync(new Uri(t.Address, path), body);
        // Unlike SendAsync, a refusal throws here, because a round cannot be run without its
        // players.
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).Clone();
    }

    private static async Task<(TimeSpan Wall, List<string> Errors)> RoundAsync(Player[] players, Func<Player, Task<string?>> work)
    {
        // Holds all players at one gate. Without RunContinuationsAsynchronously, SetResult could
        // run their continuations one after another on this thread and stagger the start.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList at the end matters: the query is lazy, and it is what brings every task to the
        // gate before the clock starts. Exceptions other than the three kinds caught here come out
        // of Task.WhenAll and end the run.
        var tasks = players.Select(async p =>
        {
            await go.Task;
            try
            {
                return await work(p);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                return e.GetType().Name + ": " + e.Message;
            }
        }).ToList();
        var wall = Stopwatch.StartNew();
        go.SetResult();
        var results = await Task.WhenAll(tasks);
        wall.Stop();
        return (wall.Elapsed, results.Where(r => r is not null).Select(r => r!).ToList());
    }

    /// <summary>
    /// The content is built anew for each call because SendAsync disposes it with its request; the
    /// archive's bytes are shared by all players.
    /// </summary>
    private static Task<string?> PutAsync(HttpClient http, Target t, Player p, byte[] archive) =>
        SendAsync(http, t, p, $"v1/files/saves/{p.Id}/backup.zip",
            new ByteArrayContent(archive) { Headers = { ContentType = new MediaTypeHeaderValue("application/zip") } });

    private static Task<string?> PutSummaryAsync(HttpClient http, Target t, Player p) =>
        SendAsync(http, t, p, $"v1/documents/saves/{p.Id}", new StringContent(SummaryFields, Encoding.UTF8, "application/json"));

    private static async Task<string?> SendAsync(HttpClient http, Target t, Player p, string path, HttpContent content)
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(t.Address, path)) { Content = content };
        if (p.Token is not null)
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var r = await http.SendAsync(put);
        // The body is read to its end on success too, so the answer is part of the measured time.
        var text = await r.Content.ReadAsStringAsync();
        return r.IsSuccessStatusCode ? null : $"{(int)r.StatusCode}: {text}";
    }

    /// <summary>The bare endpoint: the same two calls, each writing its body into a new file and flushing
    /// it to the disk before it answers.</summary>
    public static async Task<int> ServeBareAsync(string url, string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        // Kestrel refuses a body above 64 MiB, so a larger archive would show up as errors on the
        // bare target.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64L * 1024 * 1024);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/healthz", () => Results.Text("ok"));
        // The same player sends to the same route again and again; the fresh GUID gives each
        // request its own file, which FileMode.CreateNew demands.
        app.MapPut("/v1/files/saves/{id}/backup.zip", (string id, HttpRequest request) => WriteAsync(request, Path.Combine(folder, id + "-" + Guid.NewGuid().ToString("N") + ".zip")));
        app.MapPut("/v1/documents/saves/{id}", (string id, HttpRequest request) => WriteAsync(request, Path.Combine(folder, id + "-" + Guid.NewGuid().ToString("N") + ".json")));
        await app.RunAsync();
        return 0;

        static async Task<IResult> WriteAsync(HttpRequest request, string path)
        {
            long size;
            // BufferSize 0 turns off FileStream's own buffer, so the copy's chunks of up to 256
            // KiB go straight to the system.
            await using (var file = new FileStream(path, new FileStreamOptions
                         {
                             Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.Asynchronous, BufferSize = 0,
                         }))
            {
                await request.Body.CopyToAsync(file, 256 * 1024);
                size = file.Length;
                // FlushAsync does not force data to the disk, and Flush(true) blocks, so it runs
                // on a pool thread. The answer is sent only after it has finished and the file is
                // closed.
                await Task.Run(() => file.Flush(flushToDisk: true));
            }
            return Results.Json(new { size = size.ToString(CultureInfo.InvariantCulture) });
        }
    }
}
