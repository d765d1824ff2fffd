using System.Globalization;
using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>A document as read: its typed fields in their stored order, whether it exists, and
/// whether it came from the device's cached copy because the service could not be reached.</summary>
public sealed class CloudDocumentSnapshot
{
    internal CloudDocumentSnapshot(string collection, string id, bool exists, bool fromCache,
        IEnumerable<KeyValuePair<string, CloudValue>> fields, DateTimeOffset? updateTime)
    {
        Collection = collection;
        Id = id;
        Exists = exists;
        FromCache = fromCache;
        var map = new OrderedDictionary<string, CloudValue>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
            map[name] = value;
        Fields = map;
        UpdateTime = updateTime;
    }

    public string Collection { get; }
    public string Id { get; }
    public bool Exists { get; }
    public bool FromCache { get; }
    public IReadOnlyDictionary<string, CloudValue> Fields { get; }
    public DateTimeOffset? UpdateTime { get; }

    /// <summary>The fields as plain values (long, double, DateTime in UTC, string, bool, null, ...).</summary>
    public Dictionary<string, object?> ToDictionary() => Fields.ToDictionary(p => p.Key, p => p.Value.ToObject());
}

/// <summary>The document database: documents by collection and id, written whole, read with
/// their value kinds intact. The last copy read or written is cached on the device and answers
/// reads while the service cannot be reached.</summary>
public sealed class CloudDocuments
{
    private readonly CloudHttp _http;
    private readonly CloudAuth _auth;
    private readonly string _cacheFolder;

    internal CloudDocuments(CloudHttp http, CloudAuth auth, string cacheFolder)
    {
        _http = http;
        _auth = auth;
        _cacheFolder = Path.Combine(cacheFolder, "documents");
    }

    /// <summary>Reads a document: the service's copy when it answers, else the cached copy
    /// (<see cref="CloudDocumentSnapshot.FromCache"/>). A document that does not exist gives
    /// <see cref="CloudDocumentSnapshot.Exists"/> false. Fails with "not_signed_in", "forbidden",
    /// or "offline" when the service is unreachable and nothing is cached.</summary>
    public async Task<CloudDocumentSnapshot> GetAsync(string collection, string id, CancellationToken ct = default)
    {
        var path = DocumentPath(collection, id);
        byte[] body;
        try
        {
            using var response = await _auth.SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Get, _http.Url(path)), ct);
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound)
            {
                var answer = await CloudHttp.ReadJsonAsync(response, ct);
                if (answer.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var code) && code.GetString() == "not_found")
                {
                    DeleteCache(collection, id);
                    return new CloudDocumentSnapshot(collection, id, exists: false, fromCache: false, [], null);
                }
            }
            await CloudHttp.EnsureSuccessAsync(response, ct);
            body = await response.Content.ReadAsByteArrayAsync(ct);
        }
        catch (CloudException e) when (e.IsUnreachable)
        {
            var cached = ReadCache(collection, id);
            if (cached is not null)
                return cached;
            throw;
        }
        catch (HttpRequestException e)
        {
            var cached = ReadCache(collection, id);
            if (cached is not null)
                return cached;
            throw new CloudException(CloudException.Offline, "The answer of the cloud service was cut: " + e.Message, null, e);
        }
        var snapshot = Parse(body, collection, id, fromCache: false);
        WriteCache(collection, id, body);
        return snapshot;
    }

    /// <summary>Writes a document whole, replacing any earlier one, and caches it.</summary>
    public async Task<CloudDocumentSnapshot> SetAsync(string collection, string id, IEnumerable<KeyValuePair<string, CloudValue>> fields,
        CancellationToken ct = default)
    {
        var path = DocumentPath(collection, id);
        var list = fields.ToList();
        byte[] payload;
        using (var stream = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WritePropertyName("fields");
                CloudValue.WriteFields(w, list);
                w.WriteEndObject();
            }
            payload = stream.ToArray();
        }
        using var response = await _auth.SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Put, _http.Url(path))
        {
            Content = new ByteArrayContent(payload) { Headers = { ContentType = new("application/json") { CharSet = "utf-8" } } },
        }, ct);
        await CloudHttp.EnsureSuccessAsync(response, ct);
        var body = await response.Content.ReadAsByteArrayAsync(ct);
        var snapshot = Parse(body, collection, id, fromCache: false);
        WriteCache(collection, id, body);
        return snapshot;
    }

    /// <summary><see cref="SetAsync"/> for plain values (see <see cref="CloudValue.FromObject"/>).</summary>
    public Task<CloudDocumentSnapshot> SetValuesAsync(string collection, string id, IEnumerable<KeyValuePair<string, object?>> fields,
        CancellationToken ct = default) =>
        SetAsync(collection, id, fields.Select(p => KeyValuePair.Create(p.Key, CloudValue.FromObject(p.Value))).ToList(), ct);

    /// <summary>Forgets every cached document (used at sign-out).</summary>
    public void ClearCache()
    {
        try
        {
            if (Directory.Exists(_cacheFolder))
                Directory.Delete(_cacheFolder, recursive: true);
        }
        catch (IOException)
        {
            // Stale copies stay; they are only read for the same user's id.
        }
    }

    private static string DocumentPath(string collection, string id)
    {
        CheckName(collection, nameof(collection));
        CheckName(id, nameof(id));
        return $"v1/documents/{collection}/{id}";
    }

    private static void CheckName(string s, string what)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 128 || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"The document {what} must have 1 to 128 letters, digits, '_' or '-'.", what);
    }

    private static CloudDocumentSnapshot Parse(byte[] body, string collection, string id, bool fromCache)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            var fields = CloudValue.ReadFields(root.GetProperty("fields"));
            DateTimeOffset? updated = root.TryGetProperty("updateTime", out var u) && u.ValueKind == JsonValueKind.String
                ? DateTimeOffset.Parse(u.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
                : null;
            return new CloudDocumentSnapshot(collection, id, exists: true, fromCache, fields, updated);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new CloudException(CloudException.BadAnswer, "The document could not be read: " + e.Message, null, e);
        }
    }

    private string CacheFile(string collection, string id) => Path.Combine(_cacheFolder, collection, id + ".json");

    private CloudDocumentSnapshot? ReadCache(string collection, string id)
    {
        try
        {
            var file = CacheFile(collection, id);
            return File.Exists(file) ? Parse(File.ReadAllBytes(file), collection, id, fromCache: true) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CloudException)
        {
            return null;
        }
    }

    private void WriteCache(string collection, string id, byte[] body)
    {
        try
        {
            var file = CacheFile(collection, id);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            File.WriteAllBytes(temp, body);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a cached copy the next offline read fails; the online answer still stands.
        }
    }

    private void DeleteCache(string collection, string id)
    {
        try
        {
            File.Delete(CacheFile(collection, id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
        }
    }

}
