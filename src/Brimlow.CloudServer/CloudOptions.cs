namespace Brimlow.CloudServer;

/// <summary>Settings of the service, bound from the "Cloud" configuration section
/// (appsettings.json, environment variables such as Cloud__DataDir, or --Cloud:DataDir=...).</summary>
public sealed class CloudOptions
{
    /// <summary>Folder of the SQLite database; relative paths are taken from the service's folder.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>Folder of the stored backup archives; empty: "files" in the data folder. Instances that
    /// share one PostgreSQL must share this folder too (a network or cluster file system).</summary>
    public string? FilesDir { get; set; }

    /// <summary>When set, PostgreSQL is used instead of SQLite (also read from ConnectionStrings:Postgres).</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Client ids of the game builds that may sign players in.</summary>
    public List<string> ClientIds { get; set; } = new();

    /// <summary>Addresses of load balancers or reverse proxies whose X-Forwarded-For header names the
    /// real client (for the per-address limits). Empty: the connection's own address is used.</summary>
    public List<string> TrustedProxies { get; set; } = new();

    /// <summary>Base address used in photo links; taken from the request when empty.</summary>
    public string? PublicBaseUrl { get; set; }

    public int Pbkdf2Iterations { get; set; } = 600_000;
    public int AuthCodeLifetimeSeconds { get; set; } = 300;
    public int AccessTokenLifetimeSeconds { get; set; } = 3600;
    public int RefreshTokenLifetimeDays { get; set; } = 60;

    public long MaxFileBytes { get; set; } = 16L * 1024 * 1024;
    public int MaxDocumentBytes { get; set; } = 1024 * 1024;
    public int KeptGenerations { get; set; } = 10;
    /// <summary>Uploads one user may have in flight on one instance (more get 429).</summary>
    public int MaxUploadsPerUser { get; set; } = 2;
    /// <summary>Uploads one instance takes at once (more get 503); each holds a chunk buffer and the
    /// server's request buffer in memory; the body goes straight into its file.</summary>
    public int MaxUploadsInFlight { get; set; } = 64;
    /// <summary>Downloads one user may have in flight on one instance (more get 429).</summary>
    public int MaxDownloadsPerUser { get; set; } = 2;
    /// <summary>Downloads one instance sends at once (more get 503). Each holds a chunk buffer, the server's
    /// response buffer and a database connection while it runs; keep it below the connection pool
    /// (PostgreSQL: Maximum Pool Size, 100 unless set) so other calls still find a connection.</summary>
    public int MaxDownloadsInFlight { get; set; } = 64;

    /// <summary>Failed sign-ins for one login from one client address before each further attempt
    /// from there has to wait (a success clears the count). Other addresses are not affected.</summary>
    public int SignInFreeFailures { get; set; } = 5;
    /// <summary>The first wait after the free failures; it doubles with every further failure.</summary>
    public int SignInDelaySeconds { get; set; } = 1;
    /// <summary>The longest wait between two attempts for one login from one address.</summary>
    public int SignInMaxDelaySeconds { get; set; } = 900;
    /// <summary>Sign-in and account-creation attempts allowed per client address within one window.</summary>
    public int AttemptsPerAddress { get; set; } = 60;
    public int RateLimitWindowSeconds { get; set; } = 900;
}
