/*
 * Assembles the web service: binds and checks the settings, registers storage and transfer limits,
 * brings the database schema up to date, clears half-written uploads and returns an app that is
 * not yet started. The storage services are registered as factories that run on first use, so the
 * order of the lookups after Build decides what happens first: settings, then data folder and
 * database, then files. A request then passes forwarded headers (if proxies are set), HandleErrors
 * and the status pages before it reaches the endpoints, and failures travel back out through the
 * same chain. CloudOptionsValidator stops startup by failing the first read of the settings.
 */
using Brimlow.CloudServer.Api;
using Brimlow.CloudServer.Storage;
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Brimlow.CloudServer;

/// <summary>Builds the service. Settings come from appsettings.json, environment variables and
/// the command line (section "Cloud"); <paramref name="configureServices"/> lets a host replace
/// services such as the <see cref="TimeProvider"/>.</summary>
public static class CloudServerApp
{
    /// <summary>
    /// Loopback only: with no address configured, the service can be reached just from its own
    /// machine.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The product version and the commit the service was built from ("1.0.0+0123456").</summary>
    public static string Version { get; } = DescribeVersion(
        typeof(CloudServerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// Shortens a long commit hash to seven digits: in "1.0.0+0123456789abcdef" the plus is at 5,
    /// so the first 13 characters, "1.0.0+0123456", are kept. A suffix that is not all hex digits,
    /// as in "1.0.0+local", stays whole.
    /// </summary>
    internal static string DescribeVersion(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        // No plus returns the text as it is; a plus at the very end is dropped, so "1.0.0+" gives
        // "1.0.0".
        if (plus < 0 || plus == informational.Length - 1) return plus < 0 ? informational : informational[..plus];
        string commit = informational[(plus + 1)..];
        return commit.Length > 7 && commit.All(Uri.IsHexDigit) ? informational[..(plus + 8)] : informational;
    }

    public static async Task<WebApplication> CreateAsync(string[] args, Action<IServiceCollection>? configureServices = null) =>
        (await CreateWithSchemaAsync(args, configureServices)).App;

    /// <summary>Builds the service and creates or upgrades its database schema, saying what that did.</summary>
    internal static async Task<(WebApplication App, SchemaChange Schema)> CreateWithSchemaAsync(string[] args,
        Action<IServiceCollection>? configureServices = null)
    {
        // The content root is the program's folder, so appsettings.json is found there whatever
        // the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var configuration = builder.Configuration;
        // Bound once, checked when first read (below, before anything else runs) and again at start; a
        // setting under "Cloud" that the service does not know is an error, so a misspelt one is not ignored.
        builder.Services.AddOptions<CloudOptions>()
            .Bind(configuration.GetSection("Cloud"), binder => binder.ErrorOnUnknownConfiguration = true)
            .PostConfigure(o =>
            {
                // Runs after binding and before validation. A value under "Cloud" wins; the
                // connection string section only fills a blank one.
                if (string.IsNullOrWhiteSpace(o.PostgresConnectionString))
                    o.PostgresConnectionString = configuration.GetConnectionString("Postgres");
            })
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<CloudOptions>, CloudOptionsValidator>();
        // Lets classes take CloudOptions directly. Reading Value triggers binding and validation,
        // so nobody receives unchecked settings.
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<CloudOptions>>().Value);

        // Endpoints under "Kestrel:Endpoints" (HTTPS with a certificate, say) take the place of Urls.
        if (string.IsNullOrEmpty(configuration["urls"]) && !configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>().Configure<IOptions<CloudOptions>>((k, cloud) =>
        {
            k.AddServerHeader = false;
            // One byte above the larger limit: with the defaults the server accepts bodies up to
            // 16,777,217 bytes and rejects longer ones with 413. A body just one byte over
            // MaxFileBytes therefore still gets past this check.
            k.Limits.MaxRequestBodySize = Math.Max(cloud.Value.MaxFileBytes, cloud.Value.MaxDocumentBytes) + 1;
        });
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<CloudOptions>>((f, cloud) =>
        {
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            f.KnownProxies.Clear();
            // Parse cannot fail here, because the validator has already refused entries that are
            // not IP addresses.
            foreach (var proxy in cloud.Value.TrustedProxies)
                f.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        builder.Services.ConfigureHttpJsonOptions(j => ApiJson.Configure(j.SerializerOptions));
        builder.Services.TryAddSingleton(TimeProvider.System);
        // The last registration of a type is the one resolved. A host's TimeProvider added here
        // therefore replaces the system clock, while the services registered below would win over
        // a host's own of the same type.
        configureServices?.Invoke(builder.Services);
        builder.Services.AddSingleton(sp => new DataFolderPath(DataFolder.Prepare(sp.GetRequiredService<CloudOptions>(), AppContext.BaseDirectory)));
        builder.Services.AddSingleton(sp => CloudDatabase.Open(sp.GetRequiredService<CloudOptions>(), sp.GetRequiredService<DataFolderPath>().Path));
        builder.Services.AddSingleton(sp => FileStore.Open(sp.GetRequiredService<CloudOptions>(), sp.GetRequiredService<DataFolderPath>().Path));
        builder.Services.AddSingleton<CloudStore>();
        builder.Services.AddSingleton<DummyPassword>();
        builder.Services.AddSingleton<UploadGate>();
        builder.Services.AddSingleton<DownloadGate>();

        var app = builder.Build();
        // Looked up first so that bad settings throw before a folder is prepared or a database
        // opened.
        var options = app.Services.GetRequiredService<CloudOptions>();
        var db = app.Services.GetRequiredService<CloudDatabase>();
        // Must come before the cleanup below, whose callback queries the database.
        var schema = await db.CreateSchemaAsync(CancellationToken.None);
        var files = app.Services.GetRequiredService<FileStore>();
        var store = app.Services.GetRequiredService<CloudStore>();
        var removed = await files.RemoveLeftoversAsync(blobs => store.StoredBlobsAsync(blobs, CancellationToken.None));
        app.Logger.LogInformation("Brimlow cloud service {Version}; storage: {Storage}, files in {Files}; {Schema}",
            Version, db.Description, files.Root, schema.Describe());
        if (removed > 0)
            app.Logger.LogWarning("Removed {Count} uploads left half written by an instance that stopped", removed);

        // Comes first so that later steps see the client's address and scheme rather than the
        // proxy's.
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.Use(HandleErrors);
        // Gives a JSON-style error body to error statuses that were set without one, such as a 404
        // for an unmatched route. It sits inside HandleErrors, so exceptions pass through it and
        // are answered there.
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            var (code, message) = response.StatusCode switch
            {
                404 => ("not_found", "No such address."),
                405 => ("method_not_allowed", "This method is not allowed here."),
                _ => ("error", "The request failed."),
            };
            await ApiError.WriteAsync(context.HttpContext, response.StatusCode, code, message);
        });
        Endpoints.Map(app);
        return (app, schema);
    }

    /// <summary>
    /// Turns exceptions into error replies. The HasStarted guards matter because status and headers
    /// cannot change once sending has begun; such an exception goes on to the server instead. A
    /// cancellation while the caller is still connected falls through to the last catch and becomes
    /// a 500.
    /// </summary>
    private static async Task HandleErrors(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (ApiError e) when (!context.Response.HasStarted)
        {
            await ApiError.WriteAsync(context, e.Status, e.Code, e.Message, e.RetryAfterSeconds);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await ApiError.WriteAsync(context, e.StatusCode, tooLarge ? "too_large" : "bad_request",
                tooLarge ? "The body is too large." : "The request could not be read.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The details go to the log only; the caller gets a fixed message.
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Brimlow.CloudServer");
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await ApiError.WriteAsync(context, 500, "internal", "The service failed to handle the request.");
        }
    }
}

/// <summary>The data folder, prepared (see <see cref="DataFolder"/>).</summary>
internal sealed record DataFolderPath(string Path);

/// <summary>Checks the settings when they are first read and when the service starts.</summary>
internal sealed class CloudOptionsValidator : IValidateOptions<CloudOptions>
{
    public ValidateOptionsResult Validate(string? name, CloudOptions o)
    {
        // Problems are collected rather than returned one by one, so a single failed start names
        // them all, joined by semicolons.
        var problems = new List<string>();
        if (o.ClientIds.Count == 0 || o.ClientIds.Any(string.IsNullOrWhiteSpace))
            problems.Add("Cloud:ClientIds must list the client ids of the game builds");
        if (o.Pbkdf2Iterations < 1) problems.Add("Cloud:Pbkdf2Iterations must be positive");
        if (o.AuthCodeLifetimeSeconds < 1) problems.Add("Cloud:AuthCodeLifetimeSeconds must be positive");
        if (o.AccessTokenLifetimeSeconds < 1) problems.Add("Cloud:AccessTokenLifetimeSeconds must be positive");
        if (o.RefreshTokenLifetimeDays < 1) problems.Add("Cloud:RefreshTokenLifetimeDays must be positive");
        // 22 bytes is the size of an empty zip archive, which consists of its end record alone.
        if (o.MaxFileBytes < 22) problems.Add("Cloud:MaxFileBytes is too small for a zip archive");
        if (o.KeptGenerations < 1) problems.Add("Cloud:KeptGenerations must be positive");
        if (o.MaxUploadsPerUser < 1 || o.MaxUploadsInFlight < 1) problems.Add("Cloud:MaxUploadsPerUser and Cloud:MaxUploadsInFlight must be positive");
        if (o.MaxDownloadsPerUser < 1 || o.MaxDownloadsInFlight < 1) problems.Add("Cloud:MaxDownloadsPerUser and Cloud:MaxDownloadsInFlight must be positive");
        if (o.TrustedProxies.Any(p => !IPAddress.TryParse(p, out _))) problems.Add("Cloud:TrustedProxies must be IP addresses");
        if (o.RateLimitWindowSeconds < 1 || o.AttemptsPerAddress < 1)
            problems.Add("Cloud rate limits must be positive");
        // The longest wait may equal the first one, in which case the wait has no room to grow.
        if (o.SignInFreeFailures < 1 || o.SignInDelaySeconds < 1 || o.SignInMaxDelaySeconds < o.SignInDelaySeconds)
            problems.Add("Cloud:SignInFreeFailures and Cloud:SignInDelaySeconds must be positive and Cloud:SignInMaxDelaySeconds at least the delay");
        return problems.Count == 0
            ? ValidateOptionsResult.Success
            : ValidateOptionsResult.Fail("Invalid cloud settings: " + string.Join("; ", problems) + ".");
    }
}
