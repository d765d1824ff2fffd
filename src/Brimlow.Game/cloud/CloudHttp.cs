/*
 * Sends single HTTP requests to the cloud service and turns their outcomes into parsed JSON or a
 * CloudException. SendJsonAsync runs the whole path: SendAsync, then EnsureSuccessAsync, then
 * ReadJsonAsync. CloudFileStore calls the last two itself on the responses it gets, because it
 * also needs headers and streamed bodies. SendAsync makes one try only; the retry policy and the
 * busy event are merely held here for code that repeats calls.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>The HTTP plumbing shared by the layers: JSON bodies, the service's JSON errors,
/// and turning network failures into <see cref="CloudException"/> "offline".</summary>
internal sealed class CloudHttp(HttpClient http, CloudSettings settings)
{
    public HttpClient Client => http;
    public CloudSettings Settings => settings;

    /// <summary>How busy answers (429, 503) are waited out.</summary>
    public CloudRetry Retry { get; set; } = new();

    /// <summary>Raised (on any thread) when a call waits out a busy answer, with the wait.</summary>
    public event Action<TimeSpan>? Busy;

    /// <summary>
    /// An event can be raised only from inside its own class, so code that does the waiting
    /// elsewhere reports it through this method.
    /// </summary>
    public void RaiseBusy(TimeSpan wait) => Busy?.Invoke(wait);

    /// <summary>
    /// Callers pass paths such as "v1/files/..." without a leading slash; with one, Uri would drop
    /// any path that ServiceAddress has.
    /// </summary>
    public Uri Url(string relative) => new(settings.ServiceAddress, relative);

    public static HttpContent Json(object body) =>
        new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>Longest wait for a small JSON call.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(30);
    /// <summary>Longest time for a whole file transfer (16 MB at about 250 kbit/s).</summary>
    public static readonly TimeSpan TransferTimeout = TimeSpan.FromMinutes(10);

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, TimeSpan? timeout = null)
    {
        // Checked before anything is sent, so a refused address never receives the request's
        // headers or body.
        if (request.RequestUri is { } target && !CloudSettings.IsProtected(target))
            throw new CloudException(CloudSettings.BadSettings, CloudSettings.PlainHttpMessage(target));
        // The timer ends when this method returns. With ResponseHeadersRead the body is read after
        // that, so such a caller needs its own limit, as DownloadAsync has.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timer.CancelAfter(timeout ?? CallTimeout);
        try
        {
            return await http.SendAsync(request, completion, timer.Token);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudException.Offline, "The cloud service cannot be reached: " + e.Message, null, e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            // Reached only when the time limit ran out; a cancellation by the caller passes
            // through as OperationCanceledException.
            throw new CloudException(CloudException.Offline, "The cloud service did not answer in time.", null, e);
        }
    }

    /// <summary>Sends and returns the JSON answer; a non-success answer becomes a CloudException.</summary>
    public async Task<JsonElement> SendJsonAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using var response = await SendAsync(request, ct);
        await EnsureSuccessAsync(response, ct);
        return await ReadJsonAsync(response, ct);
    }

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            using var doc = JsonDocument.Parse(bytes);
            // The clone outlives the document, which is disposed on return.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new CloudException(CloudException.BadAnswer, "The cloud service sent an answer that is not JSON.", (int)response.StatusCode, e);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudException.Offline, "The answer of the cloud service was cut: " + e.Message, null, e);
        }
    }

    public static async Task EnsureSuccessAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode)
            return;
        var status = (int)response.StatusCode;
        // Fallback for a body without a readable error: an HTML page with status 502 gives
        // "http_502", and the status passed along still makes IsUnreachable true.
        string code = "http_" + status, message = $"The cloud service answered {status} {response.ReasonPhrase}.";
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("error", out var error))
            {
                code = error.GetProperty("code").GetString() ?? code;
                // Code is set first, so an error without a message keeps the service's code beside
                // the status text.
                message = error.GetProperty("message").GetString() ?? message;
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or KeyNotFoundException or InvalidOperationException)
        {
            // Not one of the service's own answers (a proxy, say): keep the status text.
        }
        throw new CloudException(code, message, status);
    }

    public static string RequiredString(JsonElement e, string name)
    {
        // The object check comes first because TryGetProperty throws on other kinds of value.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
            return v.GetString()!;
        throw new CloudException(CloudException.BadAnswer, $"The cloud service's answer has no \"{name}\".");
    }

    /// <summary>
    /// A missing name, a JSON null and a number alike give null here, where RequiredString throws.
    /// </summary>
    public static string? OptionalString(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static void Bearer(HttpRequestMessage request, string accessToken) =>
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
}
