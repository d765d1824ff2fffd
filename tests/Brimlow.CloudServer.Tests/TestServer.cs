using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brimlow.CloudServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimlow.CloudServer.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still until Advance is called. Only GetUtcNow is
    /// overridden, so timers and timestamps taken from the base class still follow the system.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Keeps what the service logs at warning level and above, for tests that check the log.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Requests may log from several threads at once, so the entries go into a concurrent queue,
    /// which also keeps them in order of arrival.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception? Error)> _entries = new();

    /// <summary>
    /// Each read copies the queue. A list taken before a request does not show what that request
    /// logs, so read Entries again afterwards.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Message, Exception? Error)> Entries => _entries.ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checks the level again because a caller may use Log without asking IsEnabled first.
            // The message is formatted here, while the state is at hand, and stored as plain text.
            if (IsEnabled(logLevel))
                owner._entries.Enqueue((logLevel, category, formatter(state, exception), exception));
        }
    }
}

/// <summary>The real service on a loopback port chosen by the system, with its own data folder
/// (or a shared PostgreSQL), cheap password hashing and a manual clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ClientId = "test-client";

    private readonly WebApplication _app;
    /// <summary>
    /// Null when the server runs on PostgreSQL; DisposeAsync then has no folder to delete.
    /// </summary>
    private readonly string? _dataDir;

    private TestServer(WebApplication app, Uri address, ManualClock clock, string? dataDir, LogCapture logs)
    {
        _app = app;
        Logs = logs;
        Address = address;
        Clock = clock;
        _dataDir = dataDir;
        Http = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => _app.Services;
    /// <summary>What the service logged at warning level and above.</summary>
    public LogCapture Logs { get; }

    /// <param name="shipped">Keep the shipped appsettings.json as it is (production cost and client ids).</param>
    public static async Task<TestServer> StartAsync(IDictionary<string, string>? settings = null, string? postgres = null, ManualClock? clock = null,
        bool shipped = false)
    {
        clock ??= new ManualClock();
        var dataDir = postgres is null ? Path.Combine(Path.GetTempPath(), "brimlow-cloud-" + Guid.NewGuid().ToString("N")) : null;
        var all = new Dictionary<string, string>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Cloud:Pbkdf2Iterations"] = "1000",
            ["Cloud:ClientIds:0"] = ClientId,
            ["Cloud:ClientIds:1"] = "other-client",
        };
        if (shipped)
        {
            all.Remove("Cloud:Pbkdf2Iterations");
            all.Remove("Cloud:ClientIds:0");
            all.Remove("Cloud:ClientIds:1");
        }
        if (dataDir is not null)
            all["Cloud:DataDir"] = dataDir;
        else
            // Instances on one PostgreSQL share their files folder, as they must; one per database.
            all["Cloud:DataDir"] = Path.Combine(Path.GetTempPath(), "brimlow-cloud-pg-" +
                Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(postgres!)))[..12]);
        if (postgres is not null)
            all["Cloud:PostgresConnectionString"] = postgres;
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            all[k] = v;
        var args = all.Select(p => $"--{p.Key}={p.Value}").ToArray();
        var logs = new LogCapture();
        WebApplication? app = null;
        try
        {
            app = await CloudServerApp.CreateAsync(args, services =>
            {
                services.AddSingleton<TimeProvider>(clock);
                services.AddSingleton<ILoggerProvider>(logs);
            });
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new TestServer(app, new Uri(address.Replace("[::]", "127.0.0.1") + "/"), clock, dataDir, logs);
        }
        catch
        {
            // a server that fails to start leaves no data folder behind
            if (app is not null) await app.DisposeAsync();
            if (dataDir is not null)
            {
                try { Directory.Delete(dataDir, recursive: true); }
                catch (DirectoryNotFoundException) { }
                catch (IOException) { }
            }
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client closes its connections, the host stops and is disposed,
        // and only then is the data folder deleted, when the service no longer uses it. An
        // IOException from the deletion is swallowed, so a leftover or missing folder does not
        // fail a test.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_dataDir is not null)
        {
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A client whose connections come from <paramref name="localAddress"/> (any of 127.0.0.0/8
    /// on Linux), so the service sees another client address.</summary>
    public HttpClient ClientFrom(string localAddress)
    {
        // The caller owns the returned client; DisposeAsync closes only Http. The address must be
        // IPv4, to match the socket's family.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                    System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before connecting is what fixes the source address; port 0 leaves
                    // the source port to the system.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until a NetworkStream owns the socket nobody else would close it, so a
                    // failed bind or connect has to.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = Address };
    }

    // ---- calls of the HTTP API, as any client would make them ----

    public static string NewLogin(string stem = "user") => stem + Guid.NewGuid().ToString("N")[..10];

    public Task<HttpResponseMessage> PostAsync(string path, object body, string? token = null) =>
        SendAsync(HttpMethod.Post, path, JsonContent(body), token);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? content = null, string? token = null)
    {
        // Disposing the request also disposes its content, so build new content for each call. The
        // response is left to the caller to dispose.
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// The serializer's default options keep property names as spelled, so the names in the
    /// anonymous objects below are the names sent to the service.
    /// </summary>
    public static StringContent JsonContent(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    public async Task<string> CreateAccountAsync(string login, string password = "password-123")
    {
        // The asserts in these helpers make a failed set-up stop at its cause. Tests that expect a
        // refusal should use PostAsync with ExpectError instead.
        using var r = await PostAsync("v1/accounts", new { login, displayName = "Player " + login, email = login + "@example.test", password });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await Json(r)).GetProperty("userId").GetString()!;
    }

    public async Task<string> SignInAsync(string login, string password = "password-123", string clientId = ClientId)
    {
        using var r = await PostAsync("v1/accounts/sign-in", new { login, password, clientId });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await Json(r)).GetProperty("serverAuthCode").GetString()!;
    }

    public async Task<Session> CredentialAsync(string code, string clientId = ClientId)
    {
        using var r = await PostAsync("v1/auth/credential", new { serverAuthCode = code, clientId });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return Session.From(await Json(r));
    }

    /// <summary>A new account, signed in: its user id and tokens.</summary>
    public async Task<Session> NewUserAsync(string stem = "user")
    {
        var login = NewLogin(stem);
        await CreateAccountAsync(login);
        return await CredentialAsync(await SignInAsync(login));
    }

    public static async Task<JsonElement> Json(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, whose memory is given up when this method returns.
        return doc.RootElement.Clone();
    }

    /// <summary>Asserts the status and the JSON error code of an answer.</summary>
    public static async Task ExpectError(HttpResponseMessage r, HttpStatusCode status, string code)
    {
        // The status is checked first, so an unexpected success fails on its status and not on a
        // missing error property.
        Assert.Equal(status, r.StatusCode);
        var body = await Json(r);
        Assert.Equal(code, body.GetProperty("error").GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetProperty("message").GetString()));
    }

    public static byte[] Zip(string text, int padding = 0)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before ToArray; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Stored without compression, so padding adds its full length: a 16-byte text with
            // 50,000 zero bytes makes an entry of 50,016 bytes, plus the zip headers.
            var entry = zip.CreateEntry("player.dat", CompressionLevel.NoCompression);
            entry.LastWriteTime = new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero); // same bytes every time
            using var s = entry.Open();
            s.Write(Encoding.UTF8.GetBytes(text));
            if (padding > 0)
                s.Write(new byte[padding]);
        }
        return ms.ToArray();
    }

    public static ByteArrayContent ZipContent(byte[] zip) => new(zip) { Headers = { ContentType = new MediaTypeHeaderValue("application/zip") } };
}

public sealed record Session(string UserId, string AccessToken, string RefreshToken)
{
    /// <summary>
    /// A missing property throws here, so an answer of the wrong shape fails at once.
    /// </summary>
    public static Session From(JsonElement e) => new(
        e.GetProperty("userId").GetString()!, e.GetProperty("accessToken").GetString()!, e.GetProperty("refreshToken").GetString()!);

    /// <summary>
    /// No leading slash: the path is resolved against the client's base address.
    /// </summary>
    public string BackupPath => $"v1/files/saves/{UserId}/backup.zip";
    public string DocumentPath => $"v1/documents/saves/{UserId}";
}
