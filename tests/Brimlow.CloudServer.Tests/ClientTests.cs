/*
 * Runs CloudClient against a live TestServer and covers archive transfer, document values, saved
 * sessions, offline reads and settings. xUnit creates a new instance of the class for each test,
 * so InitializeAsync and DisposeAsync give each one its own server and temporary folder. Clients
 * made through NewClient share the State and Cache folders of their test, which is how a second
 * client plays a restarted game. Most tests begin with SignUpAsync, because documents and files
 * belong to a signed-in user.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Brimlow.Cloud;

namespace Brimlow.CloudServer.Tests;

/// <summary>The game's cloud client library end to end against the real service.</summary>
public sealed class ClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; hence null! here.
    /// </summary>
    private TestServer _s = null!;
    /// <summary>
    /// Only a path. The folder comes into being when a test or a client first writes under it, and
    /// the random part keeps tests from sharing files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-client-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => _s = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _s.DisposeAsync();
        // A test may end without having written anything, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private string State => Path.Combine(_root, "state");
    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// A handler lets a test step into the HTTP traffic, and a server replaces the shared one when
    /// the test needs to stop it midway.
    /// </summary>
    private CloudClient NewClient(HttpMessageHandler? handler = null, TestServer? server = null) =>
        new(new CloudSettings((server ?? _s).Address, TestServer.ClientId), State, Cache, handler);

    /// <summary>
    /// Goes the whole way from a new account through a sign-in code to a session. The last call
    /// makes the user current and leaves the session file that later clients read.
    /// </summary>
    private static async Task<CloudUser> SignUpAsync(CloudClient client, string? login = null)
    {
        login ??= TestServer.NewLogin("client");
        await client.Accounts.CreateAccountAsync(login, "Player One", login + "@example.test", "password-123");
        var code = await client.Accounts.SignInAsync(login, "password-123");
        return await client.Auth.SignInWithServerAuthCodeAsync(code);
    }

    /// <summary>
    /// Random bytes stored without compression keep the archive a little over the size asked for.
    /// The name must be new within the test, because ZipArchiveMode.Create fails on an existing
    /// file. The entry closes before the archive, in reverse order of declaration, so the zip is
    /// complete when the caller gets the path.
    /// </summary>
    private string MakeArchive(string name, int kilobytes)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(_root);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var entry = zip.CreateEntry("player.dat", CompressionLevel.NoCompression).Open();
        entry.Write(RandomNumberGenerator.GetBytes(kilobytes * 1024));
        return path;
    }

    /// <summary>
    /// Notes each report during the call itself. Progress&lt;T&gt; would post it to a
    /// synchronization context or the thread pool, where the last reports could still be pending
    /// when the test looks at them. The lock allows for reports from different threads.
    /// </summary>
    private sealed class Recorder : IProgress<TransferProgress>
    {
        public readonly List<TransferProgress> Reports = new();
        public void Report(TransferProgress value)
        {
            lock (Reports)
                Reports.Add(value);
        }
    }

    [Fact]
    public async Task Backup_and_summary_round_trip_with_progress_md5_and_kinds()
    {
        using var client = NewClient();
        var changes = 0;
        // The handler may run on another thread, hence Interlocked. The whole sign-up must raise
        // the event exactly once.
        client.Auth.OnCurrentUserChanged += () => Interlocked.Increment(ref changes);
        var user = await SignUpAsync(client);
        Assert.Equal(1, changes);
        Assert.Equal(user, client.Auth.CurrentUser);
        Assert.Equal("Player One", user.DisplayName);
        Assert.NotNull(user.PhotoUrl);

        var archive = MakeArchive("backup.zip", 300);
        var up = new Recorder();
        var stored = await client.Files.UploadAsync(CloudClient.BackupPath(user.UserId), archive, up);
        // Hashed here independently of the client, in lower-case hex because the service's value
        // is compared as text.
        var localMd5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(archive)));
        Assert.Equal(localMd5, stored.Md5);
        Assert.Equal(new FileInfo(archive).Length, stored.Size);
        // More than two reports means that progress also came between the start and the end.
        Assert.True(up.Reports.Count > 2);
        Assert.Equal(1f, up.Reports[^1].Fraction);
        // Pairs each report with the one after it. The byte count may stand still but must not
        // fall.
        Assert.True(up.Reports.Zip(up.Reports.Skip(1)).All(p => p.First.BytesTransferred <= p.Second.BytesTransferred));

        // Nothing has created the "restore" folder, so the download has to make it.
        var target = Path.Combine(_root, "restore", "backup.zip");
        var down = new Recorder();
        var fetched = await client.Files.DownloadAsync(CloudClient.BackupPath(user.UserId), target, down);
        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(target));
        Assert.Equal((localMd5, stored.Generation), (fetched.Md5, fetched.Generation));
        Assert.Equal(1f, down.Reports[^1].Fraction);
        // The name with ".download" added holds the data during a transfer; after a success only
        // the target may remain.
        Assert.False(File.Exists(target + ".download"));

        // The summary as the backup writes it: a local date-time, a float and ints.
        var created = new DateTime(2024, 3, 5, 23, 30, 0, DateTimeKind.Local);
        var summary = new Dictionary<string, object?>
        {
            ["createDate"] = created, ["gunsOwn"] = 12, ["money"] = 1234.5f, ["fastspins"] = 7,
            ["questsCompleted"] = 3, ["casesOpened"] = 40, ["playerLevel"] = 9,
        };
        await client.Documents.SetValuesAsync(CloudClient.SavesCollection, user.UserId, summary);
        var doc = await client.Documents.GetAsync(CloudClient.SavesCollection, user.UserId);
        Assert.True(doc.Exists);
        Assert.False(doc.FromCache);
        // Compares the names in sequence, so the order of the fields must survive as well.
        Assert.Equal(summary.Keys, doc.Fields.Keys);
        Assert.Equal(CloudValueKind.Timestamp, doc.Fields["createDate"].Kind);
        // The local time is stored as an instant, so it is compared in UTC and the result does not
        // depend on the machine's time zone.
        Assert.Equal(created.ToUniversalTime(), doc.Fields["createDate"].AsTimestamp().UtcDateTime);
        Assert.Equal(CloudValueKind.Double, doc.Fields["money"].Kind);
        // 1234.5 is exact in both float and double, so widening does not disturb the comparison.
        Assert.Equal(1234.5, doc.Fields["money"].AsDouble());
        Assert.All(new[] { "gunsOwn", "fastspins", "questsCompleted", "casesOpened", "playerLevel" },
            k => Assert.Equal(CloudValueKind.Integer, doc.Fields[k].Kind));
        var plain = doc.ToDictionary();
        // The int 12 comes back as a long, and the local date below as a UTC DateTime. Code that
        // reads the plain dictionary must cast to those types.
        Assert.Equal(12L, plain["gunsOwn"]);
        Assert.Equal(DateTimeKind.Utc, ((DateTime)plain["createDate"]!).Kind);

        // Refusals come back as the service's codes.
        var notZip = Path.Combine(_root, "notes.txt");
        // Uploaded to the regular backup path, so only the content can give it away as no zip.
        File.WriteAllText(notZip, "these are not the save files you are looking for");
        var e1 = await Assert.ThrowsAsync<CloudException>(() => client.Files.UploadAsync(CloudClient.BackupPath(user.UserId), notZip));
        Assert.Equal(("not_a_zip", 400), (e1.Code, e1.StatusCode));
        var e2 = await Assert.ThrowsAsync<CloudException>(() => client.Documents.GetAsync(CloudClient.SavesCollection, "someone-else"));
        Assert.Equal("forbidden", e2.Code);
        var e3 = await Assert.ThrowsAsync<CloudException>(() => client.Accounts.SignInAsync("nobody-at-all", "password-123"));
        Assert.Equal("invalid_credentials", e3.Code);
    }

    [Fact]
    public async Task Every_value_kind_survives_the_trip_through_the_client_and_service()
    {
        using var client = NewClient();
        var user = await SignUpAsync(client);
        // Picks values that a plain JSON trip would lose or change: NaN and infinity have no JSON
        // number, 3.0 could return as an integer, and bytes have no JSON type. The time has 123 ms
        // plus 4560 ticks of 100 ns, which is .123456 seconds, so it needs microseconds to
        // survive.
        var values = new Dictionary<string, CloudValue>
        {
            ["null"] = CloudValue.Null,
            ["bool"] = CloudValue.Of(true),
            ["big"] = CloudValue.Of(long.MinValue),
            ["whole double"] = CloudValue.Of(3.0),
            ["tiny"] = CloudValue.Of(double.Epsilon),
            ["nan"] = CloudValue.Of(double.NaN),
            ["inf"] = CloudValue.Of(double.PositiveInfinity),
            ["text"] = CloudValue.Of("ünïcode \"quoted\" \n"),
            ["when"] = CloudValue.Of(new DateTimeOffset(2024, 3, 5, 23, 30, 0, 123, TimeSpan.FromHours(2)).AddTicks(4560)),
            ["bytes"] = CloudValue.Of([0, 255, 7]),
            ["list"] = CloudValue.Of([CloudValue.Of(1L), CloudValue.Of(1.0), CloudValue.Null]),
            ["map"] = CloudValue.Of([KeyValuePair.Create("deep", CloudValue.Of([KeyValuePair.Create("x", CloudValue.Of(false))]))]),
        };
        await client.Documents.SetAsync("saves", user.UserId, values);
        var back = await client.Documents.GetAsync("saves", user.UserId);
        Assert.Equal(values.Keys, back.Fields.Keys);
        foreach (var (name, value) in values)
            Assert.Equal(value, back.Fields[name]);
        // 23:30 at +02:00 comes back as 21:30 at offset zero: the instant is kept, the original
        // offset is not.
        Assert.Equal(TimeSpan.Zero, back.Fields["when"].AsTimestamp().Offset);

        // Plain values map onto kinds the way the backup summary needs.
        Assert.Equal(CloudValueKind.Integer, CloudValue.FromObject(7).Kind);
        Assert.Equal(CloudValueKind.Double, CloudValue.FromObject(7f).Kind);
        Assert.Equal(CloudValueKind.Timestamp, CloudValue.FromObject(DateTime.Now).Kind);
        // Larger than long.MaxValue, so it has no place in the integer kind and must throw instead
        // of wrapping to a negative number.
        Assert.Throws<ArgumentOutOfRangeException>(() => CloudValue.FromObject(ulong.MaxValue));
        Assert.Throws<ArgumentException>(() => CloudValue.FromObject(new object()));
        // Reading does not convert between kinds, so a caller that expects either number kind has
        // to look at Kind first.
        Assert.Throws<InvalidCastException>(() => CloudValue.Of(5L).AsDouble());
    }

    [Fact]
    public async Task The_session_survives_a_restart_in_a_private_file_and_ends_at_sign_out()
    {
        CloudUser user;
        // Disposing the client is not a sign-out: the session file stays for the next start.
        using (var first = NewClient())
            user = await SignUpAsync(first);

        var file = Path.Combine(State, CloudAuth.SessionFileName);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner, as the file holds a refresh token.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var savedRefresh = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("refreshToken").GetString()!;

        // A restart knows the user before any network call, then refreshes on first use; the
        // rotated refresh token is written back so a third start still works.
        using (var second = NewClient())
        {
            Assert.Equal(user, second.Auth.CurrentUser);
            await second.Documents.SetValuesAsync("saves", user.UserId, new Dictionary<string, object?> { ["gunsOwn"] = 1 });
        }
        // The service ends a session when an old refresh token is replayed. Had the client left
        // the used one on disk, the third start would send it and lose the session.
        var rotated = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("refreshToken").GetString()!;
        Assert.NotEqual(savedRefresh, rotated);

        using var third = NewClient();
        Assert.Equal(1L, (await third.Documents.GetAsync("saves", user.UserId)).Fields["gunsOwn"].AsInteger());

        // An access token the service no longer takes is refreshed and the call retried.
        _s.Clock.Advance(TimeSpan.FromHours(2));
        // The step of two hours has to outlast the access token but not the refresh token, or the
        // client could not recover without a new sign-in.
        Assert.Equal(user, await third.Auth.ReloadUserAsync());

        var changed = 0;
        // Attached only now, so the count covers the sign-out alone.
        third.Auth.OnCurrentUserChanged += () => changed++;
        // Read before the sign-out deletes the file. It is used below to show that the service
        // revoked the token too and that the client did not just forget it.
        var current = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("refreshToken").GetString()!;
        await third.SignOutAsync();
        Assert.Null(third.Auth.CurrentUser);
        Assert.Equal(1, changed);
        Assert.False(File.Exists(file));
        using (var refresh = await _s.PostAsync("v1/auth/refresh", new { refreshToken = current }))
            Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
        // This client has read the document before, but a signed-out client gets an error and not
        // the cached copy.
        var e = await Assert.ThrowsAsync<CloudException>(() => third.Documents.GetAsync("saves", user.UserId));
        Assert.Equal(CloudException.NotSignedIn, e.Code);
        using var fourth = NewClient();
        Assert.Null(fourth.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_session_the_service_ended_signs_the_player_out()
    {
        using var client = NewClient();
        var user = await SignUpAsync(client);
        var file = Path.Combine(State, CloudAuth.SessionFileName);
        var refresh = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("refreshToken").GetString()!;
        // Ends the session directly at the service, so the client still believes that it is signed
        // in.
        using (var r = await _s.PostAsync("v1/auth/sign-out", new { refreshToken = refresh }))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);

        // The service takes neither the access token nor the refresh token now. The client reports
        // this as NotSignedIn, and clears the current user and the session file as its own
        // sign-out would.
        var e = await Assert.ThrowsAsync<CloudException>(() => client.Documents.GetAsync("saves", user.UserId));
        Assert.Equal(CloudException.NotSignedIn, e.Code);
        Assert.Null(client.Auth.CurrentUser);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task Offline_reads_are_answered_from_the_last_copy_read()
    {
        // A server of its own, because the test stops it midway; the shared one is left for
        // DisposeAsync.
        var server = await TestServer.StartAsync();
        var client = NewClient(server: server);
        try
        {
            var user = await SignUpAsync(client);
            // A document that was never written is an answer with Exists false, not an exception.
            var missing = await client.Documents.GetAsync("saves", user.UserId);
            Assert.False(missing.Exists);
            await client.Documents.SetValuesAsync("saves", user.UserId, new Dictionary<string, object?> { ["money"] = 5.0, ["gunsOwn"] = 5 });
            // The result is not needed here. The read makes the stored values the last copy read,
            // in place of the missing document seen above.
            await client.Documents.GetAsync("saves", user.UserId);
        }
        finally
        {
            // Stopping the server is what puts the client offline; finally also stops it when the
            // set-up fails.
            await server.DisposeAsync();
        }

        var cached = await client.Documents.GetAsync("saves", client.Auth.CurrentUser!.UserId);
        Assert.True(cached.FromCache);
        // The cache keeps the kinds apart too: 5.0 is still a double and 5 still an integer.
        Assert.Equal(CloudValueKind.Double, cached.Fields["money"].Kind);
        Assert.Equal(5L, cached.Fields["gunsOwn"].AsInteger());
        // Still signed in while offline; other reads fail as offline.
        Assert.NotNull(client.Auth.CurrentUser);
        // Files have no cached copy to fall back on. IsUnreachable lets a caller tell a missing
        // connection from a refusal by the service.
        var e = await Assert.ThrowsAsync<CloudException>(() => client.Files.DownloadAsync(CloudClient.BackupPath(client.Auth.CurrentUser!.UserId), Path.Combine(_root, "x.zip")));
        Assert.True(e.IsUnreachable);
        client.Dispose();
    }

    [Fact]
    public async Task A_download_that_does_not_match_its_md5_leaves_the_old_file_alone()
    {
        // The upload passes through the same handler unchanged, since it alters only answers to
        // GET requests that carry a zip.
        using var client = NewClient(new TamperingHandler());
        var user = await SignUpAsync(client);
        await client.Files.UploadAsync(CloudClient.BackupPath(user.UserId), MakeArchive("a.zip", 10));
        var target = Path.Combine(_root, "keep.zip");
        // The folder exists by now, as MakeArchive created it for the upload.
        File.WriteAllText(target, "the previous archive");

        var e = await Assert.ThrowsAsync<CloudException>(() => client.Files.DownloadAsync(CloudClient.BackupPath(user.UserId), target));
        Assert.Equal(CloudException.Md5Mismatch, e.Code);
        // The old content can survive only if the download is checked before it replaces the
        // target.
        Assert.Equal("the previous archive", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".download"));
    }

    /// <summary>Flips one byte of every downloaded archive, as a broken proxy would.</summary>
    private sealed class TamperingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var response = await base.SendAsync(request, ct);
            // Sign-in, document and upload traffic goes through untouched, so the test can get as
            // far as the download.
            if (request.Method != HttpMethod.Get || response.Content.Headers.ContentType?.MediaType != "application/zip")
                return response;
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            // XOR with 0xFF inverts all eight bits, so the byte is sure to change while the length
            // stays the same. A check of the size alone would not notice.
            bytes[^1] ^= 0xFF;
            var content = new ByteArrayContent(bytes);
            // The new content starts without the service's headers. Copying them leaves the type
            // and length as they were sent, so that only the bytes differ.
            foreach (var h in response.Content.Headers)
                content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            response.Content = content;
            return response;
        }
    }

    [Fact]
    public async Task The_shipped_game_settings_fit_the_shipped_service_settings()
    {
        await using var server = await TestServer.StartAsync(shipped: true);
        var shipped = CloudSettings.Load();
        // Replaces only the address and keeps the shipped client id. The sign-up below therefore
        // also shows that the shipped service accepts that id.
        using var client = new CloudClient(shipped with { ServiceAddress = server.Address }, State, Cache);
        var user = await SignUpAsync(client);

        // The 16 MB limit as shipped, one byte over it, refused before it is stored.
        var big = Path.Combine(_root, "big.zip");
        // Needs the sign-up to have run first: saving its session created the folder that this
        // file goes into.
        await File.WriteAllBytesAsync(big, TestServer.Zip("x", 16 * 1024 * 1024));
        var e = await Assert.ThrowsAsync<CloudException>(() => client.Files.UploadAsync(CloudClient.BackupPath(user.UserId), big));
        Assert.Equal(("too_large", 413), (e.Code, e.StatusCode));
        // A refused upload must leave no generation behind, not even a partial one.
        Assert.Empty(await client.Files.ListGenerationsAsync(CloudClient.BackupPath(user.UserId)));
    }

    [Fact]
    public void Settings_are_read_from_the_shipped_file_and_bad_files_are_reported()
    {
        var shipped = CloudSettings.Load();
        Assert.Equal("brimlow-desktop", shipped.ClientId);
        Assert.True(shipped.ServiceAddress.IsLoopback);

        // No client is made in this test, so nothing else has created the folder.
        Directory.CreateDirectory(_root);
        // The cases fail at different stages: fields that are missing, text that does not parse,
        // and an address whose scheme is not HTTP. Each must end in the same code, so the game has
        // one error to handle.
        foreach (var text in new[] { "{}", "not json", """{"serviceAddress": "ftp://x", "clientId": "c"}""", """{"serviceAddress": "http://x/", "clientId": ""}""" })
        {
            var path = Path.Combine(_root, "cloud.json");
            File.WriteAllText(path, text);
            Assert.Equal("bad_settings", Assert.Throws<CloudException>(() => CloudSettings.Load(path)).Code);
        }
        // A missing file is reported as bad_settings too, not as a bare file exception.
        Assert.Equal("bad_settings", Assert.Throws<CloudException>(() => CloudSettings.Load(Path.Combine(_root, "none.json"))).Code);
    }
}
