/*
 * Measures a service process while many players download the same stored archive at once. RunAsync
 * starts the service through UploadBench's helpers, signs the players up, uploads one archive for
 * each, and only then resets the peak memory and runs the rounds. In a round the players' tasks
 * wait at a shared gate that RoundAsync opens, and DownloadAsync answers null for a whole body or
 * a text saying what was wrong. Errors in a round are printed and make the result true, which the
 * program turns into exit code 1; a failure during preparation throws instead. Either way the
 * service is stopped and its directory removed.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Brimlow.CloudServer;

namespace Brimlow.CloudBench;

/// <summary>Many players restoring a large backup at the same moment, against the service running as
/// a process of its own: its peak resident memory (VmHWM, reset after the uploads so only the
/// downloads count) and the download throughput of each round. Every body is checked against its MD5.</summary>
internal static class DownloadBench
{
    /// <summary>
    /// Returns true when something failed, not when it succeeded. It needs at least one round,
    /// because the median is read from the list of throughputs.
    /// </summary>
    public static async Task<bool> RunAsync(int downloads, int sizeMb, int rounds, string? postgres)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var address = new Uri($"http://127.0.0.1:{UploadBench.FreePort()}/");
        using var server = UploadBench.StartService(address, root, postgres);
        var failed = false;
        // One client serves all the players, so tokens go on the single requests and not in its
        // default headers. Connections are not capped, or downloads would queue here and the
        // service would see fewer at a time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromMinutes(5),
        };
        try
        {
            await UploadBench.WaitHealthyAsync(address, server);
            var archive = Path.Combine(root, "backup.zip");
            var bytes = UploadBench.WriteArchive(archive, sizeMb * 1024L * 1024);
            string md5;
            // Hashed once from the file on disk; this is the value that the downloads are compared
            // with.
            await using (var f = File.OpenRead(archive))
                md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(f));

            // Players signed up and in, each with the archive stored (a few uploads at a time).
            using var uploads = new SemaphoreSlim(8);
            // The sign-up calls run in parallel for all players; the semaphore holds back only the
            // uploads, to eight at a time.
            var players = await Task.WhenAll(Enumerable.Range(0, downloads).Select(async i =>
            {
                // A random name of 17 characters, so runs against the same PostgreSQL database
                // don't clash over accounts.
                var login = "bench" + Guid.NewGuid().ToString("N")[..12];
                var password = "bench-password-" + i;
                await PostAsync(http, "v1/accounts", new { login, displayName = "Bench " + i, password });
                // Signing in gives a one-step code, which the next call exchanges for the user id
                // and the access token.
                var code = (await PostAsync(http, "v1/accounts/sign-in", new { login, password, clientId = "bench" })).GetProperty("serverAuthCode").GetString();
                var tokens = await PostAsync(http, "v1/auth/credential", new { serverAuthCode = code, clientId = "bench" });
                var user = (Id: tokens.GetProperty("userId").GetString()!, Token: tokens.GetProperty("accessToken").GetString()!);
                await uploads.WaitAsync();
                try
                {
                    await using var body = File.OpenRead(archive);
                    // The path holds the player's own id, so the service stores one copy per
                    // player although the source file is shared. Each upload opens its own stream,
                    // since a stream has a single read position.
                    using var put = new HttpRequestMessage(HttpMethod.Put, $"v1/files/saves/{user.Id}/backup.zip") { Content = new StreamContent(body) };
                    put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
                    using var r = await http.SendAsync(put);
                    // A failed upload ends the whole run: without a stored archive this player
                    // would have nothing to download.
                    r.EnsureSuccessStatusCode();
                }
                finally
                {
                    // In a finally, so a failed upload can't keep its slot and leave the others
                    // waiting.
                    uploads.Release();
                }
                return user;
            }));
            var stored = UploadBench.Memory(server.Id);
            // Must follow the uploads and precede the first round. If it fails the run goes on,
            // and the line printed below says that the peak includes the uploads.
            var peakReset = ResetPeak(server.Id);
            Console.WriteLine($"{downloads} parallel downloads of {bytes} bytes ({(postgres is null ? "SQLite" : "PostgreSQL")}), {rounds} rounds, " +
                              $"{Environment.ProcessorCount} cores; service resident after the uploads {stored.Rss / 1048576.0:F0} MiB" +
                              (peakReset ? " (peak reset)" : " (peak could not be reset: it includes the uploads)"));

            var throughputs = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                // Without this option SetResult could run the waiting downloads' first steps one
                // after another on its own thread, and they would not start together.
                var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var tasks = players.Select(async p =>
                {
                    await go.Task;
                    // Network and stream failures become error texts, so one broken download
                    // doesn't hide the round's other results. Other exceptions, such as a
                    // timeout's TaskCanceledException, pass through and end the run.
                    try
                    {
                        return await DownloadAsync(http, p.Id, p.Token, bytes, md5);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException)
                    {
                        return e.GetType().Name + ": " + e.Message;
                    }
                }).ToList();
                var (wall, ok, mbps, errors) = await UploadBench.RoundAsync(go, tasks, bytes);
                throughputs.Add(mbps);
                var m = UploadBench.Memory(server.Id);
                Console.WriteLine($"round {round}: wall {wall.TotalSeconds:F2} s, {ok} whole, {mbps:F0} MiB/s, errors {errors.Count}, " +
                                  $"service peak so far {m.Peak / 1048576.0:F0} MiB, resident now {m.Rss / 1048576.0:F0} MiB");
                foreach (var e in errors.Distinct().Take(3))
                    Console.WriteLine("    " + e);
                failed |= errors.Count > 0;
            }
            // Sorted for the median taken at Count / 2: of 5 rounds the third value, of 4 rounds
            // the upper of the middle two.
            throughputs.Sort();
            // Read while the service still runs, as its /proc entry goes away with the process.
            var peak = UploadBench.Memory(server.Id).Peak;
            Console.WriteLine($"result: peak resident {peak / 1048576.0:F0} MiB (after the uploads {stored.Rss / 1048576.0:F0} MiB), " +
                              $"median throughput {throughputs[throughputs.Count / 2]:F0} MiB/s over {rounds} rounds");
        }
        finally
        {
            await UploadBench.StopAsync(server, root);
        }
        return failed;
    }

    /// <summary>One download read through a small buffer; null when the body is whole and its MD5 is the
    /// stored one, else what was wrong.</summary>
    private static async Task<string?> DownloadAsync(HttpClient http, string userId, string token, long bytes, string md5)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, $"v1/files/saves/{userId}/backup.zip");
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returns once the headers are in, so the body is streamed. Otherwise HttpClient would
        // hold each archive in memory, and the client's own load would disturb the measurement.
        using var r = await http.SendAsync(get, HttpCompletionOption.ResponseHeadersRead);
        if (!r.IsSuccessStatusCode)
            return $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}";
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[64 * 1024];
        long received = 0;
        await using (var body = await r.Content.ReadAsStreamAsync())
        {
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                received += read;
            }
        }
        var got = Convert.ToHexStringLower(hash.GetHashAndReset());
        // A missing Content-Length is null, which differs from any number, so such a response is
        // reported even when its bytes and MD5 match.
        if (received != bytes || got != md5 || r.Content.Headers.ContentLength != bytes)
            return $"body of {received} bytes (Content-Length {r.Content.Headers.ContentLength}) with MD5 {got}";
        return null;
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body)
    {
        using var r = await http.PostAsJsonAsync(path, body);
        r.EnsureSuccessStatusCode();
        // The clone doesn't depend on the lifetime of the document it was parsed from, so callers
        // may keep it.
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).Clone();
    }

    /// <summary>Resets the peak resident size of a process of this user (Linux: "5" to clear_refs).</summary>
    private static bool ResetPeak(int pid)
    {
        // Where /proc doesn't exist the write throws a DirectoryNotFoundException, which is an
        // IOException, so the answer is false.
        try
        {
            File.WriteAllText($"/proc/{pid}/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
