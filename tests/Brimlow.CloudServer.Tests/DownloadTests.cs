/*
 * Uploads random zips to a test service over HTTP and checks what the download path sends back,
 * including while downloads are held open. Each scenario is one private method that takes a
 * connection string: its sqlite test passes null and its postgres test passes the configured
 * string, so both storages meet the same assertions. To keep a download open, a scenario calls
 * SendStreamingAsync, reads part of the body with CopySomeAsync, and asks the service's own
 * DownloadGate how many are in flight. Every scenario ends by checking that nothing was logged at
 * Warning or above, so the refusals it provokes must stay below that level too.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Brimlow.CloudServer.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Brimlow.CloudServer.Tests;

/// <summary>Downloads streamed from each storage: the same bytes and headers for every generation, a
/// snapshot that survives the generation being pruned meanwhile, the limits of downloads in flight, and
/// clients that go away mid-download.</summary>
public sealed class DownloadTests
{
    private const int Large = 16 * 1024 * 1024; // the largest backup the service takes

    private static Task<TestServer> StartAsync(string? postgres, Dictionary<string, string>? settings = null)
    {
        // The PostgreSQL database outlives the run, so its address count is set out of reach.
        var all = new Dictionary<string, string> { ["Cloud:AttemptsPerAddress"] = "100000" };
        // The caller's entries are written last, so one that repeats a default key wins; null adds
        // nothing.
        foreach (var (k, v) in settings ?? new())
            all[k] = v;
        return TestServer.StartAsync(all, postgres);
    }

    [Fact]
    public Task Every_generation_comes_back_byte_for_byte_with_its_headers_sqlite() => EveryGenerationAsync(null);

    [PostgresFact]
    public Task Every_generation_comes_back_byte_for_byte_with_its_headers_postgres() => EveryGenerationAsync(PostgresFactAttribute.ConnectionString);

    private static async Task EveryGenerationAsync(string? postgres)
    {
        await using var s = await StartAsync(postgres);
        var u = await s.NewUserAsync("dl");
        // Sizes around the 64 KiB chunk, a few chunks plus a remainder, and the largest taken.
        var sizes = new[] { 200, 64 * 1024, 64 * 1024 + 1, 3 * 64 * 1024 + 777, Large };
        // The index is also the seed, so two archives differ in content as well as in length.
        var archives = sizes.Select((size, i) => RandomZip(size, seed: i)).ToArray();
        // Uploads run one after another because their order gives the generation numbers that the
        // loop below relies on.
        foreach (var archive in archives)
        {
            using var put = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(archive), u.AccessToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        // The loop goes one step past the array on purpose: with five archives, i = 0 to 4 asks
        // for generations 1 to 5, and i = 5 sends no query and must also get generation 5.
        for (var i = 0; i <= archives.Length; i++)
        {
            // The newest without a generation, then each one by number.
            var generation = i == archives.Length ? archives.Length : i + 1;
            var path = i == archives.Length ? u.BackupPath : u.BackupPath + "?generation=" + generation;
            using var get = await s.SendAsync(HttpMethod.Get, path, token: u.AccessToken);
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            var expected = archives[generation - 1];
            var body = await get.Content.ReadAsByteArrayAsync();
            // Comparing spans with a message of its own makes a failure report two lengths instead
            // of the contents of large arrays.
            Assert.True(expected.AsSpan().SequenceEqual(body), $"generation {generation}: {body.Length} bytes differ from the {expected.Length} stored");
            Assert.Equal(expected.Length, get.Content.Headers.ContentLength);
            Assert.Equal("application/zip", get.Content.Headers.ContentType?.MediaType);
            Assert.Equal(generation.ToString(), get.Headers.GetValues("X-Generation").Single());
            // The quotes are part of an entity tag, so generation 3 must arrive as "3" with its
            // quotes, not as a bare 3.
            Assert.Equal($"\"{generation}\"", get.Headers.ETag?.Tag);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(expected)), get.Headers.GetValues("X-Md5").Single());
            // The same digest as X-Md5 in another form: Content-MD5 travels as base64 and
            // HttpClient hands it over as raw bytes, so it is compared with the hash itself and
            // not with hex text.
            Assert.Equal(MD5.HashData(expected), get.Content.Headers.ContentMD5);
            Assert.NotNull(get.Content.Headers.LastModified);
        }
        // Five uploads were made, so generation 99 does not exist. The error reply must not carry
        // X-Md5, since there is no archive for it to describe.
        using (var gone = await s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=99", token: u.AccessToken))
        {
            await TestServer.ExpectError(gone, HttpStatusCode.NotFound, "not_found");
            Assert.False(gone.Headers.Contains("X-Md5"));
        }
        Assert.DoesNotContain(s.Logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public Task A_download_under_way_reads_whole_while_its_generation_is_pruned_sqlite() => PrunedMeanwhileAsync(null);

    [PostgresFact]
    public Task A_download_under_way_reads_whole_while_its_generation_is_pruned_postgres() => PrunedMeanwhileAsync(PostgresFactAttribute.ConnectionString);

    private static async Task PrunedMeanwhileAsync(string? postgres)
    {
        // With one generation kept, the second upload is enough to prune the first.
        await using var s = await StartAsync(postgres, new() { ["Cloud:KeptGenerations"] = "1" });
        // Resolved from the running service's container, so its counts cover the requests sent
        // over HTTP here.
        var gate = s.Services.GetRequiredService<DownloadGate>();
        var u = await s.NewUserAsync("prune");
        var first = RandomZip(Large, seed: 10);
        using (var put = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(first), u.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        using var get = await SendStreamingAsync(s.Http, u.BackupPath + "?generation=1", u.AccessToken);
        await using var body = await get.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Taking only 64 KiB of 16 MiB leaves the service in the middle of sending. A small
        // archive could sit wholly in the connection's buffers and would not test pruning during a
        // read.
        await CopySomeAsync(body, received, 64 * 1024);
        // The next upload removes generation 1 while it is being sent (the service is still sending it).
        var second = RandomZip(1000, seed: 11);
        using (var put = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(second), u.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // A new request for generation 1 already fails, which proves the pruning happened before
        // the rest of the first body is read.
        using (var pruned = await s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=1", token: u.AccessToken))
            await TestServer.ExpectError(pruned, HttpStatusCode.NotFound, "not_found");
        // Guards the test itself: if the first download had already ended, the comparison below
        // would pass without showing anything. The count of 1 also shows that the refused request
        // holds no slot.
        Assert.Equal(1, gate.InFlight(u.UserId));

        // Continues on the same stream, so received, which already has the first 65,536 bytes,
        // ends up with the whole archive.
        await body.CopyToAsync(received);
        Assert.True(first.AsSpan().SequenceEqual(received.ToArray()), $"{received.Length} bytes differ from the {first.Length} stored");
        Assert.DoesNotContain(s.Logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public Task Downloads_in_flight_are_limited_and_clients_leaving_midway_leave_the_service_healthy_sqlite() =>
        LimitsAndLeavingAsync(null);

    [PostgresFact]
    public Task Downloads_in_flight_are_limited_and_clients_leaving_midway_leave_the_service_healthy_postgres() =>
        LimitsAndLeavingAsync(PostgresFactAttribute.ConnectionString);

    private static async Task LimitsAndLeavingAsync(string? postgres)
    {
        // Only the limit for the whole instance is set here. The limit of two per user comes from
        // the service's own settings, so changing that default breaks this test.
        await using var s = await StartAsync(postgres, new() { ["Cloud:MaxDownloadsInFlight"] = "3" });
        var gate = s.Services.GetRequiredService<DownloadGate>();
        var alice = await s.NewUserAsync("alice");
        var bob = await s.NewUserAsync("bob");
        var archives = new Dictionary<Session, byte[]> { [alice] = RandomZip(Large, seed: 20), [bob] = RandomZip(Large, seed: 21) };
        foreach (var (user, archive) in archives)
        {
            using var put = await s.SendAsync(HttpMethod.Put, user.BackupPath, TestServer.ZipContent(archive), user.AccessToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }

        // Alice holds her two, Bob one: her third is 429, his second 503 (the instance is full).
        var held = new List<HttpResponseMessage>();
        foreach (var user in new[] { alice, alice, bob })
        {
            var r = await SendStreamingAsync(s.Http, user.BackupPath, user.AccessToken);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // Reading 100,000 bytes shows that the body is really flowing, not just that the
            // headers came. The response is then kept undisposed, because disposing it would end
            // the download and free its slot.
            await CopySomeAsync(await r.Content.ReadAsStreamAsync(), Stream.Null, 100_000);
            held.Add(r);
        }
        Assert.Equal(3, gate.InFlightTotal);
        // Both limits are reached at this point, Alice's two and the instance's three, so this
        // also fixes which one answers first: the user's own limit, with 429.
        using (var third = await s.SendAsync(HttpMethod.Get, alice.BackupPath, token: alice.AccessToken))
        {
            await TestServer.ExpectError(third, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.NotNull(third.Headers.RetryAfter);
        }
        // Bob holds one download, below the limit per user, so only the full instance can refuse
        // him.
        using (var full = await s.SendAsync(HttpMethod.Get, bob.BackupPath, token: bob.AccessToken))
        {
            await TestServer.ExpectError(full, HttpStatusCode.ServiceUnavailable, "busy");
            Assert.NotNull(full.Headers.RetryAfter);
        }

        // The clients go away midway: every slot and database connection is given back, nothing is logged as a fault.
        foreach (var r in held)
            r.Dispose();
        // The service notices a dropped connection some time after the client closes it, so the
        // count is polled for up to 400 * 25 ms = 10 seconds before the check below decides.
        for (var i = 0; i < 400 && gate.InFlightTotal > 0; i++)
            await Task.Delay(25);
        Assert.Equal(0, gate.InFlightTotal);

        using (var health = await s.SendAsync(HttpMethod.Get, "healthz"))
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Uploads and whole downloads go on as before, many times over the connections the aborted ones used.
        var next = RandomZip(100_000, seed: 22);
        using (var put = await s.SendAsync(HttpMethod.Put, alice.BackupPath, TestServer.ZipContent(next), alice.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Three rounds of two downloads, one at a time. Alice's newest archive is now the small
        // one just uploaded, while Bob's is still his first, so the bodies cannot be mistaken for
        // each other.
        for (var round = 0; round < 3; round++)
        {
            using var mine = await s.SendAsync(HttpMethod.Get, alice.BackupPath, token: alice.AccessToken);
            Assert.Equal(next, await mine.Content.ReadAsByteArrayAsync());
            using var his = await s.SendAsync(HttpMethod.Get, bob.BackupPath, token: bob.AccessToken);
            var got = await his.Content.ReadAsByteArrayAsync();
            Assert.True(archives[bob].AsSpan().SequenceEqual(got));
        }
        Assert.DoesNotContain(s.Logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// Returns once the headers are in and leaves the body unread on the connection. The caller
    /// owns the response: disposing it before the end of the body aborts the download.
    /// </summary>
    private static async Task<HttpResponseMessage> SendStreamingAsync(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>
    /// Copies exactly the given number of bytes and leaves the stream open at that position, so the
    /// caller can go on reading from there.
    /// </summary>
    private static async Task CopySomeAsync(Stream from, Stream to, int bytes)
    {
        var buffer = new byte[8192];
        while (bytes > 0)
        {
            // The cap keeps the last read from going past the limit: for 100,000 bytes, twelve
            // full reads of 8,192 leave 1,696. A read may return less than asked, so the loop
            // counts what really arrived.
            var read = await from.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, bytes)));
            Assert.True(read > 0, "the body ended early");
            await to.WriteAsync(buffer.AsMemory(0, read));
            bytes -= read;
        }
    }

    /// <summary>A stored (uncompressed) archive of seeded random bytes, exactly <paramref name="size"/> bytes long
    /// (random, so a chunk sent twice or out of order shows).</summary>
    private static byte[] RandomZip(int size, int seed)
    {
        // An archive with an empty entry measures the bytes the zip format adds. As the entry is
        // stored uncompressed, the payload adds its own length and nothing more, so size minus
        // overhead gives the exact total. A size below the overhead would ask for a negative array
        // length and throw.
        var overhead = Build(0, seed).Length;
        var zip = Build(size - overhead, seed);
        Assert.Equal(size, zip.Length);
        return zip;

        static byte[] Build(int payload, int seed)
        {
            var data = new byte[payload];
            new Random(seed).NextBytes(data);
            using var ms = new MemoryStream();
            // The archive must be disposed before ToArray, because the zip's central directory is
            // written only then; leaveOpen keeps the memory stream usable afterwards.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                var entry = zip.CreateEntry("player.dat", CompressionLevel.NoCompression);
                // A fixed time in place of the current one makes the same size and seed give the
                // same bytes on every run.
                entry.LastWriteTime = new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(data);
            }
            return ms.ToArray();
        }
    }
}
