using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>Cloud authentication: turns a server authorisation code into a signed-in user, keeps
/// the user across restarts (refresh token and profile in a file only the player can read), hands
/// out fresh access tokens to the other layers, and signs out. Thread-safe; <see cref="OnCurrentUserChanged"/>
/// may be raised on any thread.</summary>
public sealed class CloudAuth
{
    public const string SessionFileName = "cloud-session.json";
    private static readonly TimeSpan RefreshMargin = TimeSpan.FromSeconds(30);

    private readonly CloudHttp _http;
    private readonly string _sessionFile;
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private readonly object _lock = new();
    private CloudUser? _user;
    private string? _refreshToken;
    private string? _accessToken;
    private DateTimeOffset _accessExpires;

    internal CloudAuth(CloudHttp http, string stateFolder)
    {
        _http = http;
        _sessionFile = Path.Combine(stateFolder, SessionFileName);
        LoadSession();
    }

    /// <summary>The signed-in user, or null. Known at once after a restart, without the network.</summary>
    public CloudUser? CurrentUser
    {
        get { lock (_lock) return _user; }
    }

    /// <summary>Raised after sign-in, sign-out, and when the service no longer accepts the saved session.</summary>
    public event Action? OnCurrentUserChanged;

    /// <summary>Signs in with a server authorisation code from <see cref="CloudAccounts.SignInAsync"/>.
    /// Fails with "invalid_code" for a used, expired or unknown code.</summary>
    public async Task<CloudUser> SignInWithServerAuthCodeAsync(string serverAuthCode, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _http.Url("v1/auth/credential"))
        {
            Content = CloudHttp.Json(new { serverAuthCode, clientId = _http.Settings.ClientId }),
        };
        var answer = await _http.SendJsonAsync(request, ct);
        var (access, refresh, expires) = ReadTokens(answer);
        var user = await FetchUserAsync(access, ct);
        lock (_lock)
        {
            _user = user;
            _refreshToken = refresh;
            _accessToken = access;
            _accessExpires = expires;
        }
        SaveSession(user, refresh);
        OnCurrentUserChanged?.Invoke();
        return user;
    }

    /// <summary>Asks the service for the user's profile again (display name, photo address...).</summary>
    public async Task<CloudUser> ReloadUserAsync(CancellationToken ct = default)
    {
        CloudUser user;
        using (var response = await SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Get, _http.Url("v1/users/me")), ct))
        {
            await CloudHttp.EnsureSuccessAsync(response, ct);
            user = CloudUser.FromJson(await CloudHttp.ReadJsonAsync(response, ct));
        }
        string? refresh;
        lock (_lock)
        {
            if (_user?.UserId != user.UserId)
                throw new CloudException(CloudException.NotSignedIn, "The user changed while the profile was read.");
            _user = user;
            refresh = _refreshToken;
        }
        if (refresh is not null)
            SaveSession(user, refresh);
        return user;
    }

    /// <summary>Signs out: the device forgets the session at once, and the service is asked to
    /// revoke the refresh token (if it cannot be reached, the token is forgotten all the same).</summary>
    public async Task SignOutAsync(CancellationToken ct = default)
    {
        string? refresh;
        bool had;
        lock (_lock)
        {
            refresh = _refreshToken;
            had = _user is not null;
            _user = null;
            _refreshToken = null;
            _accessToken = null;
        }
        DeleteSession();
        if (had)
            OnCurrentUserChanged?.Invoke();
        if (refresh is null)
            return;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _http.Url("v1/auth/sign-out"))
            {
                Content = CloudHttp.Json(new { refreshToken = refresh }),
            };
            using var response = await _http.SendAsync(request, ct);
        }
        catch (CloudException)
        {
            // Offline: the token stays valid on the service until it expires, but nobody holds it.
        }
    }

    /// <summary>A valid access token of the signed-in user, refreshed when it is about to expire.
    /// Fails with "not_signed_in" when nobody is signed in or the service dropped the session.</summary>
    internal async Task<string> GetAccessTokenAsync(CancellationToken ct, bool forceRefresh = false)
    {
        string? seen;
        lock (_lock)
        {
            if (_user is null || _refreshToken is null)
                throw new CloudException(CloudException.NotSignedIn, "No user is signed in to the cloud.");
            if (!forceRefresh && _accessToken is not null && DateTimeOffset.UtcNow + RefreshMargin < _accessExpires)
                return _accessToken;
            seen = _accessToken;
        }
        await _refreshGate.WaitAsync(ct);
        try
        {
            string refresh;
            CloudUser user;
            lock (_lock)
            {
                if (_user is null || _refreshToken is null)
                    throw new CloudException(CloudException.NotSignedIn, "No user is signed in to the cloud.");
                // Another caller refreshed while this one waited.
                if (_accessToken is not null && _accessToken != seen && DateTimeOffset.UtcNow + RefreshMargin < _accessExpires)
                    return _accessToken;
                refresh = _refreshToken;
                user = _user;
            }
            using var request = new HttpRequestMessage(HttpMethod.Post, _http.Url("v1/auth/refresh"))
            {
                Content = CloudHttp.Json(new { refreshToken = refresh }),
            };
            JsonElement answer;
            try
            {
                answer = await _http.SendJsonAsync(request, ct);
            }
            catch (CloudException e) when (e.StatusCode == 401)
            {
                ForgetSession(refresh);
                throw new CloudException(CloudException.NotSignedIn, "The cloud session has ended; sign in again.", 401, e);
            }
            var (access, nextRefresh, expires) = ReadTokens(answer);
            lock (_lock)
            {
                if (_refreshToken != refresh)
                    throw new CloudException(CloudException.NotSignedIn, "The user signed out during the call.");
                _refreshToken = nextRefresh;
                _accessToken = access;
                _accessExpires = expires;
            }
            SaveSession(user, nextRefresh);
            return access;
        }
        finally
        {
            _refreshGate.Release();
        }
    }

    /// <summary>Sends an authorised request; when the service refuses the access token, refreshes
    /// it once and sends a fresh request from <paramref name="makeRequest"/>.</summary>
    internal async Task<HttpResponseMessage> SendAuthorizedAsync(Func<HttpRequestMessage> makeRequest, CancellationToken ct,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, TimeSpan? timeout = null)
    {
        bool refreshed = false, refreshNow = false;
        int busyAnswers = 0;
        var waited = TimeSpan.Zero;
        for (; ; )
        {
            var token = await GetAccessTokenAsync(ct, forceRefresh: refreshNow);
            refreshNow = false;
            var request = makeRequest();
            CloudHttp.Bearer(request, token);
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, ct, completion, timeout);
            }
            finally
            {
                request.Dispose();
            }
            if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized && !refreshed)
            {
                // One fresh token, then the answer stands.
                refreshed = refreshNow = true;
                response.Dispose();
                continue;
            }
            // A busy service (429, 503) is waited out within the retry bounds; Cancel ends the wait.
            if (CloudRetry.IsBusy(response.StatusCode)
                && _http.Retry.NextWait(++busyAnswers, waited, CloudRetry.RetryAfterOf(response)) is { } wait)
            {
                response.Dispose();
                _http.RaiseBusy(wait);
                await Task.Delay(wait, ct);
                waited += wait;
                continue;
            }
            return response;
        }
    }

    private async Task<CloudUser> FetchUserAsync(string access, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _http.Url("v1/users/me"));
        CloudHttp.Bearer(request, access);
        return CloudUser.FromJson(await _http.SendJsonAsync(request, ct));
    }

    private static (string Access, string Refresh, DateTimeOffset Expires) ReadTokens(JsonElement answer)
    {
        var access = CloudHttp.RequiredString(answer, "accessToken");
        var refresh = CloudHttp.RequiredString(answer, "refreshToken");
        var seconds = answer.TryGetProperty("expiresIn", out var e) && e.TryGetInt32(out var s) ? s : 0;
        return (access, refresh, DateTimeOffset.UtcNow.AddSeconds(seconds));
    }

    private void ForgetSession(string refresh)
    {
        bool changed;
        lock (_lock)
        {
            changed = _refreshToken == refresh && _user is not null;
            if (changed)
            {
                _user = null;
                _refreshToken = null;
                _accessToken = null;
            }
        }
        if (changed)
        {
            DeleteSession();
            OnCurrentUserChanged?.Invoke();
        }
    }

    // ---- the session file ----

    private void LoadSession()
    {
        try
        {
            if (!File.Exists(_sessionFile))
                return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_sessionFile));
            var refresh = CloudHttp.RequiredString(doc.RootElement, "refreshToken");
            var user = CloudUser.FromJson(doc.RootElement.GetProperty("user"));
            _user = user;
            _refreshToken = refresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CloudException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged session file means signed out; the player signs in again.
            _user = null;
            _refreshToken = null;
        }
    }

    private void SaveSession(CloudUser user, string refresh)
    {
        lock (_lock)
        {
            // Written only while it is still the current session (a sign-out may have come between).
            if (_refreshToken != refresh)
                return;
            Directory.CreateDirectory(Path.GetDirectoryName(_sessionFile)!);
            var temp = _sessionFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(stream, new { refreshToken = refresh, user = user.ToJson() });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _sessionFile, overwrite: true);
        }
    }

    private void DeleteSession()
    {
        lock (_lock)
        {
            try
            {
                File.Delete(_sessionFile);
            }
            catch (IOException)
            {
                // Left behind; the token in it was revoked or is about to be.
            }
        }
    }
}
