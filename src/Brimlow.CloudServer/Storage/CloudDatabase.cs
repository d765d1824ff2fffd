using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brimlow.CloudServer.Storage;

/// <summary>The one database of the service: SQLite in the data folder, or PostgreSQL shared by
/// several instances. All state that matters (accounts, codes, tokens, rate counters, files,
/// documents) lives here, never only in one process.</summary>
internal sealed class CloudDatabase : IAsyncDisposable
{
    /// <summary>
    /// Open sets exactly one of this and the SQLite connection string; whether this one is null
    /// decides the branch in the other methods.
    /// </summary>
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // SQLite allows one writer at a time; queueing writers here avoids busy errors under load.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public bool IsPostgres => _postgres is not null;
    public string Description { get; }

    private CloudDatabase(NpgsqlDataSource? postgres, string? sqlite, string description, string? sqliteFile = null)
    {
        _postgres = postgres;
        _sqlite = sqlite;
        Description = description;
        _wal = sqliteFile is null ? null : sqliteFile + "-wal";
    }

    public static CloudDatabase Open(CloudOptions options, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            var csb = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            // The service's statements are few and run all the time: prepared once per connection on the server
            // (unless the connection string says otherwise). It sets no session state, so a pooled connection
            // needs no reset between uses.
            if (!options.PostgresConnectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
                csb.MaxAutoPrepare = 32;
            if (!options.PostgresConnectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
                csb.NoResetOnClose = true;
            var source = NpgsqlDataSource.Create(csb.ConnectionString);
            return new CloudDatabase(source, null, $"PostgreSQL {csb.Host}:{csb.Port}/{csb.Database}");
        }
        var file = Path.Combine(dataFolder, "cloud.db");
        // Made 0600 before SQLite opens it; SQLite gives its -wal and -shm files the database's mode.
        DataFolder.CreatePrivateFile(file);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new CloudDatabase(null, cs, $"SQLite {file}", file);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>The connection SQLite writes go through. <paramref name="pipelined"/>: its commits do not wait for
    /// the disk (the write-ahead log is flushed after them, see <see cref="DrainAsync"/>); otherwise each commit does.</summary>
    private async Task<DbConnection> OpenWriterAsync(bool pipelined = false)
    {
        var connection = await OpenAsync(CancellationToken.None);
        // Pipelined, the log is copied into the database behind the writer too (see CheckpointLoop); the
        // writer does it itself only when that falls far behind.
        await Exec(connection, null, pipelined ? "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=20000" : "PRAGMA synchronous=FULL");
        return connection;
    }

    /// <summary>
    /// There is no transaction here, so two statements in one call may see different states. The
    /// work must finish reading before it returns, as the connection is then disposed.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (_postgres is null)
            return await GroupWriteAsync(work, ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>A write of one statement: on PostgreSQL in a transaction of its own (no BEGIN and COMMIT round
    /// trips), on SQLite through the writer like any other write.</summary>
    public async Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> statement, CancellationToken ct)
    {
        if (_postgres is null)
            return await GroupWriteAsync<T>((c, t) => statement(c, t), ct);
        await using var connection = await OpenAsync(ct);
        return await statement(connection, null);
    }

    // ---- SQLite: one writer, group commit ----

    /// <summary>Most writes one SQLite transaction carries.</summary>
    private const int MaxGroup = 128;

    private readonly Queue<PendingWrite> _queued = new();
    private bool _draining;
    /// <summary>The write-ahead log of the SQLite database, flushed by hand after commits.</summary>
    private readonly string? _wal;
    /// <summary>Where the log cannot be flushed by hand, each commit waits for the disk itself.</summary>
    private static bool Pipelined => Posix.Available;
    private readonly List<List<PendingWrite>> _unsynced = new();
    private bool _syncing;

    private sealed class PendingWrite(Func<DbConnection, DbTransaction, Task> run, CancellationToken ct)
    {
        public Func<DbConnection, DbTransaction, Task> Run { get; } = run;
        public CancellationToken Cancellation { get; } = ct;
        public Exception? Error { get; set; }
        public Action Complete { get; set; } = () => { };
        public Action<Exception> Fail { get; set; } = _ => { };
    }

    /// <summary>SQLite takes one writer at a time. Writes that queue up while one transaction runs go together
    /// into the next, one commit for all (a write that fails is rolled back alone and gets its error: the
    /// others are run again without it). The writer does not wait for the disk at the commit: it goes on with the
    /// next group while the write-ahead log is flushed (fsync) behind it, one flush for every group committed
    /// meanwhile, and each caller hears of its write only once a flush that began after its commit is done;
    /// so an answered write is on the disk, as with synchronous=FULL, and commits need not queue behind flushes.</summary>
    private Task<T> GroupWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        var pending = new PendingWrite(async (c, t) => result = await work(c, t), ct);
        pending.Complete = () => done.TrySetResult(result);
        pending.Fail = e => done.TrySetException(e);
        bool start;
        lock (_queued)
        {
            _queued.Enqueue(pending);
            start = !_draining;
            _draining = true;
        }
        if (start)
            _ = Task.Run(DrainAsync);
        return done.Task;
    }

    private async Task DrainAsync()
    {
        var group = new List<PendingWrite>();
        while (true)
        {
            group.Clear();
            lock (_queued)
            {
                while (group.Count < MaxGroup && _queued.TryDequeue(out var next))
                    group.Add(next);
                if (group.Count == 0)
                {
                    _draining = false;
                    return;
                }
            }
            try
            {
                await _sqliteWriter.WaitAsync();
                try
                {
                    // Rarely does a write fail; when one does, the group is rolled back and the others go again,
                    // each in a transaction of its own.
                    if (!await RunGroupAsync(group))
                    {
                        foreach (var write in group.Where(w => w.Error is null))
                            await RunGroupAsync([write]);
                    }
                }
                catch
                {
                    // The connection may be broken; the next group opens a new one.
                    if (_writer is not null)
                        await _writer.DisposeAsync();
                    _writer = null;
                    throw;
                }
                finally
                {
                    _sqliteWriter.Release();
                }
            }
            catch (Exception e)
            {
                // A commit failed: what it held is not stored.
                foreach (var write in group)
                    write.Error ??= e;
                Finish(group, null);
                continue;
            }
            if (Pipelined)
                QueueSync(group.ToList());
            else
                Finish(group, null);
        }
    }

    /// <summary>The writer's own connection, kept open between groups (set up once, not per group).</summary>
    private DbConnection? _writer;

    /// <summary>Runs <paramref name="group"/> in one transaction and commits it; false (nothing stored) when one
    /// of its writes failed, which then holds its error.</summary>
    private async Task<bool> RunGroupAsync(List<PendingWrite> group)
    {
        _writer ??= await OpenWriterAsync(Pipelined);
        await using var transaction = await _writer.BeginTransactionAsync(IsolationLevel.Serializable);
        foreach (var write in group)
        {
            if (write.Cancellation.IsCancellationRequested)
            {
                write.Error = new OperationCanceledException(write.Cancellation);
                continue;
            }
            try
            {
                await write.Run(_writer, transaction);
            }
            catch (Exception e)
            {
                write.Error = e;
                return false;
            }
        }
        await transaction.CommitAsync();
        return true;
    }

    private static void Finish(List<PendingWrite> group, Exception? syncError)
    {
        foreach (var write in group)
        {
            if ((write.Error ?? syncError) is { } error)
                write.Fail(error);
            else
                write.Complete();
        }
    }

    private void QueueSync(List<PendingWrite> committed)
    {
        bool start;
        lock (_unsynced)
        {
            _unsynced.Add(committed);
            start = !_syncing;
            _syncing = true;
        }
        if (start)
            _ = Task.Run(SyncLoop);
    }

    private void SyncLoop()
    {
        while (true)
        {
            List<List<PendingWrite>> batch;
            lock (_unsynced)
            {
                if (_unsynced.Count == 0)
                {
                    _syncing = false;
                    return;
                }
                batch = _unsynced.ToList();
                _unsynced.Clear();
            }
            Exception? error = null;
            try
            {
                // No log file: the last connection closed, which checkpointed it into the database and flushed that.
                Posix.Sync(_wal!);
            }
            catch (Exception e)
            {
                error = new IOException("The database's write-ahead log could not be flushed to the disk.", e);
            }
            foreach (var group in batch)
                Finish(group, error);
            Interlocked.Add(ref _uncheckpointed, batch.Sum(g => g.Count));
            if (Interlocked.CompareExchange(ref _checkpointing, 1, 0) == 0)
                _ = Task.Run(CheckpointLoop);
        }
    }

    private long _uncheckpointed;
    private int _checkpointing;

    /// <summary>Copies the write-ahead log into the database file (a passive checkpoint: writers go on meanwhile)
    /// while writes keep coming, at most about every half second, so the writer never stops to do it.</summary>
    private async Task CheckpointLoop()
    {
        try
        {
            while (Interlocked.Exchange(ref _uncheckpointed, 0) > 0)
            {
                await Task.Delay(500);
                await using var connection = await OpenAsync(CancellationToken.None);
                await Exec(connection, null, "PRAGMA synchronous=NORMAL");
                await Exec(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
            }
        }
        catch (Exception e) when (e is DbException or IOException or ObjectDisposedException)
        {
            // The writer's own checkpoints (wal_autocheckpoint) still bound the log.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>The schema this build reads and writes. 1: backups held in the database; 2: backups in
    /// the files folder, named by <c>files.blob</c> (version 1's rows keep their content and still read).</summary>
    public const int SchemaVersion = 2;

    /// <summary>Creates the schema in an empty database or brings an older one up to <see cref="SchemaVersion"/>.</summary>
    public async Task<SchemaChange> CreateSchemaAsync(CancellationToken ct)
    {
        if (IsPostgres)
        {
            // Instances that start together must not race on CREATE TABLE.
            return await WriteAsync(async (c, t) =>
            {
                await Exec(c, t, "SELECT pg_advisory_xact_lock(7310452)");
                return await MigrateAsync(c, t);
            }, ct);
        }
        await using var connection = await OpenWriterAsync();
        await Exec(connection, null, "PRAGMA journal_mode=WAL");
        await _sqliteWriter.WaitAsync(ct);
        try
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            var change = await MigrateAsync(connection, transaction);
            await transaction.CommitAsync(ct);
            return change;
        }
        finally
        {
            _sqliteWriter.Release();
        }
    }

    private async Task<SchemaChange> MigrateAsync(DbConnection c, DbTransaction t)
    {
        var hasUsers = await c.ScalarAsync(t, IsPostgres
            ? "SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'users'"
            : "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'users'") is not null;
        var hasVersion = await c.ScalarAsync(t, IsPostgres
            ? "SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'schema_version'"
            : "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'") is not null;
        var from = !hasUsers ? 0 : hasVersion ? Convert.ToInt32(await c.ScalarAsync(t, "SELECT MAX(version) FROM schema_version") ?? 1) : 1;
        if (from > SchemaVersion)
            throw new InvalidOperationException(
                $"The database has schema version {from}, newer than this build's {SchemaVersion}; run a newer build of the service.");
        if (from == SchemaVersion)
            return new SchemaChange(from, from);
        if (from == 0)
            await Exec(c, t, Ddl());
        if (from == 1)
            await Exec(c, t, "ALTER TABLE files ADD COLUMN blob TEXT NULL");
        await Exec(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        await Exec(c, t, "DELETE FROM schema_version");
        await c.ExecAsync(t, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", SchemaVersion));
        return new SchemaChange(from, SchemaVersion);
    }

    private string Ddl()
    {
        var blob = IsPostgres ? "BYTEA" : "BLOB";
        return $"""
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY,
                login TEXT NOT NULL,
                login_norm TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                email TEXT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                last_generation BIGINT NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS auth_codes (
                id TEXT PRIMARY KEY,
                secret_hash {blob} NOT NULL,
                user_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                refresh_hash {blob} NOT NULL,
                refresh_expires_at BIGINT NOT NULL,
                revoked INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_user ON sessions (user_id);
            CREATE TABLE IF NOT EXISTS access_tokens (
                id TEXT PRIMARY KEY,
                session_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                secret_hash {blob} NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS access_tokens_session ON access_tokens (session_id);
            CREATE TABLE IF NOT EXISTS rate_limits (
                key TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL,
                PRIMARY KEY (key, window_start));
            CREATE TABLE IF NOT EXISTS sign_in_failures (
                key TEXT PRIMARY KEY,
                failures INTEGER NOT NULL,
                last_failure BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS files (
                user_id TEXT NOT NULL,
                name TEXT NOT NULL,
                generation BIGINT NOT NULL,
                size BIGINT NOT NULL,
                md5 {blob} NOT NULL,
                created_at BIGINT NOT NULL,
                content {blob} NOT NULL,
                blob TEXT NULL,
                PRIMARY KEY (user_id, name, generation));
            CREATE TABLE IF NOT EXISTS file_summaries (
                user_id TEXT NOT NULL,
                name TEXT NOT NULL,
                generation BIGINT NOT NULL,
                fields TEXT NOT NULL,
                PRIMARY KEY (user_id, name, generation));
            CREATE TABLE IF NOT EXISTS documents (
                collection TEXT NOT NULL,
                doc_id TEXT NOT NULL,
                owner_id TEXT NOT NULL,
                fields TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (collection, doc_id));
            """;
    }

    /// <summary>
    /// For fixed SQL without values; anything with values goes through DbExtensions.
    /// </summary>
    private static async Task Exec(DbConnection c, DbTransaction? t, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _sqliteWriter.WaitAsync();
        if (_writer is not null)
            await _writer.DisposeAsync();
        _writer = null;
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }
}

/// <summary>What <see cref="CloudDatabase.CreateSchemaAsync"/> did: created (from 0), upgraded, or nothing (from = to).</summary>
internal readonly record struct SchemaChange(int From, int To)
{
    public string Describe() =>
        From == 0 ? $"Database schema created (version {To})"
        : From == To ? $"Database schema already current (version {To})"
        : $"Database schema upgraded from version {From} to {To}";
}

internal static class DbExtensions
{
    /// <summary>
    /// The caller disposes the command. Inside WriteAsync the transaction must be passed along,
    /// since the SQLite provider refuses a command without it while one is open.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for NULL; a user without an email is stored this way.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which callers use as an answer: in CreateUserAsync 1
    /// means inserted and 0 means the login was taken.
    /// </summary>
    public static async Task<int> ExecAsync(this DbConnection c, DbTransaction? t, string sql, params (string, object?)[] ps)
    {
        await using var cmd = c.Command(t, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives null both for no row and for a NULL value. The number type differs between the
    /// databases, so callers pass the result through Convert.ToInt64.
    /// </summary>
    public static async Task<object?> ScalarAsync(this DbConnection c, DbTransaction? t, string sql, params (string, object?)[] ps)
    {
        await using var cmd = c.Command(t, sql, ps);
        var value = await cmd.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// GetString throws on NULL, which occurs for a missing email and for a generation without a
    /// summary.
    /// </summary>
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
