namespace Brimlow.Cloud;

/// <summary>The desktop's game-services account: creating an account and signing in with login and
/// password, which hands out a one-time server authorisation code for <see cref="CloudAuth"/>.</summary>
public sealed class CloudAccounts
{
    private readonly CloudHttp _http;

    internal CloudAccounts(CloudHttp http) => _http = http;

    /// <summary>Creates an account and returns its user id. Fails with "login_taken", "bad_request"
    /// (a field not accepted) or "rate_limited".</summary>
    public async Task<string> CreateAccountAsync(string login, string displayName, string? email, string password, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _http.Url("v1/accounts"))
        {
            Content = CloudHttp.Json(new { login, displayName, email, password }),
        };
        var answer = await _http.SendJsonAsync(request, ct);
        return CloudHttp.RequiredString(answer, "userId");
    }

    /// <summary>Signs in and returns a server authorisation code (single use, valid for a few
    /// minutes). Fails with "invalid_credentials" or "rate_limited".</summary>
    public async Task<string> SignInAsync(string login, string password, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _http.Url("v1/accounts/sign-in"))
        {
            Content = CloudHttp.Json(new { login, password, clientId = _http.Settings.ClientId }),
        };
        var answer = await _http.SendJsonAsync(request, ct);
        return CloudHttp.RequiredString(answer, "serverAuthCode");
    }
}
