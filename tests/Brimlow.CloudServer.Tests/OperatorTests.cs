/*
 * Covers the service from the command line and from inside the test process. RunAsync launches the
 * built service for runs that should end by themselves and returns the exit code and both outputs;
 * other tests start a TestServer, or a real process that is killed in mid-upload. Many then look
 * straight at the data folder: file modes, the database, stored archives and leftovers of
 * interrupted uploads. Paths lie under one random root per test, removed in Dispose. Unix file
 * modes and sh are needed, hence the platform attribute.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Brimlow.CloudServer.Tests;

/// <summary>The service as an operator meets it: started by hand from a shell whose umask lets everyone
/// read new files, with its flags and its answers about the schema and the data folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OperatorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-operator-" + Guid.NewGuid().ToString("N"));

    public OperatorTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// A file that cannot be deleted must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the built service with umask 022, as a shell started by hand has it.</summary>
    private static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        // sh takes the first argument after the script as $0, here the service's assembly, and the
        // rest as $@, so arguments with spaces arrive whole. exec replaces the shell with dotnet,
        // so the exit code and a kill belong to the service itself.
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("umask 022; exec dotnet \"$0\" \"$@\"");
        start.ArgumentList.Add(typeof(CloudServerApp).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // A port of its own: a service that wrongly listened would not exit and the wait below would fail.
        start.ArgumentList.Add("--urls=http://127.0.0.1:5651");
        using var p = Process.Start(start)!;
        // Both outputs are read while the service runs. Waiting for the exit first could hang, as
        // a process blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the process, so it is killed before the timeout is
            // reported with the arguments that caused it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The service did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Keeps the nine permission bits and writes them in octal: read, write and execute for the
    /// owner is 448, which gives "700".
    /// </summary>
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path) & 0x1FF, 8);

    [Fact]
    public async Task Help_prints_the_usage_and_exits_without_listening_or_making_a_data_folder()
    {
        var data = Path.Combine(_root, "data");
        var (code, stdout, _) = await RunAsync("--help", "--Cloud:DataDir=" + data);
        Assert.Equal(0, code);
        Assert.Contains("Usage: Brimlow.CloudServer", stdout);
        Assert.Contains("--migrate-only", stdout);
        // The folder was named in the arguments, so its absence shows that help ends the run
        // before storage is set up.
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// The cases are an unknown flag, a bare word, a misspelt section, a misspelt key, a number out
    /// of range and a host name where an address is required. The second value is the piece of the
    /// error that must point to the culprit.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "'--frobnicate'")]
    [InlineData("migrate", "'migrate'")]
    [InlineData("--Clod:DataDir=/tmp/x", "'Clod:DataDir'")]
    [InlineData("--Cloud:DataDri=/tmp/x", "DataDri")]
    [InlineData("--Cloud:KeptGenerations=0", "Cloud:KeptGenerations must be positive")]
    [InlineData("--Cloud:TrustedProxies:0=proxy.example", "Cloud:TrustedProxies must be IP addresses")]
    public async Task An_unknown_argument_or_setting_or_a_wrong_value_is_an_error_naming_it(string argument, string named)
    {
        var data = Path.Combine(_root, "data");
        // With --migrate-only the run would create the database and exit if the argument were let
        // through. The missing cloud.db below therefore shows that arguments are checked first.
        var (code, _, stderr) = await RunAsync("--migrate-only", argument, "--Cloud:DataDir=" + data);
        Assert.NotEqual(0, code);
        Assert.Contains(named, stderr);
        Assert.False(File.Exists(Path.Combine(data, "cloud.db")));
    }

    [Fact]
    public async Task Migrate_only_says_created_then_current_and_leaves_every_file_private_under_umask_022()
    {
        // Neither nested nor data exists yet, so the service has to make both and set the mode of
        // both.
        var data = Path.Combine(_root, "nested", "data");
        var first = await RunAsync("--migrate-only", "--Cloud:DataDir=" + data);
        // The error output is passed as the message, so a failed run explains itself in the test
        // report.
        Assert.True(first.Code == 0, first.Err);
        Assert.Contains("Database schema created (version 2)", first.Out);
        // The second run meets the database of the first and must recognise its version without
        // changing or recreating it.
        var again = await RunAsync("--migrate-only", "--Cloud:DataDir=" + data);
        Assert.Contains("Database schema already current (version 2)", again.Out);

        // The folders it made (the missing parent too) are 0700, every file 0600: the database, its -wal and -shm, the lock.
        Assert.Equal("700", Mode(Path.Combine(_root, "nested")));
        // GetDirectories leaves out the folder it searches, so data is appended.
        var folders = Directory.GetDirectories(data, "*", SearchOption.AllDirectories).Append(data).ToList();
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so this first makes sure that there are files to
        // check.
        Assert.Contains(files, f => f.EndsWith("cloud.db", StringComparison.Ordinal));
        Assert.All(folders, d => Assert.True(Mode(d) == "700", d + " is " + Mode(d)));
        Assert.All(files, f => Assert.True(Mode(f) == "600", f + " is " + Mode(f)));
    }

    [Fact]
    public async Task Migrate_only_upgrades_a_database_of_the_earlier_schema_whose_backups_still_read()
    {
        var data = Path.Combine(_root, "data");
        // Lets the service build a current database, which is then cut back to the earlier shape.
        Assert.Equal(0, (await RunAsync("--migrate-only", "--Cloud:DataDir=" + data)).Code);
        // The earlier schema: no version table, backups only in the database.
        var legacy = TestServer.Zip("stored by the earlier build");
        // Without pooling, Dispose really closes the file, so no idle connection lingers when the
        // service opens the database next.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "cloud.db"), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Without the version table and the blob column the service takes the database for
            // version 1, as the upgrade message below confirms.
            cmd.CommandText = "DROP TABLE schema_version; ALTER TABLE files DROP COLUMN blob;";
            cmd.ExecuteNonQuery();
        }

        var upgrade = await RunAsync("--migrate-only", "--Cloud:DataDir=" + data);
        Assert.True(upgrade.Code == 0, upgrade.Err);
        Assert.Contains("Database schema upgraded from version 1 to 2", upgrade.Out);

        // The upgraded folder is now served by a running instance, which shows that the new code
        // can work on it and not just that the upgrade ended well.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:DataDir"] = data });
        var u = await s.NewUserAsync();
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "cloud.db"), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Plants a backup whose bytes sit in the content column and which names no blob, as
            // the earlier schema stored them. last_generation is set to 1 to match, so the next
            // upload is numbered 2.
            cmd.CommandText = "UPDATE users SET last_generation = 1 WHERE id = $u; " +
                              "INSERT INTO files (user_id, name, generation, size, md5, created_at, content) VALUES ($u, 'backup.zip', 1, $s, $m, 0, $c)";
            cmd.Parameters.AddWithValue("$u", u.UserId);
            cmd.Parameters.AddWithValue("$s", legacy.Length);
            cmd.Parameters.AddWithValue("$m", System.Security.Cryptography.MD5.HashData(legacy));
            cmd.Parameters.AddWithValue("$c", legacy);
            cmd.ExecuteNonQuery();
        }
        // Without a generation in the query the newest is sent, which is still the planted one.
        using (var get = await s.SendAsync(HttpMethod.Get, u.BackupPath, token: u.AccessToken))
            Assert.Equal(legacy, await get.Content.ReadAsByteArrayAsync());
        using (var put = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(TestServer.Zip("new")), u.AccessToken))
            Assert.Equal(2, (await TestServer.Json(put)).GetProperty("generation").GetInt64());
        // The upload of generation 2 must leave the planted archive readable under its own number.
        using (var old = await s.SendAsync(HttpMethod.Get, u.BackupPath + "?generation=1", token: u.AccessToken))
            Assert.Equal(legacy, await old.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// 755 lets group and others read, 770 gives the group full access and 706 lets others read and
    /// write, so a check of one class of users or of write access alone would miss a case.
    /// </summary>
    [Theory]
    [InlineData("755")]
    [InlineData("770")]
    [InlineData("706")]
    public async Task A_data_folder_other_users_can_read_or_write_is_refused_with_the_fix(string mode)
    {
        var data = Path.Combine(_root, "shared");
        Directory.CreateDirectory(data);
        // The mode is set explicitly because the umask would take bits away from a mode given at
        // creation. It is parsed as octal: "755" becomes 493.
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32(mode, 8));
        var (code, _, stderr) = await RunAsync("--migrate-only", "--Cloud:DataDir=" + data);
        Assert.Equal(1, code);
        Assert.Contains("mode 0" + mode, stderr);
        // The message must hold the command ready to use, with the path in quotes.
        Assert.Contains($"chmod 700 '{data}'", stderr);
        // The refusal has to come before the database is created in a folder that others can
        // enter.
        Assert.False(File.Exists(Path.Combine(data, "cloud.db")));
    }

    [Fact]
    public async Task Large_backups_are_files_of_their_own_0600_and_small_ones_live_in_the_database()
    {
        await using var s = await TestServer.StartAsync();
        var u = await s.NewUserAsync();
        // The test server runs in this process, so its own store can be asked where it keeps its
        // files.
        var files = s.Services.GetRequiredService<Brimlow.CloudServer.Storage.FileStore>();
        var small = TestServer.Zip("small", 10_000);
        var large = TestServer.Zip("large", 300_000);
        foreach (var archive in new[] { small, large })
        {
            using var put = await s.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(archive), u.AccessToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        var stored = Directory.GetFiles(files.Root, "*.zip", SearchOption.AllDirectories);
        // Two archives were uploaded and one file is found. Its length is that of the large one,
        // so the small one must be in the database.
        var one = Assert.Single(stored);
        Assert.Equal(large.Length, new FileInfo(one).Length);
        Assert.Equal("600", Mode(one));
        Assert.Equal("700", Mode(Path.GetDirectoryName(one)!));
        // Generations follow the order of upload: 1 is the small archive and 2 the large. Both
        // must read back the same wherever they are stored.
        foreach (var (generation, archive) in new[] { (1, small), (2, large) })
        {
            using var get = await s.SendAsync(HttpMethod.Get, $"{u.BackupPath}?generation={generation}", token: u.AccessToken);
            Assert.Equal(archive, await get.Content.ReadAsByteArrayAsync());
        }
        // The instance folder holds markers of uploads under way; once both are stored, none may
        // remain.
        Assert.Empty(Directory.GetFiles(files.InstanceFolder));
    }

    [Fact]
    public async Task Half_written_uploads_of_a_stopped_instance_are_removed_at_start_and_a_running_ones_are_not()
    {
        var data = Path.Combine(_root, "data");
        var settings = new Dictionary<string, string> { ["Cloud:DataDir"] = data };
        string stillRunning, dead, storedBlob;
        // The first instance keeps running while the second starts on the same data folder, so the
        // clean-up has to tell a living instance from a dead one.
        await using (var first = await TestServer.StartAsync(settings))
        {
            var u = await first.NewUserAsync();
            using (var put = await first.SendAsync(HttpMethod.Put, u.BackupPath, TestServer.ZipContent(TestServer.Zip("kept", 300_000)), u.AccessToken))
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            var files = first.Services.GetRequiredService<Brimlow.CloudServer.Storage.FileStore>();
            // One large upload has been made, so Single finds it; its file name without the
            // extension is the blob's name.
            storedBlob = Path.GetFileNameWithoutExtension(Directory.GetFiles(files.Root, "*.zip", SearchOption.AllDirectories).Single());

            // What a killed instance leaves: its lock (no longer held), the markers of its uploads, their files.
            var incoming = Path.GetDirectoryName(files.InstanceFolder)!;
            var killed = Path.Combine(incoming, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(killed);
            File.WriteAllBytes(killed + ".lock", []);
            dead = Leave(files, killed, "half written");
            // A marker whose upload was stored just before the kill: the file is a generation's and stays.
            File.WriteAllBytes(Path.Combine(killed, storedBlob), []);
            // The running instance's own upload under way is not touched by another that starts.
            stillRunning = Leave(files, files.InstanceFolder, "under way");
            // The uploads folder with its .upload file is another place for leftovers, and it must
            // be emptied as well.
            Directory.CreateDirectory(Path.Combine(data, "uploads"));
            File.WriteAllBytes(Path.Combine(data, "uploads", "0123.upload"), new byte[1000]);

            await using (var second = await TestServer.StartAsync(settings))
            {
                // What belongs to the dead instance goes: the half-written file, its folder and
                // its lock. The stored generation and the running instance's upload stay.
                Assert.False(File.Exists(dead));
                Assert.False(Directory.Exists(killed));
                Assert.False(File.Exists(killed + ".lock"));
                Assert.True(File.Exists(files.PathOf(storedBlob)));
                Assert.True(File.Exists(stillRunning));
                Assert.Empty(Directory.GetFiles(Path.Combine(data, "uploads")));
                // Two files have gone at this point, the one at dead and 0123.upload, and the log
                // must say so.
                Assert.Contains(second.Logs.Entries, e => e.Message.Contains("Removed 2 uploads", StringComparison.Ordinal));
            }
        }

        // Imitates an upload under way: an empty marker named after the blob in the instance's
        // folder, and the partial bytes at the place where the store would keep that blob. Returns
        // the path of the bytes so that the caller can check their fate.
        static string Leave(Brimlow.CloudServer.Storage.FileStore files, string instance, string text)
        {
            // 16 random bytes give a name of 32 lower-case hex digits, which will not collide with
            // a stored blob.
            var blob = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            File.WriteAllBytes(Path.Combine(instance, blob), []);
            var path = files.PathOf(blob);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }
    }

    [Fact]
    public async Task The_half_written_upload_of_a_killed_service_is_removed_when_it_starts_again()
    {
        var data = Path.Combine(_root, "data");
        // Started directly and not through RunAsync, which waits for an exit; this service has to
        // stay up until the test kills it.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     typeof(CloudServerApp).Assembly.Location, "--urls=http://127.0.0.1:5652", "--Cloud:DataDir=" + data,
                     "--Cloud:ClientIds:0=" + TestServer.ClientId, "--Cloud:Pbkdf2Iterations=1000",
                 })
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        // No handler is attached, so the lines are dropped. Reading them keeps the pipes from
        // filling up and blocking the service.
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        // 2 << 20 is 2,097,152 bytes, of which 1,048,576 go out before the body pauses.
        var body = new HeldBody(2 << 20);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:5652/") };
            // Polls until the service listens. Refused connections are swallowed with a pause of
            // 100 ms after each, so about 30 seconds are allowed; after that, or once the process
            // has exited, the filter lets the exception through.
            for (var i = 0; ; i++)
            {
                try
                {
                    using var health = await http.GetAsync("healthz");
                    if (health.IsSuccessStatusCode) break;
                }
                catch (HttpRequestException) when (i < 300 && !service.HasExited)
                {
                }
                await Task.Delay(100);
            }
            // Sends a JSON request and returns the answer's JSON. A refusal fails the test with
            // the path and the body, as the later steps depend on these values.
            async Task<System.Text.Json.JsonElement> Post(string path, object value)
            {
                using var r = await http.PostAsync(path, TestServer.JsonContent(value));
                Assert.True(r.IsSuccessStatusCode, path + ": " + await r.Content.ReadAsStringAsync());
                return await TestServer.Json(r);
            }
            var login = TestServer.NewLogin();
            // The steps build on each other: the account allows the sign-in, the sign-in gives a
            // one-off code, and the code is traded for the session whose token the upload carries.
            await Post("v1/accounts", new { login, displayName = "Killed", password = "password-123" });
            var code = (await Post("v1/accounts/sign-in", new { login, password = "password-123", clientId = TestServer.ClientId }))
                .GetProperty("serverAuthCode").GetString();
            var session = Session.From(await Post("v1/auth/credential", new { serverAuthCode = code, clientId = TestServer.ClientId }));

            using var put = new HttpRequestMessage(HttpMethod.Put, session.BackupPath) { Content = body };
            put.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.AccessToken);
            // Not awaited, because the request cannot finish before the body is released.
            var sending = http.SendAsync(put);
            // Half of it is in its file when the service is killed.
            string? half = null;
            // Looks every 50 ms, for about 15 seconds at most, for a stored file that already has
            // bytes in it. An empty one would not prove that the upload had begun to reach the
            // disk.
            for (var i = 0; i < 300 && half is null; i++)
            {
                half = Directory.Exists(Path.Combine(data, "files"))
                    ? Directory.GetFiles(Path.Combine(data, "files"), "*.zip", SearchOption.AllDirectories).FirstOrDefault(f => new FileInfo(f).Length > 0)
                    : null;
                if (half is null) await Task.Delay(50);
            }
            Assert.NotNull(half);
            // On Unix this is SIGKILL, which the service cannot catch, so none of its own clean-up
            // runs.
            service.Kill();
            await service.WaitForExitAsync();
            // Lets the body go on writing to the lost connection, so the request ends.
            body.Release.TrySetResult();
            // The kind of exception depends on where the connection broke, so any is accepted.
            await Assert.ThrowsAnyAsync<Exception>(() => sending);
            // The leftover must still be there after the kill, or its absence below would prove
            // nothing about the next start.
            Assert.True(File.Exists(half));

            // A run that just migrates is enough to trigger the clean-up, and it ends by itself,
            // so the result can be checked without a race.
            var again = await RunAsync("--migrate-only", "--Cloud:DataDir=" + data);
            Assert.True(again.Code == 0, again.Err);
            Assert.False(File.Exists(half));
            // Neither the killed instance's folder and lock nor those of the run just ended may
            // remain.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "files", "incoming")));
        }
        finally
        {
            // Reached also when a step above failed, so a waiting upload is released. TrySetResult
            // does nothing if that has already happened, where SetResult would throw.
            body.Release.TrySetResult();
            if (!service.HasExited)
                service.Kill();
        }
    }

    /// <summary>A body of <paramref name="size"/> bytes that sends its first half, then waits.</summary>
    private sealed class HeldBody(int size) : HttpContent
    {
        /// <summary>
        /// Completed by the test to let the second half go.
        /// </summary>
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(new byte[size / 2]);
            // Without the flush the first half could stay in a buffer, and the service would have
            // nothing to write to its file.
            await stream.FlushAsync();
            await Release.Task;
            // The rest is size - size / 2, so an odd size still adds up: 5 is sent as 2 and 3.
            await stream.WriteAsync(new byte[size - size / 2]);
        }

        /// <summary>
        /// A known length is announced as Content-Length, so the service can tell that half of the
        /// body is missing. It must equal what is written above.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = size;
            return true;
        }
    }

    [Fact]
    public async Task Head_on_healthz_answers_200()
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.SendAsync(HttpMethod.Head, "healthz");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Fact]
    public async Task A_duplicate_name_or_a_body_that_is_not_json_gets_a_4xx_and_changes_nothing()
    {
        // The many requests below come from one address, and a refusal for too many attempts would
        // hide the answer being tested.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:AttemptsPerAddress"] = "1000" });
        var victim = TestServer.NewLogin("victim");
        await s.CreateAccountAsync(victim);
        // This user's refresh token and document are used in the bodies below, and the token is
        // tried again at the end.
        var owner = await s.NewUserAsync();
        (string Path, string Body, string? Token)[] duplicates =
        [
            ("v1/accounts/sign-in", $"{{\"login\":\"x\",\"login\":\"{victim}\",\"password\":\"password-123\",\"clientId\":\"{TestServer.ClientId}\"}}", null),
            ("v1/accounts", $"{{\"login\":\"{TestServer.NewLogin()}\",\"displayName\":\"A\",\"displayName\":\"B\",\"password\":\"password-123\"}}", null),
            ("v1/auth/refresh", $"{{\"refreshToken\":\"{owner.RefreshToken}\",\"refreshToken\":\"x\"}}", null),
            (owner.DocumentPath, "{\"fields\":{\"a\":{\"kind\":\"integer\",\"value\":1,\"value\":2}}}", owner.AccessToken),
        ];
        // The sign-in body ends with a real login and the refresh body begins with a real token. A
        // reader that quietly kept the last value, or the first, would therefore act on one of
        // them instead of refusing.
        foreach (var (path, body, token) in duplicates)
        {
            // Documents are written with PUT, the other paths take POST.
            var method = path.StartsWith("v1/documents", StringComparison.Ordinal) ? HttpMethod.Put : HttpMethod.Post;
            using var r = await s.SendAsync(method, path, new StringContent(body, Encoding.UTF8, "application/json"), token);
            await TestServer.ExpectError(r, HttpStatusCode.BadRequest, "invalid_json");
        }

        // This body would sign in as it stands, so a refusal in the next loop can come from its
        // content type alone.
        var good = $"{{\"login\":\"{victim}\",\"password\":\"password-123\",\"clientId\":\"{TestServer.ClientId}\"}}";
        // The third type is JSON but names a charset other than UTF-8, and null sends no
        // Content-Type at all.
        foreach (var type in new[] { "text/plain", "application/x-www-form-urlencoded", "application/json; charset=latin1", null })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(good));
            // ByteArrayContent sets no type of its own, so the header goes out as written here or
            // not at all.
            if (type is not null)
                content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var r = await s.SendAsync(HttpMethod.Post, "v1/accounts/sign-in", content);
            await TestServer.ExpectError(r, HttpStatusCode.UnsupportedMediaType, "unsupported_media_type");
        }
        // The same bytes are accepted as plain JSON, with the UTF-8 charset named, and under a
        // type with the +json suffix.
        foreach (var type in new[] { "application/json", "application/json; charset=utf-8", "application/problem+json" })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(good));
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var r = await s.SendAsync(HttpMethod.Post, "v1/accounts/sign-in", content);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // The refresh token was not spent by the refused body.
        using (var refresh = await s.PostAsync("v1/auth/refresh", new { refreshToken = owner.RefreshToken }))
            Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
    }
}
