using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brimlow.CloudServer.Security;
using Brimlow.CloudServer.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Brimlow.CloudServer.Api;

internal static class Endpoints
{
    private const int SmallBody = 16 * 1024;
    private const string BackupName = "backup.zip";

    public static void Map(WebApplication app)
    {
        // HEAD too: load balancers and uptime checks often ask with it.
        app.MapMethods("/healthz", ["GET", "HEAD"], async (CloudStore store, CancellationToken ct) =>
        {
            await store.Database.ReadAsync(c => c.ScalarAsync(null, "SELECT 1"), ct);
            return Results.Json(new { status = "ok" });
        });

        app.MapPost("/v1/accounts", CreateAccount);
        app.MapPost("/v1/accounts/sign-in", SignIn);
        app.MapPost("/v1/auth/credential", Credential);
        app.MapPost("/v1/auth/refresh", Refresh);
        app.MapPost("/v1/auth/sign-out", SignOut);
        app.MapGet("/v1/users/me", Me);
        app.MapGet("/v1/users/{userId}/photo.png", Photo);

        app.MapPut("/v1/files/saves/{userId}/backup.zip", PutBackup);
        app.MapGet("/v1/files/saves/{userId}/backup.zip", GetBackup);
        app.MapGet("/v1/files/saves/{userId}/backup.zip/generations", ListBackups);
        app.MapPut("/v1/files/saves/{userId}/backup.zip/generations/{generation}/summary", PutBackupSummary);

        app.MapPut("/v1/documents/saves/{userId}", PutDocument);
        app.MapGet("/v1/documents/saves/{userId}", GetDocument);
    }

    // ---- accounts ----

    private static async Task<IResult> CreateAccount(HttpContext ctx, CloudStore store, CloudOptions options, CancellationToken ct)
    {
        // Every attempt counts against the address, a malformed one too.
        await LimitAsync(store, options, [AddressKey(ctx)], [options.AttemptsPerAddress], ct);
        var body = await ApiJson.ReadObjectAsync(ctx.Request, SmallBody, ct);
        var login = body.RequiredString("login", 64).Trim();
        var displayName = body.RequiredString("displayName", 200).Trim();
        var email = body.OptionalString("email", 254)?.Trim();
        var password = body.RequiredString("password", 256);
        if (login.Length is < 3 or > 32 || !login.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-'))
            throw ApiError.BadRequest("\"login\" must have 3 to 32 characters: letters, digits, '.', '_' or '-'.");
        if (displayName.Length is < 1 or > 64 || displayName.Any(char.IsControl))
            throw ApiError.BadRequest("\"displayName\" must have 1 to 64 printable characters.");
        if (!string.IsNullOrEmpty(email) && !LooksLikeEmail(email))
            throw ApiError.BadRequest("\"email\" is not an e-mail address.");
        if (password.Length < 8)
            throw ApiError.BadRequest("\"password\" must have at least 8 characters.");

        var hash = PasswordHasher.Hash(password, options.Pbkdf2Iterations);
        var id = await store.CreateUserAsync(login, displayName, string.IsNullOrEmpty(email) ? null : email, hash, ct)
            ?? throw new ApiError(409, "login_taken", "This login is already taken.");
        return Results.Json(new { userId = id, login, displayName, email = string.IsNullOrEmpty(email) ? null : email }, statusCode: 201);
    }

    private static bool LooksLikeEmail(string s)
    {
        var at = s.IndexOf('@');
        return at > 0 && at == s.LastIndexOf('@') && at < s.Length - 1 && !s.Any(char.IsWhiteSpace);
    }

    private static async Task<IResult> SignIn(HttpContext ctx, CloudStore store, CloudOptions options, DummyPassword dummy, CancellationToken ct)
    {
        await LimitAsync(store, options, [AddressKey(ctx)], [options.AttemptsPerAddress], ct);
        var body = await ApiJson.ReadObjectAsync(ctx.Request, SmallBody, ct);
        var login = body.RequiredString("login", 64);
        var password = body.RequiredString("password", 256);
        var clientId = body.RequiredString("clientId", 200);
        if (!KnownClient(options, clientId))
            throw new ApiError(400, "invalid_client", "Unknown client id.");
        // Failures slow down this login from this address only: guesses sent from elsewhere cannot
        // keep the owner out.
        var attemptKey = "sign-in:" + CloudStore.NormalizeLogin(login) + "\n" + ClientAddress(ctx);
        var wait = await store.BeginSignInAttemptAsync(attemptKey, ct);
        if (wait > 0)
            throw new ApiError(429, "rate_limited", "Too many failed sign-ins for this login from here; try again later.")
            {
                RetryAfterSeconds = wait,
            };

        var user = await store.FindUserByLoginAsync(login, ct);
        // Hash even for an unknown login, so the answer time does not tell which logins exist.
        if (user is null)
            _ = PasswordHasher.Verify(password, dummy.Hash);
        if (user is null || !PasswordHasher.Verify(password, user.PasswordHash))
            throw new ApiError(401, "invalid_credentials", "Wrong login or password.");
        await store.ClearSignInFailuresAsync(attemptKey, ct);
        var code = await store.IssueAuthCodeAsync(user.Id, clientId, ct);
        return Results.Json(new { serverAuthCode = code, expiresIn = options.AuthCodeLifetimeSeconds });
    }

    private static bool KnownClient(CloudOptions options, string clientId)
    {
        var presented = Encoding.UTF8.GetBytes(clientId);
        var found = false;
        foreach (var known in options.ClientIds)
            found |= CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(known), presented);
        return found;
    }

    private static async Task LimitAsync(CloudStore store, CloudOptions options, string[] keys, int[] limits, CancellationToken ct)
    {
        var counts = await store.HitAsync(keys, ct);
        for (var i = 0; i < keys.Length; i++)
        {
            if (counts[i] > limits[i])
                throw new ApiError(429, "rate_limited", "Too many attempts; try again later.")
                {
                    RetryAfterSeconds = store.SecondsLeftInWindow(),
                };
        }
    }

    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static string AddressKey(HttpContext ctx) => "address:" + ClientAddress(ctx);

    // ---- cloud authentication ----

    private static async Task<IResult> Credential(HttpContext ctx, CloudStore store, CloudOptions options, CancellationToken ct)
    {
        var body = await ApiJson.ReadObjectAsync(ctx.Request, SmallBody, ct);
        var code = body.RequiredString("serverAuthCode", 256);
        var clientId = body.RequiredString("clientId", 200);
        var userId = await store.ConsumeAuthCodeAsync(code, clientId, ct)
            ?? throw new ApiError(401, "invalid_code", "The sign-in code is unknown, used, expired or issued to another client.");
        var tokens = await store.CreateSessionAsync(userId, clientId, ct);
        return TokensResult(tokens);
    }

    private static async Task<IResult> Refresh(HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        var body = await ApiJson.ReadObjectAsync(ctx.Request, SmallBody, ct);
        var refresh = body.RequiredString("refreshToken", 256);
        var tokens = await store.RefreshAsync(refresh, ct)
            ?? throw new ApiError(401, "invalid_token", "The refresh token is unknown, revoked or expired.");
        return TokensResult(tokens);
    }

    private static IResult TokensResult(IssuedTokens t) => Results.Json(new
    {
        userId = t.UserId,
        accessToken = t.AccessToken,
        refreshToken = t.RefreshToken,
        tokenType = "Bearer",
        expiresIn = t.ExpiresIn,
    });

    /// <summary>Revokes the session of the bearer token, or of the refresh token in the body.</summary>
    private static async Task<IResult> SignOut(HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        string? refresh = null;
        if (ctx.Request.ContentLength is > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
            refresh = (await ApiJson.ReadObjectAsync(ctx.Request, SmallBody, ct)).OptionalString("refreshToken", 256);
        if (refresh is not null)
        {
            var session = await store.CheckRefreshAsync(refresh, ct)
                ?? throw new ApiError(401, "invalid_token", "The refresh token is unknown, revoked or expired.");
            await store.RevokeSessionAsync(session.SessionId, ct);
        }
        else
        {
            var (_, sessionId) = await AuthenticateAsync(ctx, store, ct);
            await store.RevokeSessionAsync(sessionId, ct);
        }
        return Results.NoContent();
    }

    private static async Task<IResult> Me(HttpContext ctx, CloudStore store, CloudOptions options, CancellationToken ct)
    {
        var (userId, _) = await AuthenticateAsync(ctx, store, ct);
        var user = await store.GetUserAsync(userId, ct) ?? throw ApiError.Unauthorized();
        var baseUrl = string.IsNullOrEmpty(options.PublicBaseUrl)
            ? $"{ctx.Request.Scheme}://{ctx.Request.Host}"
            : options.PublicBaseUrl.TrimEnd('/');
        return Results.Json(new
        {
            userId = user.Id,
            login = user.Login,
            displayName = user.DisplayName,
            email = user.Email,
            phoneNumber = (string?)null,
            photoUrl = $"{baseUrl}/v1/users/{user.Id}/photo.png",
            emailVerified = false,
        });
    }

    private static async Task<IResult> Photo(string userId, CloudStore store, CancellationToken ct)
    {
        if (await store.GetUserAsync(userId, ct) is null)
            throw ApiError.NotFound("No such user.");
        return Results.Bytes(Avatar.Png(userId), "image/png");
    }

    internal static async Task<(string UserId, string SessionId)> AuthenticateAsync(HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw ApiError.Unauthorized();
        var result = await store.ValidateAccessAsync(header["Bearer ".Length..].Trim(), ct);
        return result ?? throw new ApiError(401, "invalid_token", "The access token is unknown, revoked or expired.");
    }

    private static async Task<string> OwnerAsync(HttpContext ctx, CloudStore store, string userId, CancellationToken ct)
    {
        var (caller, _) = await AuthenticateAsync(ctx, store, ct);
        if (!string.Equals(caller, userId, StringComparison.Ordinal))
            throw ApiError.Forbidden();
        return caller;
    }

    // ---- file store ----

    private static async Task<IResult> PutBackup(string userId, HttpContext ctx, CloudStore store, CloudOptions options,
        UploadGate gate, FileStore files, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        var limit = options.MaxFileBytes;
        ApiError TooLarge() => new(413, "too_large", $"The file is larger than {limit} bytes.");
        if (ctx.Request.ContentLength > limit)
            throw TooLarge();
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
            sizeFeature.MaxRequestBodySize = limit + 1;

        using var slot = gate.Enter(userId);
        // Written once where it stays (its own file, or the database row when it is small); the database is
        // written to, in one short transaction, only once the body is whole and checked.
        await using var upload = await files.ReceiveAsync(ctx.Request.Body, limit, TooLarge, ct);
        if (!await upload.IsZipAsync(gate.ZipChecks, ct))
            throw new ApiError(400, "not_a_zip", "The body is not a zip archive.");
        var stored = await store.PutFileAsync(userId, BackupName, upload.Blob, upload.Inline, upload.Size, upload.Md5, ct);
        upload.Keep();
        return Results.Json(FileJson(userId, stored));
    }

    /// <summary>The newest backup, or a kept generation, streamed from the database (see <see cref="FileSender"/>).</summary>
    private static async Task GetBackup(string userId, HttpContext ctx, CloudStore store, DownloadGate gate,
        ILoggerFactory logs, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        long? generation = null;
        if (ctx.Request.Query.TryGetValue("generation", out var g))
        {
            if (!long.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw ApiError.BadRequest("\"generation\" must be a positive whole number.");
            generation = n;
        }
        using var slot = gate.Enter(userId);
        await using var file = await store.OpenFileAsync(userId, BackupName, generation, ct)
            ?? throw ApiError.NotFound(generation is null ? "No backup is stored." : "No such generation is kept.");
        var info = file.Info;
        var response = ctx.Response;
        var headers = response.Headers;
        headers["X-Generation"] = info.Generation.ToString(CultureInfo.InvariantCulture);
        headers["X-Md5"] = Convert.ToHexStringLower(info.Md5);
        headers["Content-MD5"] = Convert.ToBase64String(info.Md5);
        headers.ETag = $"\"{info.Generation}\"";
        headers.LastModified = DateTimeOffset.FromUnixTimeMilliseconds(info.CreatedAt).ToString("R");
        response.ContentType = "application/zip";
        await FileSender.SendAsync(ctx, file, logs.CreateLogger("Brimlow.CloudServer"));
    }

    private static async Task<IResult> ListBackups(string userId, HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        var list = await store.ListGenerationsAsync(userId, BackupName, ct);
        return Results.Json(new { path = $"saves/{userId}/{BackupName}", generations = list.Select(f => FileJson(userId, f)) });
    }

    /// <summary>Stores the summary fields of one kept generation; they come back with it in the list.</summary>
    private static async Task<IResult> PutBackupSummary(string userId, string generation, HttpContext ctx, CloudStore store,
        CloudOptions options, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        if (!long.TryParse(generation, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g < 1)
            throw ApiError.BadRequest("\"generation\" must be a positive whole number.");
        var body = await ApiJson.ReadObjectAsync(ctx.Request, options.MaxDocumentBytes, ct);
        if (!body.TryGetProperty("fields", out var fields))
            throw ApiError.BadRequest("\"fields\" is required.");
        var canonical = DocumentValues.Canonicalize(fields);
        if (!await store.PutGenerationSummaryAsync(userId, BackupName, g, canonical, ct))
            throw ApiError.NotFound("No such generation is kept.");
        return SummaryResult(g, canonical);
    }

    private static IResult SummaryResult(long generation, string fieldsJson)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("generation", generation);
            w.WritePropertyName("fields");
            w.WriteRawValue(fieldsJson, skipInputValidation: true);
            w.WriteEndObject();
        }
        return Results.Bytes(stream.ToArray(), "application/json; charset=utf-8");
    }

    private static object FileJson(string userId, StoredFile f) => new
    {
        path = $"saves/{userId}/{f.Name}",
        contentType = "application/zip",
        size = f.Size,
        md5 = Convert.ToHexStringLower(f.Md5),
        generation = f.Generation,
        updated = DocumentValues.FormatTimestamp(DateTimeOffset.FromUnixTimeMilliseconds(f.CreatedAt)),
        summary = f.SummaryJson is null ? null : System.Text.Json.Nodes.JsonNode.Parse(f.SummaryJson),
    };

    // ---- documents ----

    private static async Task<IResult> PutDocument(string userId, HttpContext ctx, CloudStore store, CloudOptions options, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        var body = await ApiJson.ReadObjectAsync(ctx.Request, options.MaxDocumentBytes, ct);
        if (!body.TryGetProperty("fields", out var fields))
            throw ApiError.BadRequest("\"fields\" is required.");
        var canonical = DocumentValues.Canonicalize(fields);
        var stored = await store.PutDocumentAsync("saves", userId, userId, canonical, ct);
        return DocumentResult(stored);
    }

    private static async Task<IResult> GetDocument(string userId, HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        await OwnerAsync(ctx, store, userId, ct);
        var doc = await store.GetDocumentAsync("saves", userId, ct) ?? throw ApiError.NotFound("No such document.");
        if (!string.Equals(doc.OwnerId, userId, StringComparison.Ordinal))
            throw ApiError.Forbidden();
        return DocumentResult(doc);
    }

    private static IResult DocumentResult(StoredDocument doc)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("collection", doc.Collection);
            w.WriteString("id", doc.Id);
            w.WritePropertyName("fields");
            w.WriteRawValue(doc.FieldsJson, skipInputValidation: true);
            w.WriteString("updateTime", DocumentValues.FormatTimestamp(DateTimeOffset.FromUnixTimeMilliseconds(doc.UpdatedAt)));
            w.WriteEndObject();
        }
        return Results.Bytes(stream.ToArray(), "application/json; charset=utf-8");
    }
}

/// <summary>A password hash of nothing, checked against when a login is unknown.</summary>
internal sealed class DummyPassword(CloudOptions options)
{
    public string Hash { get; } = PasswordHasher.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), options.Pbkdf2Iterations);
}
