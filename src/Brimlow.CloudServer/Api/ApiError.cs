using System.Text.Json;

namespace Brimlow.CloudServer.Api;

/// <summary>An error answered as JSON: {"error": {"code": "...", "message": "..."}}. The codes are
/// stable and meant for programs; the messages are for people.</summary>
internal sealed class ApiError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    /// <summary>
    /// Null unless set in an initialiser. WriteAsync takes the delay as its own argument, so
    /// whoever answers with this error has to pass it on.
    /// </summary>
    public int? RetryAfterSeconds { get; init; }

    public static ApiError BadRequest(string message) => new(400, "bad_request", message);
    public static ApiError InvalidJson(string message) => new(400, "invalid_json", message);
    public static ApiError Unauthorized(string message = "A valid access token is required.") => new(401, "unauthorized", message);
    public static ApiError Forbidden() => new(403, "forbidden", "This object belongs to another user.");
    public static ApiError NotFound(string message = "No such object.") => new(404, "not_found", message);

    /// <summary>
    /// Status and headers are set before the body, because they can no longer change once the
    /// response has started.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int status, string code, string message, int? retryAfter = null)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (retryAfter is { } seconds)
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // HTTP requires a 401 answer to name the authentication scheme.
        if (status == 401)
            context.Response.Headers.WWWAuthenticate = "Bearer";
        var body = JsonSerializer.Serialize(new { error = new { code, message } });
        return context.Response.WriteAsync(body);
    }
}

internal static class ApiJson
{
    /// <summary>Reads a JSON object body of at most <paramref name="limit"/> bytes.</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (!IsJson(request.ContentType))
            throw new ApiError(415, "unsupported_media_type", "The body must be JSON, sent as Content-Type: application/json.");
        if (request.ContentLength > limit)
            throw new ApiError(413, "too_large", $"The body is larger than {limit} bytes.");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > limit)
                throw new ApiError(413, "too_large", $"The body is larger than {limit} bytes.");
            buffer.Write(chunk, 0, read);
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), DocumentOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw ApiError.InvalidJson("The body is not valid JSON: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Comparing names for duplicates decodes them: a name that is not valid Unicode fails there.
            throw ApiError.InvalidJson("The body holds text that is not valid Unicode (bad UTF-8 or a lone surrogate).");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw ApiError.InvalidJson("The body must be a JSON object.");
        try
        {
            // The parser checks structure only; text that is not valid UTF-8, or escapes that make a
            // lone surrogate, would fail later wherever a string is read. Read every one now.
            CheckText(root);
        }
        catch (InvalidOperationException)
        {
            throw ApiError.InvalidJson("The body holds text that is not valid Unicode (bad UTF-8 or a lone surrogate).");
        }
        return root;
    }

    /// <summary>Deepest nesting of arrays and objects a body may have.</summary>
    public const int MaxDepth = 64;

    /// <summary>A name that appears twice in one object is refused: readers that take the first and readers
    /// that take the last would otherwise see two different requests.</summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    /// <summary>The same rules for bodies the framework reads.</summary>
    public static void Configure(JsonSerializerOptions options)
    {
        options.MaxDepth = MaxDepth;
        options.AllowDuplicateProperties = false;
    }

    /// <summary>application/json or a +json type, in UTF-8 (the charset may be left out).</summary>
    public static bool IsJson(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type))
            return false;
        var media = type.MediaType.Value ?? "";
        var json = media.Equals("application/json", StringComparison.OrdinalIgnoreCase) ||
                   (media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        var charset = type.Charset.Value;
        return json && (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) ||
                        charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Decodes each name and string only for the InvalidOperationException that GetString and Name
    /// raise on bad text. The recursion is bounded by the depth the parser accepted.
    /// </summary>
    private static void CheckText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    CheckText(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    CheckText(item);
                break;
        }
    }
}
