/*
 * Maps the HTTP routes of the cloud server and holds their handlers: accounts and sign-in, tokens,
 * a backup file with its generations, and one document per user. Requests pass through GuardAsync
 * first, which reads the markers set in Map and counts the address or checks the owner before the
 * body is bound. SignIn answers with a code, Credential exchanges it for tokens, and the access
 * token then opens the owner-only routes until it expires or SignOut revokes its session. The
 * handlers keep no state between requests; they work through CloudStore and report refusals by
 * throwing ApiError.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brimlow.CloudServer.Security;
using Brimlow.CloudServer.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brimlow.CloudServer.Api;

internal static class Endpoints
{
    /// <summary>
    /// Serves as route segment, storage name and part of the path in answers, so changing it would
    /// also stop finding backups stored under the old name.
    /// </summary>
    private const string BackupName = "backup.zip";

    public static void Map(WebApplication app)
    {
        // The guard reads the endpoint that routing chose, so routing has to run before it;
        // WebApplication puts routing first unless the app calls UseRouting itself.
        app.Use(GuardAsync);

        // HEAD too: load balancers and uptime checks often ask with it.
        app.MapMethods("/healthz", ["GET", "HEAD"], async (CloudStore store, CancellationToken ct) =>
        {
            // A round trip to the database, so "ok" also means that it answered; a failure throws
            // instead.
            await store.Database.ReadAsync(c => c.ScalarAsync(null, "SELECT 1"), ct);
            return TypedResults.Json(new HealthAnswer("ok"));
        });

        var accounts = app.MapGroup("/v1/accounts").WithMetadata(new CountsAgainstAddress());
        accounts.MapPost("", CreateAccount);
        accounts.MapPost("/sign-in", SignIn);

        // No marker here: Credential and Refresh identify the caller by the secret in the body,
        // and SignOut authenticates in its handler when no refresh token is given.
        var auth = app.MapGroup("/v1/auth");
        auth.MapPost("/credential", Credential);
        auth.MapPost("/refresh", Refresh);
        auth.MapPost("/sign-out", SignOut);

        var users = app.MapGroup("/v1/users");
        users.MapGet("/me", Me);
        users.MapGet("/{userId}/photo.png", Photo);

        // OwnerOnly needs {userId} in the route pattern: without that value the guard's comparison
        // fails and every caller gets 403.
        var backup = app.MapGroup("/v1/files/saves/{userId}/" + BackupName).WithMetadata(new OwnerOnly());
        backup.MapPut("", PutBackup);
        backup.MapGet("", GetBackup);
        backup.MapGet("/generations", ListBackups);
        backup.MapPut("/generations/{generation}/summary", PutBackupSummary);

        var documents = app.MapGroup("/v1/documents/saves/{userId}").WithMetadata(new OwnerOnly());
        documents.MapPut("", PutDocument);
        documents.MapGet("", GetDocument);
    }

    /// <summary>Marks calls whose every attempt counts against the client address, a malformed one too.</summary>
    private sealed class CountsAgainstAddress;

    /// <summary>Marks calls on a path of one user ({userId}): only that user's access token opens them.</summary>
    private sealed class OwnerOnly;

    /// <summary>What the marked calls need before their body is read (and bound): the address counted, the
    /// owner checked, so that a malformed body counts too and a stranger learns nothing from its errors.</summary>
    private static async Task GuardAsync(HttpContext ctx, RequestDelegate next)
    {
        // Null when no route matched; the request then passes on unguarded by either check and
        // ends as the framework's 404.
        var metadata = ctx.GetEndpoint()?.Metadata;
        if (metadata?.GetMetadata<CountsAgainstAddress>() is not null)
        {
            var options = ctx.RequestServices.GetRequiredService<CloudOptions>();
            await LimitAsync(ctx.RequestServices.GetRequiredService<CloudStore>(), options, [AddressKey(ctx)], [options.AttemptsPerAddress],
                ctx.RequestAborted);
        }
        if (metadata?.GetMetadata<OwnerOnly>() is not null)
        {
            // A missing or bad token ends in 401 inside AuthenticateAsync; a good token of another
            // user gives 403. The comparison is ordinal, so an id in different letter case does
            // not match.
            var (caller, _) = await AuthenticateAsync(ctx, ctx.RequestServices.GetRequiredService<CloudStore>(), ctx.RequestAborted);
            if (!string.Equals(caller, ctx.GetRouteValue("userId") as string, StringComparison.Ordinal))
                throw ApiError.Forbidden();
        }
        await next(ctx);
    }

    // ---- accounts ----

    private static async Task<JsonHttpResult<AccountAnswer>> CreateAccount(CreateAccountRequest body, CloudStore store, CloudOptions options,
        CancellationToken ct)
    {
        // The null-forgiving marks hold because Validate ran during binding. It measured the
        // untrimmed text, so a login of blanks gets past it and is caught by the length check
        // below. The password is not trimmed: its spaces count.
        var login = body.Login!.Trim();
        var displayName = body.DisplayName!.Trim();
        var email = body.Email?.Trim();
        var password = body.Password!;
        if (login.Length is < 3 or > 32 || !login.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-'))
            throw ApiError.BadRequest("\"login\" must have 3 to 32 characters: letters, digits, '.', '_' or '-'.");
        if (displayName.Length is < 1 or > 64 || displayName.Any(char.IsControl))
            throw ApiError.BadRequest("\"displayName\" must have 1 to 64 printable characters.");
        if (!string.IsNullOrEmpty(email) && !LooksLikeEmail(email))
            throw ApiError.BadRequest("\"email\" is not an e-mail address.");
        if (password.Length < 8)
            throw ApiError.BadRequest("\"password\" must have at least 8 characters.");

        // Hashing is slow by design, so it waits until the cheap checks have passed.
        var hash = PasswordHasher.Hash(password, options.Pbkdf2Iterations);
        // A null id means the login is taken. The store decides this while creating the user, so
        // no separate lookup is made here that another request could overtake.
        var id = await store.CreateUserAsync(login, displayName, string.IsNullOrEmpty(email) ? null : email, hash, ct)
            ?? throw new ApiError(409, "login_taken", "This login is already taken.");
        return TypedResults.Json(new AccountAnswer(id, login, displayName, string.IsNullOrEmpty(email) ? null : email), statusCode: 201);
    }

    private static bool LooksLikeEmail(string s)
    {
        var at = s.IndexOf('@');
        return at > 0 && at == s.LastIndexOf('@') && at < s.Length - 1 && !s.Any(char.IsWhiteSpace);
    }

    private static async Task<JsonHttpResult<AuthCodeAnswer>> SignIn(SignInRequest body, HttpContext ctx, CloudStore store, CloudOptions options,
        DummyPassword dummy, CancellationToken ct)
    {
        var login = body.Login!;
        var password = body.Password!;
        var clientId = body.ClientId!;
        if (!KnownClient(options, clientId))
            throw new ApiError(400, "invalid_client", "Unknown client id.");
        // Failures slow down this login from this address only: guesses sent from elsewhere cannot
        // keep the owner out.
        var attemptKey = "sign-in:" + CloudStore.NormalizeLogin(login) + "\n" + ClientAddress(ctx);
        // Asked before the user is looked up, so a blocked login costs no hashing. A positive
        // result is the number of seconds to wait, sent as Retry-After.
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
        // For an unknown login the null test short-circuits, so each path runs Verify once. Both
        // cases give the same error, which does not reveal whether the login exists.
        if (user is null || !PasswordHasher.Verify(password, user.PasswordHash))
            throw new ApiError(401, "invalid_credentials", "Wrong login or password.");
        // Reached only with the right password; it must use the same key as the attempt above, or
        // earlier failures would go on counting.
        await store.ClearSignInFailuresAsync(attemptKey, ct);
        // The code is tied to this client id, and Credential has to present the same one.
        var code = await store.IssueAuthCodeAsync(user.Id, clientId, ct);
        return TypedResults.Json(new AuthCodeAnswer(code, options.AuthCodeLifetimeSeconds));
    }

    /// <summary>
    /// Compares with each configured id and does not stop at a match, so the time taken does not
    /// show which one matched. With no ids configured, every client is refused.
    /// </summary>
    private static bool KnownClient(CloudOptions options, string clientId)
    {
        var presented = Encoding.UTF8.GetBytes(clientId);
        var found = false;
        foreach (var known in options.ClientIds)
            found |= CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(known), presented);
        return found;
    }

    /// <summary>
    /// The arrays run in parallel: limits[i] belongs to keys[i], and counts come back in that
    /// order. A limit of 10 lets a count of 10 through and refuses 11. All keys are hit in one call
    /// before any limit is compared.
    /// </summary>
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

    /// <summary>
    /// This is the peer of the connection unless other middleware rewrites it. Requests without an
    /// address share the one name "unknown", and so share its limits.
    /// </summary>
    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static string AddressKey(HttpContext ctx) => "address:" + ClientAddress(ctx);

    // ---- cloud authentication ----

    private static async Task<JsonHttpResult<TokensAnswer>> Credential(CredentialRequest body, CloudStore store, CancellationToken ct)
    {
        // One error covers every reason for a null, so the caller cannot tell a used code from an
        // unknown one. The session is created only after the code has been accepted.
        var userId = await store.ConsumeAuthCodeAsync(body.ServerAuthCode!, body.ClientId!, ct)
            ?? throw new ApiError(401, "invalid_code", "The sign-in code is unknown, used, expired or issued to another client.");
        var tokens = await store.CreateSessionAsync(userId, body.ClientId!, ct);
        return TokensResult(tokens);
    }

    /// <summary>
    /// Asks for no access token, since that may have expired by now. The answer carries a refresh
    /// token as well, so a client should keep the pair it received last.
    /// </summary>
    private static async Task<JsonHttpResult<TokensAnswer>> Refresh(RefreshRequest body, CloudStore store, CancellationToken ct)
    {
        var tokens = await store.RefreshAsync(body.RefreshToken!, ct)
            ?? throw new ApiError(401, "invalid_token", "The refresh token is unknown, revoked or expired.");
        return TokensResult(tokens);
    }

    private static JsonHttpResult<TokensAnswer> TokensResult(IssuedTokens t) =>
        TypedResults.Json(new TokensAnswer(t.UserId, t.AccessToken, t.RefreshToken, "Bearer", t.ExpiresIn));

    /// <summary>Revokes the session of the bearer token, or of the refresh token in the body.</summary>
    private static async Task<NoContent> SignOut(SignOutRequest? body, HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        // Null when there is no body or the field is missing or null, which selects the bearer
        // token. An empty string is not null and is checked as a refresh token.
        var refresh = body?.RefreshToken;
        if (refresh is not null)
        {
            // When both tokens are sent, the refresh token decides which session ends and the
            // bearer token is not looked at.
            var session = await store.CheckRefreshAsync(refresh, ct)
                ?? throw new ApiError(401, "invalid_token", "The refresh token is unknown, revoked or expired.");
            await store.RevokeSessionAsync(session.SessionId, ct);
        }
        else
        {
            var (_, sessionId) = await AuthenticateAsync(ctx, store, ct);
            await store.RevokeSessionAsync(sessionId, ct);
        }
        return TypedResults.NoContent();
    }

    private static async Task<JsonHttpResult<MeAnswer>> Me(HttpContext ctx, CloudStore store, CloudOptions options, CancellationToken ct)
    {
        var (userId, _) = await AuthenticateAsync(ctx, store, ct);
        // A token can be valid while its user is no longer found; that counts as not signed in,
        // not as 404.
        var user = await store.GetUserAsync(userId, ct) ?? throw ApiError.Unauthorized();
        // A configured base loses its trailing slashes, so the path appended below does not start
        // with a double one. Without it, the address is built from the scheme and host of the
        // request.
        var baseUrl = string.IsNullOrEmpty(options.PublicBaseUrl)
            ? $"{ctx.Request.Scheme}://{ctx.Request.Host}"
            : options.PublicBaseUrl.TrimEnd('/');
        return TypedResults.Json(new MeAnswer(user.Id, user.Login, user.DisplayName, user.Email, null,
            $"{baseUrl}/v1/users/{user.Id}/photo.png", false));
    }

    private static async Task<FileContentHttpResult> Photo(string userId, CloudStore store, CancellationToken ct)
    {
        // The picture is drawn from the id alone, so without this lookup any made-up id would get
        // one.
        if (await store.GetUserAsync(userId, ct) is null)
            throw ApiError.NotFound("No such user.");
        return TypedResults.Bytes(Avatar.Png(userId), "image/png");
    }

    /// <summary>
    /// Resolves the bearer token to its user and session, or throws 401. A missing header reads as
    /// an empty string and gets "unauthorized"; a token the store does not accept gets
    /// "invalid_token". The scheme may be in any letter case, and blanks around the token are
    /// dropped: "bearer  abc" gives "abc".
    /// </summary>
    internal static async Task<(string UserId, string SessionId)> AuthenticateAsync(HttpContext ctx, CloudStore store, CancellationToken ct)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw ApiError.Unauthorized();
        var result = await store.ValidateAccessAsync(header["Bearer ".Length..].Trim(), ct);
        return result ?? throw new ApiError(401, "invalid_token", "The access token is unknown, revoked or expired.");
    }

    // ---- file store ----

    private static async Task<JsonHttpResult<FileAnswer>> PutBackup(string userId, HttpContext ctx, CloudStore store, CloudOptions options,
        UploadGate gate, FileStore files, CancellationToken ct)
    {
        var limit = options.MaxFileBytes;
        // Builds the error without throwing it, so ReceiveAsync can be handed the same one to use
        // while it reads.
        ApiError TooLarge() => new(413, "too_large", $"The file is larger than {limit} bytes.");
        // ContentLength is null for a chunked body and the comparison is then false, so such a
        // body is measured only as it is received.
        if (ctx.Request.ContentLength > limit)
            throw TooLarge();
        // The server's own body limit would cut in with a different error. One byte above ours
        // lets the reader see that the body is too long and answer with TooLarge. The feature
        // becomes read-only once reading has begun, so this comes first.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
            sizeFeature.MaxRequestBodySize = limit + 1;

        // Taken before the body is read and given back on every way out. Disposal runs in reverse
        // order, so the upload is cleaned up before the slot is free.
        using var slot = gate.Enter(userId);
        // Written once where it stays (its own file, or the database row when it is small); the database is
        // written to, in one short transaction, only once the body is whole and checked.
        await using var upload = await files.ReceiveAsync(ctx.Request.Body, limit, TooLarge, ct);
        if (!await upload.IsZipAsync(gate.ZipChecks, ct))
            throw new ApiError(400, "not_a_zip", "The body is not a zip archive.");
        var stored = await store.PutFileAsync(userId, BackupName, upload.Blob, upload.Inline, upload.Size, upload.Md5, ct);
        // Only after the store has recorded the file. If the zip check or PutFileAsync throws, the
        // upload is disposed without having been kept.
        upload.Keep();
        return TypedResults.Json(FileJson(userId, stored));
    }

    /// <summary>The newest backup, or a kept generation, streamed from the database (see <see cref="FileSender"/>).</summary>
    private static async Task GetBackup(string userId, HttpContext ctx, CloudStore store, DownloadGate gate,
        ILoggerFactory logs, CancellationToken ct)
    {
        long? generation = null;
        if (ctx.Request.Query.TryGetValue("generation", out var g))
        {
            // NumberStyles.None allows digits only, so "+1", " 1" and "-1" are refused, as is a
            // repeated parameter, which reads as "1,2".
            if (!long.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw ApiError.BadRequest("\"generation\" must be a positive whole number.");
            generation = n;
        }
        // Entered before the file is opened and left after it is closed, so the gate's bounds also
        // cover the open file.
        using var slot = gate.Enter(userId);
        await using var file = await store.OpenFileAsync(userId, BackupName, generation, ct)
            ?? throw ApiError.NotFound(generation is null ? "No backup is stored." : "No such generation is kept.");
        var info = file.Info;
        var response = ctx.Response;
        var headers = response.Headers;
        // Headers must be complete before SendAsync, which starts the body. The same MD5 goes out
        // twice, as lowercase hex and as the base64 that Content-MD5 uses.
        headers["X-Generation"] = info.Generation.ToString(CultureInfo.InvariantCulture);
        headers["X-Md5"] = Convert.ToHexStringLower(info.Md5);
        headers["Content-MD5"] = Convert.ToBase64String(info.Md5);
        headers.ETag = $"\"{info.Generation}\"";
        headers.LastModified = DateTimeOffset.FromUnixTimeMilliseconds(info.CreatedAt).ToString("R");
        response.ContentType = "application/zip";
        await FileSender.SendAsync(ctx, file, logs.CreateLogger("Brimlow.CloudServer"));
    }

    private static async Task<JsonHttpResult<GenerationsAnswer>> ListBackups(string userId, CloudStore store, CancellationToken ct)
    {
        var list = await store.ListGenerationsAsync(userId, BackupName, ct);
        return TypedResults.Json(new GenerationsAnswer($"saves/{userId}/{BackupName}", list.Select(f => FileJson(userId, f)).ToList()));
    }

    /// <summary>Stores the summary fields of one kept generation; they come back with it in the list.</summary>
    private static async Task<FileContentHttpResult> PutBackupSummary(string userId, string generation, FieldsRequest body, CloudStore store,
        CancellationToken ct)
    {
        // Because the route value arrives as text, "0" or "abc" gets the API's own bad_request
        // here instead of a binding error from the framework.
        if (!long.TryParse(generation, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g < 1)
            throw ApiError.BadRequest("\"generation\" must be a positive whole number.");
        var canonical = body.Canonical();
        if (!await store.PutGenerationSummaryAsync(userId, BackupName, g, canonical, ct))
            throw ApiError.NotFound("No such generation is kept.");
        return SummaryResult(g, canonical);
    }

    private static FileContentHttpResult SummaryResult(long generation, string fieldsJson)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before ToArray or the end of the JSON would
        // be missing.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("generation", generation);
            w.WritePropertyName("fields");
            // Written as is, without a check, so fieldsJson must be one complete JSON value; the
            // caller passes the canonical form it has just stored.
            w.WriteRawValue(fieldsJson, skipInputValidation: true);
            w.WriteEndObject();
        }
        return TypedResults.Bytes(stream.ToArray(), "application/json; charset=utf-8");
    }

    /// <summary>
    /// CreatedAt is in Unix milliseconds. The summary is parsed into a node so that it nests as
    /// JSON rather than as a quoted string, and stays null for a generation without one.
    /// </summary>
    private static FileAnswer FileJson(string userId, StoredFile f) => new(
        $"saves/{userId}/{f.Name}",
        "application/zip",
        f.Size,
        Convert.ToHexStringLower(f.Md5),
        f.Generation,
        DocumentValues.FormatTimestamp(DateTimeOffset.FromUnixTimeMilliseconds(f.CreatedAt)),
        f.SummaryJson is null ? null : System.Text.Json.Nodes.JsonNode.Parse(f.SummaryJson));

    // ---- documents ----

    private static async Task<FileContentHttpResult> PutDocument(string userId, FieldsRequest body, CloudStore store, CancellationToken ct)
    {
        var canonical = body.Canonical();
        // The user id is passed twice, as the document's id and as its owner; GetDocument compares
        // that owner again.
        var stored = await store.PutDocumentAsync("saves", userId, userId, canonical, ct);
        return DocumentResult(stored);
    }

    private static async Task<FileContentHttpResult> GetDocument(string userId, CloudStore store, CancellationToken ct)
    {
        var doc = await store.GetDocumentAsync("saves", userId, ct) ?? throw ApiError.NotFound("No such document.");
        // The guard has matched the caller with the path; this matches the stored owner with the
        // path.
        if (!string.Equals(doc.OwnerId, userId, StringComparison.Ordinal))
            throw ApiError.Forbidden();
        return DocumentResult(doc);
    }

    private static FileContentHttpResult DocumentResult(StoredDocument doc)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("collection", doc.Collection);
            w.WriteString("id", doc.Id);
            w.WritePropertyName("fields");
            // Copied unchecked, so the stored fields must already be valid JSON; PutDocument
            // stores only the canonical form.
            w.WriteRawValue(doc.FieldsJson, skipInputValidation: true);
            w.WriteString("updateTime", DocumentValues.FormatTimestamp(DateTimeOffset.FromUnixTimeMilliseconds(doc.UpdatedAt)));
            w.WriteEndObject();
        }
        return TypedResults.Bytes(stream.ToArray(), "application/json; charset=utf-8");
    }
}

/// <summary>A password hash of nothing, checked against when a login is unknown.</summary>
internal sealed class DummyPassword(CloudOptions options)
{
    /// <summary>
    /// Computed once per instance, from random bytes that are not kept. It uses the iteration count
    /// CreateAccount uses, so checking against it takes about as long as checking a real hash.
    /// </summary>
    public string Hash { get; } = PasswordHasher.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), options.Pbkdf2Iterations);
}
