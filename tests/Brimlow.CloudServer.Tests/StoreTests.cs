/*
 * Drives the backup and document endpoints of a running test server over HTTP and checks the
 * status, the error code and the bytes or JSON that come back. xUnit builds a new StoreTests for
 * each test case, so InitializeAsync starts a server before the test body and DisposeAsync stops
 * it afterwards. The tests sign up their own users and take paths and token from the returned
 * session. UploadLimitTests starts its own server and also reaches into its services, because it
 * has to see uploads that are still under way. There the order matters: hold two uploads, wait
 * until both are counted, try a third, then release them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Brimlow.CloudServer.Tests;

/// <summary>The file store and the document database over HTTP: who may touch what, the size and
/// zip checks, the kept generations and the value kinds of documents.</summary>
public sealed class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync sets this before a test body runs; the null! only quiets the compiler until
    /// then.
    /// </summary>
    private TestServer _s = null!;

    /// <summary>
    /// The low cap of 65536 bytes lets the size test build archives exactly at and just over the
    /// limit. It holds for the whole class, so archives in the other tests have to fit in it too.
    /// </summary>
    public async Task InitializeAsync() =>
        _s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:MaxFileBytes"] = "65536" });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Wraps the fields in the envelope the endpoint takes: new { only = ... } becomes {"fields":
    /// {"only": ...}}, the property names serving as field names.
    /// </summary>
    private static StringContent Doc(object fields) => TestServer.JsonContent(new { fields });

    /// <summary>
    /// Both users store something first, so a later refusal cannot be mistaken for a missing file.
    /// Then six calls are tried by the wrong user in both directions and once without a token, and
    /// at the end both users' data is read back.
    /// </summary>
    [Fact]
    public async Task Each_user_reaches_only_their_own_backup_document_and_history()
    {
        var alice = await _s.NewUserAsync("alice");
        var bob = await _s.NewUserAsync("bob");

        // Nothing stored yet: the owner gets 404, the other user 403, nobody 401.
        using (var none = await _s.SendAsync(HttpMethod.Get, alice.BackupPath, token: alice.AccessToken))
            await TestServer.ExpectError(none, HttpStatusCode.NotFound, "not_found");
        using (var none = await _s.SendAsync(HttpMethod.Get, alice.DocumentPath, token: alice.AccessToken))
            await TestServer.ExpectError(none, HttpStatusCode.NotFound, "not_found");

        // The user id goes into the archive, so the two differ and a mix-up between users would
        // show in the byte comparison at the end.
        var archives = new[] { alice, bob }.ToDictionary(u => u, u => TestServer.Zip(u.UserId));
        foreach (var user in new[] { alice, bob })
        {
            using var put = await _s.SendAsync(HttpMethod.Put, user.BackupPath, TestServer.ZipContent(archives[user]), user.AccessToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            // The value is 3 here and 0 in the intruder's document below, so the final read tells
            // which write was kept.
            using var doc = await _s.SendAsync(HttpMethod.Put, user.DocumentPath, Doc(new { gunsOwn = new { kind = "integer", value = 3 } }), user.AccessToken);
            Assert.Equal(HttpStatusCode.OK, doc.StatusCode);
        }

        (HttpMethod Method, Func<Session, string> Path, Func<Session, HttpContent?> Body)[] calls =
        [
            (HttpMethod.Get, u => u.BackupPath, _ => null),
            (HttpMethod.Get, u => u.BackupPath + "?generation=1", _ => null),
            (HttpMethod.Put, u => u.BackupPath, u => TestServer.ZipContent(TestServer.Zip("intruder"))),
            (HttpMethod.Get, u => u.BackupPath + "/generations", _ => null),
            (HttpMethod.Get, u => u.DocumentPath, _ => null),
            (HttpMethod.Put, u => u.DocumentPath, _ => Doc(new { gunsOwn = new { kind = "integer", value = 0 } })),
        ];
        // Path and body are functions because they depend on the target user, and because each
        // request then gets an HttpContent of its own.
        foreach (var (method, path, body) in calls)
        {
            foreach (var (caller, target) in new[] { (alice, bob), (bob, alice) })
            {
                // The token is valid but belongs to the caller, not to the owner of the path: that
                // gives 403, while the same call without a token gives 401.
                using var r = await _s.SendAsync(method, path(target), body(target), caller.AccessToken);
                await TestServer.ExpectError(r, HttpStatusCode.Forbidden, "forbidden");
            }
            using (var anonymous = await _s.SendAsync(method, path(alice), body(alice)))
                await TestServer.ExpectError(anonymous, HttpStatusCode.Unauthorized, "unauthorized");
        }

        // The refused writes changed nothing.
        foreach (var user in new[] { alice, bob })
        {
            // A read without a generation returns the newest one, so an intruder's archive, had it
            // been stored, would come back here.
            using var get = await _s.SendAsync(HttpMethod.Get, user.BackupPath, token: user.AccessToken);
            Assert.Equal(archives[user], await get.Content.ReadAsByteArrayAsync());
            using var doc = await _s.SendAsync(HttpMethod.Get, user.DocumentPath, token: user.AccessToken);
            Assert.Equal(3, (await TestServer.Json(doc)).GetProperty("fields").GetProperty("gunsOwn").GetProperty("value").GetInt64());
        }
    }

    [Fact]
    public async Task Uploads_must_be_zip_archives_within_the_size_limit()
    {
        var u = await _s.NewUserAsync();
        // Measures the archive without padding, so the padding can be worked out: if it were 120
        // bytes, 65416 more would make exactly 65536.
        var almost = TestServer.Zip("x");
        var exact = TestServer.Zip("x", 65536 - almost.Length); // stored entry: the archive grows by the padding
        // Guards the arithmetic above; if the archive did not grow byte for byte, the limit checks
        // below would test the wrong sizes.
        Assert.Equal(65536, exact.Length);
        using (var ok = await _s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(exact), u.AccessToken))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // One byte past the limit: 65536 is accepted and 65537 refused, so the limit is inclusive.
        var over = TestServer.Zip("x", 65537 - almost.Length);
        using (var big = await _s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(over), u.AccessToken))
            await TestServer.ExpectError(big, HttpStatusCode.RequestEntityTooLarge, "too_large");
        // Without a length up front the limit holds while streaming.
        using (var chunked = await _s.SendAsync(HttpMethod.Put, u.BackupPath, new StreamContent(new UnknownLengthStream(over)), u.AccessToken))
            await TestServer.ExpectError(chunked, HttpStatusCode.RequestEntityTooLarge, "too_large");

        var zip = TestServer.Zip("hello");
        // Each body fails at a different point: no bytes at all, no signature, a real archive
        // whose end is damaged, and a signature with only zeros after it. The end record of a zip
        // takes at least 22 bytes, so cutting 10 leaves it incomplete.
        byte[][] notZips =
        [
            [],
            Encoding.UTF8.GetBytes("just some text, long enough to look like something"),
            zip[..(zip.Length - 10)],              // the directory at the end is cut off
            [0x50, 0x4B, 0x03, 0x04, .. new byte[40]], // a zip signature and nothing behind it
        ];
        foreach (var body in notZips)
        {
            using var r = await _s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(body), u.AccessToken);
            await TestServer.ExpectError(r, HttpStatusCode.BadRequest, "not_a_zip");
        }

        // The last good upload is still the one served, with its MD5 in the answer headers.
        using var get = await _s.SendAsync(HttpMethod.Get, u.BackupPath, token: u.AccessToken);
        // Two oversized and four malformed uploads came after this archive, and none of them
        // replaced it.
        Assert.Equal(exact, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(exact)), get.Headers.GetValues("X-Md5").Single());
    }

    [Fact]
    public async Task The_last_ten_generations_are_kept_listed_and_readable()
    {
        var u = await _s.NewUserAsync();
        // Indexes start at 0 and generations at 1, so archives[2] is generation 3 and archives[11]
        // is generation 12.
        var archives = Enumerable.Range(1, 12).Select(i => TestServer.Zip("generation " + i)).ToArray();
        for (var i = 0; i < archives.Length; i++)
        {
            using var put = await _s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(archives[i]), u.AccessToken);
            var info = await TestServer.Json(put);
            // A new user's generations start at 1 and go up by one with each upload.
            Assert.Equal(i + 1, info.GetProperty("generation").GetInt64());
            Assert.Equal(archives[i].Length, info.GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(archives[i])), info.GetProperty("md5").GetString());
            Assert.Equal($"saves/{u.UserId}/backup.zip", info.GetProperty("path").GetString());
        }

        using (var list = await _s.SendAsync(HttpMethod.Get, u.BackupPath + "/generations", token: u.AccessToken))
        {
            var gens = (await TestServer.Json(list)).GetProperty("generations").EnumerateArray()
                .Select(g => g.GetProperty("generation").GetInt64()).ToArray();
            // Range(3, 10) gives 3 to 12 and Reverse puts the newest first: after twelve uploads,
            // 1 and 2 are gone.
            Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => (long)i), gens);
        }
        using (var latest = await _s.SendAsync(HttpMethod.Get, u.BackupPath, token: u.AccessToken))
        {
            Assert.Equal(archives[11], await latest.Content.ReadAsByteArrayAsync());
            Assert.Equal("12", latest.Headers.GetValues("X-Generation").Single());
        }
        using (var third = await _s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=3", token: u.AccessToken))
            Assert.Equal(archives[2], await third.Content.ReadAsByteArrayAsync());
        // A well-formed number that is no longer kept gives 404, while text that is not a number
        // gives 400 below.
        using (var gone = await _s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=2", token: u.AccessToken))
            await TestServer.ExpectError(gone, HttpStatusCode.NotFound, "not_found");
        using (var bad = await _s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=two", token: u.AccessToken))
            await TestServer.ExpectError(bad, HttpStatusCode.BadRequest, "bad_request");
    }

    [Fact]
    public async Task Documents_keep_every_value_kind_and_are_replaced_whole()
    {
        var u = await _s.NewUserAsync();
        var fields = new Dictionary<string, object>
        {
            ["createDate"] = new { kind = "timestamp", value = "2024-03-05T23:30:00+02:00" },
            ["gunsOwn"] = new { kind = "integer", value = 9007199254740993 },
            ["money"] = new { kind = "double", value = 5.0 },
            ["whole"] = new { kind = "integer", value = 5 },
            ["name"] = new { kind = "string", value = "five" },
            ["flag"] = new { kind = "bool", value = true },
            ["nothing"] = new { kind = "null", value = (object?)null },
            ["blob"] = new { kind = "bytes", value = Convert.ToBase64String([1, 2, 3]) },
            ["list"] = new { kind = "array", value = new object[] { new { kind = "integer", value = 1 }, new { kind = "double", value = 1.5 } } },
            ["nested"] = new { kind = "map", value = new { inner = new { kind = "string", value = "x" } } },
            ["inf"] = new { kind = "double", value = "-Infinity" },
        };
        using (var put = await _s.SendAsync(HttpMethod.Put, u.DocumentPath, Doc(fields), u.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        using var get = await _s.SendAsync(HttpMethod.Get, u.DocumentPath, token: u.AccessToken);
        var back = (await TestServer.Json(get)).GetProperty("fields");
        // Compares names in order as well as content, so the service has to return the fields in
        // the order they were sent.
        Assert.Equal(fields.Keys, back.EnumerateObject().Select(p => p.Name));
        string Kind(string name) => back.GetProperty(name).GetProperty("kind").GetString()!;
        JsonElement Value(string name) => back.GetProperty(name).GetProperty("value");
        Assert.Equal("timestamp", Kind("createDate"));
        // 23:30 at +02:00 is 21:30 UTC; the answer is in UTC with six decimal places.
        Assert.Equal("2024-03-05T21:30:00.000000Z", Value("createDate").GetString());
        // This is 2^53 + 1, which a double cannot hold: a detour through double would return
        // 9007199254740992.
        Assert.Equal(9007199254740993, Value("gunsOwn").GetInt64());
        // System.Text.Json writes 5.0 as plain 5, so only the kind tells this field from the
        // integer 5 checked next.
        Assert.Equal(("double", 5.0), (Kind("money"), Value("money").GetDouble()));
        Assert.Equal(("integer", 5L), (Kind("whole"), Value("whole").GetInt64()));
        // The value property has to be present and hold JSON null; GetProperty would throw if it
        // were left out.
        Assert.Equal(JsonValueKind.Null, Value("nothing").ValueKind);
        Assert.Equal([1, 2, 3], Value("blob").GetBytesFromBase64());
        // Elements inside an array or map carry their own kind and value, like top-level fields.
        Assert.Equal("double", Value("list")[1].GetProperty("kind").GetString());
        Assert.Equal("x", Value("nested").GetProperty("inner").GetProperty("value").GetString());
        // JSON has no number for infinity, so it travels as a string under the kind double.
        Assert.Equal("-Infinity", Value("inf").GetString());

        using (var replace = await _s.SendAsync(HttpMethod.Put, u.DocumentPath, Doc(new { only = new { kind = "bool", value = false } }), u.AccessToken))
            Assert.Equal(HttpStatusCode.OK, replace.StatusCode);
        using var again = await _s.SendAsync(HttpMethod.Get, u.DocumentPath, token: u.AccessToken);
        // The eleven earlier fields are gone: a PUT replaces the document and does not merge into
        // it.
        Assert.Equal(["only"], (await TestServer.Json(again)).GetProperty("fields").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The cases cover a fraction and a number beyond 64 bits as integer, a numeric string as
    /// double (unlike "-Infinity" above), a timestamp without an offset, a missing value, an
    /// unknown kind, bare values without the kind wrapper, also inside an array, and a list where
    /// the map of fields belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"x": {"kind": "integer", "value": 1.5}}""")]
    [InlineData("""{"x": {"kind": "integer", "value": 99999999999999999999}}""")]
    [InlineData("""{"x": {"kind": "double", "value": "1.5"}}""")]
    [InlineData("""{"x": {"kind": "timestamp", "value": "2024-03-05T23:30:00"}}""")]
    [InlineData("""{"x": {"kind": "timestamp", "value": "yesterday"}}""")]
    [InlineData("""{"x": {"kind": "bool", "value": 1}}""")]
    [InlineData("""{"x": {"kind": "string"}}""")]
    [InlineData("""{"x": {"kind": "float", "value": 1}}""")]
    [InlineData("""{"x": 5}""")]
    [InlineData("""{"x": {"kind": "bytes", "value": "***"}}""")]
    [InlineData("""{"x": {"kind": "array", "value": [1]}}""")]
    [InlineData("""[1, 2]""")]
    public async Task Malformed_document_values_are_refused(string fields)
    {
        var u = await _s.NewUserAsync();
        // The body is joined as raw text so that it can carry what C# values could not, such as an
        // integer of twenty digits.
        using var r = await _s.SendAsync(HttpMethod.Put, u.DocumentPath,
            new StringContent("{\"fields\": " + fields + "}", Encoding.UTF8, "application/json"), u.AccessToken);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The user is new, so 404 shows that the refused document left nothing behind.
        using var get = await _s.SendAsync(HttpMethod.Get, u.DocumentPath, token: u.AccessToken);
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    /// <summary>A body whose length the client does not know, so it is sent in chunks.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream; without one no
        /// Content-Length is sent.
        /// </summary>
        public override bool CanSeek => false;
    }
}

/// <summary>Uploads in flight: a body held open keeps its slot, a third one of the same user waits its turn.</summary>
public sealed class UploadLimitTests
{
    /// <summary>Sends the first half of an archive, then waits until told to send the rest.</summary>
    private sealed class HeldContent(byte[] data) : HttpContent
    {
        /// <summary>
        /// Without this option SetResult could run the rest of the upload inline, on the thread of
        /// the test that releases it.
        /// </summary>
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(data.AsMemory(0, data.Length / 2));
            // Pushes the first half out of the client's buffers, so the server has a request under
            // way while the rest is held.
            await stream.FlushAsync();
            await Release.Task;
            await stream.WriteAsync(data.AsMemory(data.Length / 2));
        }

        /// <summary>
        /// Announces the full length up front, so after the first half the server still expects the
        /// remaining bytes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }

    [Fact]
    public async Task A_user_has_at_most_two_uploads_in_flight_and_the_rest_get_429_with_retry_after()
    {
        await using var s = await TestServer.StartAsync();
        var u = await s.NewUserAsync();
        var other = await s.NewUserAsync("other");
        // Taken from the server's own container, so the test reads the same counts the endpoint
        // keeps.
        var gate = s.Services.GetRequiredService<Brimlow.CloudServer.Api.UploadGate>();
        var archives = new[] { TestServer.Zip("first", 200_000), TestServer.Zip("second", 200_000) };
        // ToArray matters here: a lazy query would create new contents on each pass, and the ones
        // released later would not be the ones being sent.
        var held = archives.Select(a => new HeldContent(a)).ToArray();
        // ToArray starts both uploads now; left lazy, nothing would be sent before the wait below.
        var sending = held.Select(c => s.SendAsync(HttpMethod.Put, u.BackupPath, c, u.AccessToken)).ToArray();
        // Polls for up to 200 times 25 ms, about five seconds, since the uploads reach the gate at
        // their own pace. The assertion after it fails if they never do.
        for (var i = 0; i < 200 && gate.InFlight(u.UserId) < 2; i++)
            await Task.Delay(25);
        Assert.Equal(2, gate.InFlight(u.UserId));

        using (var third = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(TestServer.Zip("third")), u.AccessToken))
        {
            // The answer arrives while the first two are still held, so the third upload is
            // refused, not queued.
            await TestServer.ExpectError(third, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.NotNull(third.Headers.RetryAfter);
        }
        // Another user is not held up.
        using (var theirs = await s.SendAsync(HttpMethod.Put, other.BackupPath, TestServer.ZipContent(TestServer.Zip("theirs")), other.AccessToken))
            Assert.Equal(HttpStatusCode.OK, theirs.StatusCode);

        // Has to come before the WhenAll below, which would otherwise wait for uploads that cannot
        // finish.
        foreach (var c in held)
            c.Release.SetResult();
        foreach (var r in await Task.WhenAll(sending))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            r.Dispose();
        }
        // Checked once without polling: both slots must be free by the time the clients have their
        // answers.
        Assert.Equal(0, gate.InFlight(u.UserId));
        // Goes through the same user's gate again, showing that the freed slots can be reused.
        var stored = TestServer.Zip("fourth", 100_000);
        using (var fourth = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(stored), u.AccessToken))
        {
            Assert.Equal(HttpStatusCode.OK, fourth.StatusCode);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stored)),
                (await TestServer.Json(fourth)).GetProperty("md5").GetString());
        }
        using var get = await s.SendAsync(HttpMethod.Get, u.BackupPath, token: u.AccessToken);
        Assert.Equal(stored, await get.Content.ReadAsByteArrayAsync());
        // Nothing is left in the folder of uploads under way.
        Assert.Empty(Directory.GetFiles(s.Services.GetRequiredService<Brimlow.CloudServer.Storage.FileStore>().InstanceFolder));
    }
}
