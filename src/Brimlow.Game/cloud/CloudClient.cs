namespace Brimlow.Cloud;

/// <summary>The game's connection to the cloud service: accounts (the desktop's game-services
/// sign-in), authentication, the file store and the document database. One instance for the life
/// of the game; every call is a plain task and may complete on any thread.</summary>
public sealed class CloudClient : IDisposable
{
    public const string SavesCollection = "saves";
    public const string BackupFileName = "backup.zip";

    private readonly HttpClient _httpClient;

    /// <param name="settings">Service address and client id (<see cref="CloudSettings.Load"/>).</param>
    /// <param name="stateFolder">Where the signed-in session is kept (a file readable only by the player).</param>
    /// <param name="cacheFolder">Where the last documents read are cached for offline reads.</param>
    /// <param name="handler">Optional HTTP handler (tests, proxies).</param>
    public CloudClient(CloudSettings settings, string stateFolder, string cacheFolder, HttpMessageHandler? handler = null)
    {
        Settings = settings;
        _httpClient = handler is null ? new HttpClient() : new HttpClient(handler);
        // Each call sets its own limit (CloudHttp.CallTimeout, CloudHttp.TransferTimeout).
        _httpClient.Timeout = Timeout.InfiniteTimeSpan;
        var address = settings.ServiceAddress.AbsoluteUri.EndsWith('/') ? settings.ServiceAddress : new Uri(settings.ServiceAddress.AbsoluteUri + "/");
        var http = _http = new CloudHttp(_httpClient, settings with { ServiceAddress = address });
        http.Busy += wait => OnBusyRetry?.Invoke(wait);
        Accounts = new CloudAccounts(http);
        Auth = new CloudAuth(http, stateFolder);
        Files = new CloudFileStore(http, Auth);
        Documents = new CloudDocuments(http, Auth, cacheFolder);
    }

    private readonly CloudHttp _http;

    public CloudSettings Settings { get; }

    /// <summary>How the client waits out a busy service (429 or 503 after its Retry-After).</summary>
    public CloudRetry Retry
    {
        get => _http.Retry;
        set => _http.Retry = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised (on any thread) when a call waits out a busy answer, with the wait; the call is then
    /// tried again.</summary>
    public event Action<TimeSpan>? OnBusyRetry;
    public CloudAccounts Accounts { get; }
    public CloudAuth Auth { get; }
    public CloudFileStore Files { get; }
    public CloudDocuments Documents { get; }

    /// <summary>The backup archive's remote path: saves/&lt;user id&gt;/backup.zip.</summary>
    public static string BackupPath(string userId) => $"{SavesCollection}/{userId}/{BackupFileName}";

    /// <summary>Signs out of the cloud and forgets the cached documents.</summary>
    public async Task SignOutAsync(CancellationToken ct = default)
    {
        await Auth.SignOutAsync(ct);
        Documents.ClearCache();
    }

    /// <summary>Largest picture <see cref="DownloadPhotoAsync"/> accepts.</summary>
    public const int MaxPhotoBytes = 4 * 1024 * 1024;

    /// <summary>Downloads the user's photo (a public picture the service links in <see cref="CloudUser.PhotoUrl"/>).
    /// Fails with "offline", "http_&lt;status&gt;", "not_found" or "too_large".</summary>
    public async Task<byte[]> DownloadPhotoAsync(Uri photoUrl, CancellationToken ct = default)
    {
        if (photoUrl.Scheme != Uri.UriSchemeHttp && photoUrl.Scheme != Uri.UriSchemeHttps)
            throw new CloudException(CloudException.BadAnswer, "The photo address is not an http(s) address.");
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timer.CancelAfter(CloudHttp.CallTimeout);
        try
        {
            using var response = await _httpClient.GetAsync(photoUrl, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            await CloudHttp.EnsureSuccessAsync(response, ct);
            if (response.Content.Headers.ContentLength > MaxPhotoBytes)
                throw new CloudException("too_large", "The photo is too large.");
            await using var stream = await response.Content.ReadAsStreamAsync(timer.Token);
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, timer.Token)) > 0)
            {
                ms.Write(buffer, 0, read);
                if (ms.Length > MaxPhotoBytes)
                    throw new CloudException("too_large", "The photo is too large.");
            }
            return ms.ToArray();
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudException.Offline, "The photo cannot be downloaded: " + e.Message, null, e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new CloudException(CloudException.Offline, "The photo did not arrive in time.", null, e);
        }
    }

    public void Dispose() => _httpClient.Dispose();
}
