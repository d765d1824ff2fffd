using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brimlow.CloudServer.Security;

namespace Brimlow.CloudServer.Storage;

internal sealed record UserRow(string Id, string Login, string DisplayName, string? Email, string PasswordHash, long CreatedAt);

internal sealed record StoredFile(string Name, long Generation, long Size, byte[] Md5, long CreatedAt, string? SummaryJson = null);

internal sealed record StoredDocument(string Collection, string Id, string OwnerId, string FieldsJson, long UpdatedAt);

/// <summary>A stored file open for reading: its details and its content, read from the database as it is
/// consumed. Disposing it gives back the database connection it holds.</summary>
internal sealed class FileDownload : IAsyncDisposable
{
    private readonly Stack<IAsyncDisposable> _owned = new();

    public StoredFile Info { get; set; } = null!;
    public Stream Content { get; set; } = Stream.Null;

    public void Own(IAsyncDisposable resource) => _owned.Push(resource);

    public async ValueTask DisposeAsync()
    {
        // The newest first: the content, the reader, the command, the transaction, the connection.
        // Each is disposed even when one before it fails, so the connection always goes back.
        Exception? first = null;
        while (_owned.TryPop(out var resource))
        {
            try
            {
                await resource.DisposeAsync();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        if (first is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}

/// <summary>Runs an action when disposed.</summary>
internal sealed class AsyncAction(Func<Task> action) : IAsyncDisposable
{
    public async ValueTask DisposeAsync() => await action();
}

internal sealed record IssuedTokens(string UserId, string AccessToken, string RefreshToken, int ExpiresIn);

/// <summary>Every query of the service. Written once for both databases: plain SQL with named
/// parameters, upserts and RETURNING, which SQLite and PostgreSQL both understand.</summary>
internal sealed class CloudStore(CloudDatabase db, FileStore files, CloudOptions options, TimeProvider clock)
{
    public const string CodePrefix = "bac_";
    public const string AccessPrefix = "bat_";
    public const string RefreshPrefix = "brt_";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public CloudDatabase Database => db;

    // ---- accounts ----

    public Task<string?> CreateUserAsync(string login, string displayName, string? email, string passwordHash, CancellationToken ct)
    {
        var id = NewUserId();
        return db.WriteAsync(async (c, t) =>
        {
            var rows = await c.ExecAsync(t,
                "INSERT INTO users (id, login, login_norm, display_name, email, password_hash, created_at) " +
                "VALUES (@id, @login, @norm, @name, @email, @hash, @now) ON CONFLICT (login_norm) DO NOTHING",
                ("@id", id), ("@login", login), ("@norm", NormalizeLogin(login)), ("@name", displayName),
                ("@email", email), ("@hash", passwordHash), ("@now", Now));
            return rows == 1 ? id : null;
        }, ct);
    }

    public Task<UserRow?> FindUserByLoginAsync(string login, CancellationToken ct) =>
        QueryUserAsync("login_norm = @k", NormalizeLogin(login), ct);

    public Task<UserRow?> GetUserAsync(string id, CancellationToken ct) => QueryUserAsync("id = @k", id, ct);

    private Task<UserRow?> QueryUserAsync(string where, string key, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = c.Command(null,
                "SELECT id, login, display_name, email, password_hash, created_at FROM users WHERE " + where, ("@k", key));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return null;
            return new UserRow(r.GetString(0), r.GetString(1), r.GetString(2), r.NullableString(3), r.GetString(4), r.GetInt64(5));
        }, ct);

    public static string NormalizeLogin(string login) => login.Trim().ToLowerInvariant();

    private static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(14));

    // ---- one-time server authorisation codes ----

    public Task<string> IssueAuthCodeAsync(string userId, string clientId, CancellationToken ct)
    {
        var (code, stored) = SplitToken.Create(CodePrefix);
        var now = Now;
        return db.WriteAsync(async (c, t) =>
        {
            await c.ExecAsync(t, "DELETE FROM auth_codes WHERE expires_at < @now", ("@now", now));
            await c.ExecAsync(t,
                "INSERT INTO auth_codes (id, secret_hash, user_id, client_id, expires_at) VALUES (@id, @h, @u, @cl, @exp)",
                ("@id", stored.Selector), ("@h", stored.VerifierHash), ("@u", userId), ("@cl", clientId),
                ("@exp", now + options.AuthCodeLifetimeSeconds * 1000L));
            return code;
        }, ct);
    }

    /// <summary>Takes the code out of the database (so it can serve once, on any instance) and
    /// returns its user when the code was genuine, unexpired and issued to <paramref name="clientId"/>.</summary>
    public Task<string?> ConsumeAuthCodeAsync(string code, string clientId, CancellationToken ct)
    {
        if (!SplitToken.TryParse(code, CodePrefix, out var presented))
            return Task.FromResult<string?>(null);
        return db.WriteAsync(async (c, t) =>
        {
            await using var cmd = c.Command(t,
                "DELETE FROM auth_codes WHERE id = @id RETURNING secret_hash, user_id, client_id, expires_at",
                ("@id", presented.Selector));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return null;
            var hash = (byte[])r.GetValue(0);
            var userId = r.GetString(1);
            var issuedTo = r.GetString(2);
            var expires = r.GetInt64(3);
            var ok = presented.Matches(hash) & FixedEquals(issuedTo, clientId) & expires > Now;
            return ok ? userId : null;
        }, ct);
    }

    // ---- sessions: refresh and access tokens ----

    public Task<IssuedTokens> CreateSessionAsync(string userId, string clientId, CancellationToken ct)
    {
        // The refresh token's selector is the session id; refreshing changes only its verifier.
        var (refresh, refreshStored) = SplitToken.Create(RefreshPrefix);
        var sessionId = refreshStored.Selector;
        return db.WriteAsync(async (c, t) =>
        {
            var now = Now;
            // Ended sessions of this user are of no further use.
            await c.ExecAsync(t,
                "DELETE FROM access_tokens WHERE session_id IN (SELECT id FROM sessions WHERE user_id = @u AND (revoked = 1 OR refresh_expires_at < @now))",
                ("@u", userId), ("@now", now));
            await c.ExecAsync(t, "DELETE FROM sessions WHERE user_id = @u AND (revoked = 1 OR refresh_expires_at < @now)", ("@u", userId), ("@now", now));
            await c.ExecAsync(t,
                "INSERT INTO sessions (id, user_id, client_id, refresh_hash, refresh_expires_at, revoked, created_at) " +
                "VALUES (@id, @u, @cl, @h, @exp, 0, @now)",
                ("@id", sessionId), ("@u", userId), ("@cl", clientId),
                ("@h", refreshStored.VerifierHash), ("@exp", now + options.RefreshTokenLifetimeDays * 86_400_000L), ("@now", now));
            var access = await IssueAccessAsync(c, t, sessionId, userId, now);
            return new IssuedTokens(userId, access, refresh, options.AccessTokenLifetimeSeconds);
        }, ct);
    }

    private async Task<string> IssueAccessAsync(DbConnection c, DbTransaction t, string sessionId, string userId, long now)
    {
        await c.ExecAsync(t, "DELETE FROM access_tokens WHERE user_id = @u AND expires_at < @now", ("@u", userId), ("@now", now));
        var (access, stored) = SplitToken.Create(AccessPrefix);
        await c.ExecAsync(t,
            "INSERT INTO access_tokens (id, session_id, user_id, secret_hash, expires_at) VALUES (@id, @s, @u, @h, @exp)",
            ("@id", stored.Selector), ("@s", sessionId), ("@u", userId), ("@h", stored.VerifierHash),
            ("@exp", now + options.AccessTokenLifetimeSeconds * 1000L));
        return access;
    }

    /// <summary>Exchanges a refresh token for a new pair. The old refresh token stops working; if it
    /// is presented again the session is treated as stolen and revoked whole.</summary>
    public Task<IssuedTokens?> RefreshAsync(string refreshToken, CancellationToken ct)
    {
        if (!SplitToken.TryParse(refreshToken, RefreshPrefix, out var presented))
            return Task.FromResult<IssuedTokens?>(null);
        return db.WriteAsync<IssuedTokens?>(async (c, t) =>
        {
            var session = await FindSessionAsync(c, t, presented.Selector, ct);
            if (session is null)
                return null;
            var (sessionId, userId, hash, expires, revoked) = session.Value;
            var now = Now;
            if (revoked || expires <= now)
                return null;
            if (!presented.Matches(hash))
            {
                // An earlier refresh token of this session: someone kept a copy.
                await RevokeSessionAsync(c, t, sessionId);
                return null;
            }
            var (next, nextStored) = SplitToken.Create(RefreshPrefix, sessionId);
            var rows = await c.ExecAsync(t,
                "UPDATE sessions SET refresh_hash = @nh, refresh_expires_at = @exp WHERE id = @id AND refresh_hash = @oh AND revoked = 0",
                ("@nh", nextStored.VerifierHash), ("@exp", now + options.RefreshTokenLifetimeDays * 86_400_000L),
                ("@id", sessionId), ("@oh", hash));
            if (rows != 1)
                return null;
            var access = await IssueAccessAsync(c, t, sessionId, userId, now);
            return new IssuedTokens(userId, access, next, options.AccessTokenLifetimeSeconds);
        }, ct);
    }

    private static async Task<(string Id, string UserId, byte[] Hash, long Expires, bool Revoked)?> FindSessionAsync(
        DbConnection c, DbTransaction? t, string refreshSelector, CancellationToken ct)
    {
        await using var cmd = c.Command(t,
            "SELECT id, user_id, refresh_hash, refresh_expires_at, revoked FROM sessions WHERE id = @id",
            ("@id", refreshSelector));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        return (r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), r.GetInt64(3), Convert.ToInt64(r.GetValue(4)) != 0);
    }

    private static async Task RevokeSessionAsync(DbConnection c, DbTransaction t, string sessionId)
    {
        await c.ExecAsync(t, "UPDATE sessions SET revoked = 1 WHERE id = @id", ("@id", sessionId));
        await c.ExecAsync(t, "DELETE FROM access_tokens WHERE session_id = @id", ("@id", sessionId));
    }

    public Task RevokeSessionAsync(string sessionId, CancellationToken ct) =>
        db.WriteAsync(async (c, t) =>
        {
            await RevokeSessionAsync(c, t, sessionId);
            return 0;
        }, ct);

    /// <summary>The session a refresh token belongs to, if the token is its current one.</summary>
    public Task<(string SessionId, string UserId)?> CheckRefreshAsync(string refreshToken, CancellationToken ct)
    {
        if (!SplitToken.TryParse(refreshToken, RefreshPrefix, out var presented))
            return Task.FromResult<(string, string)?>(null);
        return db.ReadAsync<(string, string)?>(async c =>
        {
            var s = await FindSessionAsync(c, null, presented.Selector, ct);
            if (s is null || s.Value.Revoked || !presented.Matches(s.Value.Hash))
                return null;
            return (s.Value.Id, s.Value.UserId);
        }, ct);
    }

    /// <summary>The user and session of a bearer access token, or null.</summary>
    public Task<(string UserId, string SessionId)?> ValidateAccessAsync(string token, CancellationToken ct)
    {
        if (!SplitToken.TryParse(token, AccessPrefix, out var presented))
            return Task.FromResult<(string, string)?>(null);
        return db.ReadAsync<(string, string)?>(async c =>
        {
            await using var cmd = c.Command(null,
                "SELECT a.secret_hash, a.user_id, a.session_id, a.expires_at FROM access_tokens a " +
                "JOIN sessions s ON s.id = a.session_id WHERE a.id = @id AND s.revoked = 0",
                ("@id", presented.Selector));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return null;
            var ok = presented.Matches((byte[])r.GetValue(0)) & r.GetInt64(3) > Now;
            return ok ? (r.GetString(1), r.GetString(2)) : null;
        }, ct);
    }

    // ---- rate limits (fixed windows, counted in the database so every instance sees them) ----

    /// <summary>Counts one attempt for each key and returns each key's count in the current window.</summary>
    public Task<long[]> HitAsync(IReadOnlyList<string> keys, CancellationToken ct)
    {
        var window = options.RateLimitWindowSeconds * 1000L;
        var now = Now;
        var start = now - now % window;
        return db.WriteAsync(async (c, t) =>
        {
            var counts = new long[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                var hits = Convert.ToInt64(await c.ScalarAsync(t,
                    "INSERT INTO rate_limits (key, window_start, hits) VALUES (@k, @w, 1) " +
                    "ON CONFLICT (key, window_start) DO UPDATE SET hits = rate_limits.hits + 1 RETURNING hits",
                    ("@k", HashKey(key)), ("@w", start)));
                if (hits == 1)
                    await c.ExecAsync(t, "DELETE FROM rate_limits WHERE window_start < @old", ("@old", start - window));
                counts[i] = hits;
            }
            return counts;
        }, ct);
    }

    // ---- failed sign-ins per login and client address, with growing waits ----

    /// <summary>Failures older than this are forgotten.</summary>
    private const long FailureMemoryMs = 24 * 3_600_000L;

    /// <summary>The wait before the next attempt after <paramref name="failures"/> failures in a row:
    /// none for the first few, then doubling up to the longest.</summary>
    public long SignInDelayMs(long failures)
    {
        if (failures < options.SignInFreeFailures)
            return 0;
        var doublings = Math.Min(failures - options.SignInFreeFailures, 30);
        return Math.Min(options.SignInMaxDelaySeconds * 1000L, options.SignInDelaySeconds * 1000L << (int)doublings);
    }

    /// <summary>Takes one sign-in attempt for <paramref name="key"/> (a login and an address). Returns
    /// 0 when the attempt may go ahead, counted as a failure until <see cref="ClearSignInFailuresAsync"/>
    /// (so attempts sent at once are all counted), or the seconds still to wait.</summary>
    public Task<int> BeginSignInAttemptAsync(string key, CancellationToken ct)
    {
        var k = HashKey(key);
        var now = Now;
        return db.WriteAsync(async (c, t) =>
        {
            var created = await c.ExecAsync(t,
                "INSERT INTO sign_in_failures (key, failures, last_failure) VALUES (@k, 0, @now) ON CONFLICT (key) DO NOTHING",
                ("@k", k), ("@now", now));
            if (created == 1)
                await c.ExecAsync(t, "DELETE FROM sign_in_failures WHERE last_failure < @old", ("@old", now - FailureMemoryMs));
            // The no-op update locks the row (PostgreSQL) until this transaction ends.
            long failures, last;
            await using (var cmd = c.Command(t,
                             "UPDATE sign_in_failures SET failures = failures WHERE key = @k RETURNING failures, last_failure", ("@k", k)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct))
                    return 0;
                failures = Convert.ToInt64(r.GetValue(0));
                last = r.GetInt64(1);
            }
            if (now - last > FailureMemoryMs)
                failures = 0;
            var delay = SignInDelayMs(failures);
            var wait = last + delay - now;
            if (delay > 0 && wait > 0)
                return (int)Math.Max(1, (wait + 999) / 1000);
            await c.ExecAsync(t, "UPDATE sign_in_failures SET failures = @f, last_failure = @now WHERE key = @k",
                ("@f", failures + 1), ("@now", now), ("@k", k));
            return 0;
        }, ct);
    }

    public Task ClearSignInFailuresAsync(string key, CancellationToken ct) =>
        db.WriteAsync((c, t) => c.ExecAsync(t, "DELETE FROM sign_in_failures WHERE key = @k", ("@k", HashKey(key))), ct);

    public int SecondsLeftInWindow()
    {
        var window = options.RateLimitWindowSeconds * 1000L;
        var now = Now;
        return (int)Math.Max(1, (window - now % window + 999) / 1000);
    }

    private static string HashKey(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    // ---- file store ----

    /// <summary>Stores the next generation in one transaction: the stored file <paramref name="blob"/> (already whole
    /// on the disk) or, for a small archive, its <paramref name="inline"/> content in the row itself; then removes the
    /// files of generations that fall out of the kept ones.</summary>
    public async Task<StoredFile> PutFileAsync(string userId, string name, string? blob, ReadOnlyMemory<byte>? inline, long size,
        byte[] md5, CancellationToken ct)
    {
        if ((blob is null) == (inline is null))
            throw new ArgumentException("A generation has its content either in a file or in its row.");
        var content = inline?.ToArray() ?? [];
        var (stored, pruned) = db.IsPostgres ? await PutFilePostgresAsync(userId, name, blob, content, size, md5, ct) : await db.WriteAsync(async (c, t) =>
        {
            // The counter row is locked until commit, so concurrent uploads of one user get distinct
            // generations on any instance.
            var generation = Convert.ToInt64(await c.ScalarAsync(t,
                "UPDATE users SET last_generation = last_generation + 1 WHERE id = @u RETURNING last_generation", ("@u", userId)));
            var now = Now;
            await c.ExecAsync(t,
                "INSERT INTO files (user_id, name, generation, size, md5, created_at, content, blob) VALUES (@u, @n, @g, @s, @m, @now, @c, @b)",
                ("@u", userId), ("@n", name), ("@g", generation), ("@s", size), ("@m", md5), ("@now", now), ("@c", content),
                ("@b", blob));
            var pruned = new List<string>();
            await using (var cmd = c.Command(t,
                             "DELETE FROM files WHERE user_id = @u AND name = @n AND generation <= @g RETURNING blob",
                             ("@u", userId), ("@n", name), ("@g", generation - options.KeptGenerations)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct))
                {
                    if (!r.IsDBNull(0))
                        pruned.Add(r.GetString(0));
                }
            }
            await c.ExecAsync(t,
                "DELETE FROM file_summaries WHERE user_id = @u AND name = @n AND generation <= @g",
                ("@u", userId), ("@n", name), ("@g", generation - options.KeptGenerations));
            return (new StoredFile(name, generation, size, md5, now), pruned);
        }, ct);
        // After the commit: a crash in between leaves a file no generation names, never a generation without its file.
        files.Delete(pruned);
        return stored;
    }

    /// <summary>The same on PostgreSQL in one statement, its own transaction: one round trip and one commit, where
    /// the statements one by one would take five. The counter row's lock orders concurrent uploads of one user on
    /// any instance, as above.</summary>
    private Task<(StoredFile, List<string>)> PutFilePostgresAsync(string userId, string name, string? blob, byte[] content, long size,
        byte[] md5, CancellationToken ct)
    {
        var now = Now;
        return db.ReadAsync(async c =>
        {
            await using var cmd = c.Command(null,
                "WITH g AS (UPDATE users SET last_generation = last_generation + 1 WHERE id = @u RETURNING last_generation AS gen), " +
                "ins AS (INSERT INTO files (user_id, name, generation, size, md5, created_at, content, blob) " +
                "SELECT @u, @n, gen, @s, @m, @now, @c, @b::text FROM g RETURNING generation), " +
                "pruned AS (DELETE FROM files WHERE user_id = @u AND name = @n AND generation <= (SELECT gen FROM g) - @k RETURNING blob), " +
                "summaries AS (DELETE FROM file_summaries WHERE user_id = @u AND name = @n AND generation <= (SELECT gen FROM g) - @k RETURNING 1) " +
                "SELECT (SELECT generation FROM ins), ARRAY(SELECT blob FROM pruned WHERE blob IS NOT NULL), (SELECT COUNT(*) FROM summaries)",
                ("@u", userId), ("@n", name), ("@s", size), ("@m", md5), ("@now", now), ("@c", content), ("@b", blob),
                ("@k", (long)options.KeptGenerations));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct) || r.IsDBNull(0))
                throw new InvalidOperationException("No such user: " + userId);
            var generation = r.GetInt64(0);
            var pruned = ((string[])r.GetValue(1)).ToList();
            return (new StoredFile(name, generation, size, md5, now), pruned);
        }, ct);
    }

    /// <summary>Which of <paramref name="blobs"/> a generation names.</summary>
    public Task<HashSet<string>> StoredBlobsAsync(IReadOnlyList<string> blobs, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            foreach (var blob in blobs)
            {
                if (await c.ScalarAsync(null, "SELECT 1 FROM files WHERE blob = @b", ("@b", blob)) is not null)
                    found.Add(blob);
            }
            return found;
        }, ct);

    /// <summary>The page cache of a connection reading a download: a negative cache_size is in KiB.</summary>
    private const int DownloadCacheKiB = -128;

    /// <summary>Opens the newest stored generation of a file (or the given one) for reading, or null when there
    /// is none. The content is read from the database as it is consumed, in whatever chunks the reader asks
    /// for, from one consistent snapshot: a generation pruned by uploads meanwhile still reads whole. The
    /// download holds one database connection until it is disposed.</summary>
    public async Task<FileDownload?> OpenFileAsync(string userId, string name, long? generation, CancellationToken ct)
    {
        // A generation pruned between reading its row and opening its file: read the row again.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await TryOpenFileAsync(userId, name, generation, ct);
            }
            catch (FileNotFoundException) when (attempt < 2)
            {
            }
        }
    }

    private async Task<FileDownload?> TryOpenFileAsync(string userId, string name, long? generation, CancellationToken ct)
    {
        var download = new FileDownload();
        try
        {
            var c = await db.OpenAsync(ct);
            download.Own(c);
            var sqlite = c as Microsoft.Data.Sqlite.SqliteConnection;
            DbTransaction? t = null;
            if (sqlite is not null)
            {
                // The blob is read once, front to back: a small page cache will do, where the default one
                // (kept with the pooled connection) would fill with megabytes of it per download.
                var cacheSize = await c.ScalarAsync(null, "PRAGMA cache_size");
                await c.ExecAsync(null, $"PRAGMA cache_size = {DownloadCacheKiB}");
                download.Own(new AsyncAction(() => c.ExecAsync(null, "PRAGMA cache_size = " + Convert.ToInt64(cacheSize, CultureInfo.InvariantCulture))));
                // A read transaction: in WAL mode it keeps this snapshot of the blob while writers go on.
                t = sqlite.BeginTransaction(deferred: true);
                download.Own(t);
            }
            var columns = sqlite is not null ? "rowid, generation, size, md5, created_at, blob" : "0, generation, size, md5, created_at, blob, content";
            var cmd = generation is { } g
                ? c.Command(t, $"SELECT {columns} FROM files WHERE user_id = @u AND name = @n AND generation = @g",
                    ("@u", userId), ("@n", name), ("@g", g))
                : c.Command(t, $"SELECT {columns} FROM files WHERE user_id = @u AND name = @n ORDER BY generation DESC LIMIT 1",
                    ("@u", userId), ("@n", name));
            download.Own(cmd);
            // Sequential: PostgreSQL's content column is streamed off the wire instead of buffered whole.
            var r = await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
            download.Own(r);
            if (!await r.ReadAsync(ct))
            {
                await download.DisposeAsync();
                return null;
            }
            var rowId = sqlite is not null ? r.GetInt64(0) : 0;
            download.Info = new StoredFile(name, r.GetInt64(1), r.GetInt64(2), (byte[])r.GetValue(3), r.GetInt64(4));
            var blob = r.IsDBNull(5) ? null : r.GetString(5);
            if (blob is not null)
            {
                // In the files folder: the database connection goes back before the file is sent.
                var info = download.Info;
                await download.DisposeAsync();
                var file = new FileStream(files.PathOf(blob), new FileStreamOptions
                {
                    Mode = FileMode.Open,
                    Access = FileAccess.Read,
                    Share = FileShare.Read | FileShare.Delete,
                    Options = FileOptions.Asynchronous | FileOptions.SequentialScan,
                    BufferSize = 0,
                });
                var fromFile = new FileDownload { Info = info, Content = file };
                fromFile.Own(file);
                return fromFile;
            }
            if (sqlite is not null)
            {
                await r.DisposeAsync();
                download.Content = new Microsoft.Data.Sqlite.SqliteBlob(sqlite, "files", "content", rowId, readOnly: true);
            }
            else
            {
                download.Content = r.GetStream(6);
            }
            download.Own(download.Content);
            return download;
        }
        catch
        {
            await download.DisposeAsync();
            throw;
        }
    }

    public Task<List<StoredFile>> ListGenerationsAsync(string userId, string name, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = c.Command(null,
                "SELECT f.generation, f.size, f.md5, f.created_at, s.fields FROM files f " +
                "LEFT JOIN file_summaries s ON s.user_id = f.user_id AND s.name = f.name AND s.generation = f.generation " +
                "WHERE f.user_id = @u AND f.name = @n ORDER BY f.generation DESC",
                ("@u", userId), ("@n", name));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<StoredFile>();
            while (await r.ReadAsync(ct))
                list.Add(new StoredFile(name, r.GetInt64(0), r.GetInt64(1), (byte[])r.GetValue(2), r.GetInt64(3), r.NullableString(4)));
            return list;
        }, ct);

    /// <summary>Stores the summary of a kept generation (replacing an earlier one). False when that generation
    /// is not kept (never stored, or already pruned).</summary>
    public Task<bool> PutGenerationSummaryAsync(string userId, string name, long generation, string fieldsJson, CancellationToken ct) =>
        db.WriteAsync(async (c, t) =>
        {
            var kept = await c.ScalarAsync(t, "SELECT 1 FROM files WHERE user_id = @u AND name = @n AND generation = @g",
                ("@u", userId), ("@n", name), ("@g", generation));
            if (kept is null)
                return false;
            await c.ExecAsync(t,
                "INSERT INTO file_summaries (user_id, name, generation, fields) VALUES (@u, @n, @g, @f) " +
                "ON CONFLICT (user_id, name, generation) DO UPDATE SET fields = excluded.fields",
                ("@u", userId), ("@n", name), ("@g", generation), ("@f", fieldsJson));
            return true;
        }, ct);

    // ---- documents ----

    public Task<StoredDocument> PutDocumentAsync(string collection, string id, string ownerId, string fieldsJson, CancellationToken ct) =>
        db.WriteOneAsync(async (c, t) =>
        {
            var now = Now;
            await c.ExecAsync(t,
                "INSERT INTO documents (collection, doc_id, owner_id, fields, updated_at) VALUES (@c, @d, @o, @f, @now) " +
                "ON CONFLICT (collection, doc_id) DO UPDATE SET fields = excluded.fields, updated_at = excluded.updated_at",
                ("@c", collection), ("@d", id), ("@o", ownerId), ("@f", fieldsJson), ("@now", now));
            return new StoredDocument(collection, id, ownerId, fieldsJson, now);
        }, ct);

    public Task<StoredDocument?> GetDocumentAsync(string collection, string id, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = c.Command(null,
                "SELECT owner_id, fields, updated_at FROM documents WHERE collection = @c AND doc_id = @d", ("@c", collection), ("@d", id));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return null;
            return new StoredDocument(collection, id, r.GetString(0), r.GetString(1), r.GetInt64(2));
        }, ct);

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
