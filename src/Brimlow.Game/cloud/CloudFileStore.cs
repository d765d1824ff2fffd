using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>Bytes moved so far and the total (0 when unknown). Reports may arrive on any thread.</summary>
public readonly record struct TransferProgress(long BytesTransferred, long TotalBytes)
{
    /// <summary>From 0 to 1, or 0 while the total is unknown.</summary>
    public float Fraction => TotalBytes == 0 ? 0f : (float)BytesTransferred / TotalBytes;
}

/// <summary>A stored file as the service describes it. <see cref="Md5"/> is lowercase hex.
/// <see cref="Summary"/> holds the summary fields stored with a kept generation (null when none was stored).</summary>
public sealed record CloudFileInfo(string Path, long Size, string Md5, long Generation, DateTimeOffset Updated)
{
    public IReadOnlyDictionary<string, CloudValue>? Summary { get; init; }

    internal static CloudFileInfo FromJson(JsonElement e) => new(
        CloudHttp.RequiredString(e, "path"),
        e.GetProperty("size").GetInt64(),
        CloudHttp.RequiredString(e, "md5"),
        e.GetProperty("generation").GetInt64(),
        DateTimeOffset.Parse(CloudHttp.RequiredString(e, "updated"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind))
    {
        Summary = ReadSummary(e),
    };

    private static Dictionary<string, CloudValue>? ReadSummary(JsonElement e)
    {
        if (!e.TryGetProperty("summary", out var s) || s.ValueKind != JsonValueKind.Object) return null;
        try
        {
            return CloudValue.ReadFields(s).ToDictionary(p => p.Key, p => p.Value);
        }
        catch (Exception x) when (x is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            return null; // a generation without a readable summary is still listed
        }
    }
}

/// <summary>The file store: upload and download of a user's files (the backup archive
/// "saves/&lt;user id&gt;/backup.zip"), streamed, with progress reports and an MD5 check both ways,
/// and the earlier generations the service keeps.</summary>
public sealed class CloudFileStore
{
    private const int ChunkSize = 64 * 1024;
    private readonly CloudHttp _http;
    private readonly CloudAuth _auth;

    internal CloudFileStore(CloudHttp http, CloudAuth auth)
    {
        _http = http;
        _auth = auth;
    }

    /// <summary>Uploads a local file to <paramref name="remotePath"/>. Fails with "too_large",
    /// "not_a_zip", "forbidden", "not_signed_in", "offline", or "md5_mismatch" when the stored bytes
    /// are not the ones sent.</summary>
    public async Task<CloudFileInfo> UploadAsync(string remotePath, string localPath, IProgress<TransferProgress>? progress = null,
        CancellationToken ct = default)
    {
        var url = _http.Url(FilePath(remotePath));
        UploadContent? last = null;
        using var response = await _auth.SendAuthorizedAsync(() =>
        {
            last = new UploadContent(localPath, progress);
            var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = last };
            // The service can then refuse (too large, not signed in) before the body is sent, and the
            // refusal arrives as an answer instead of a cut connection.
            request.Headers.ExpectContinue = true;
            return request;
        }, ct, timeout: CloudHttp.TransferTimeout);
        await CloudHttp.EnsureSuccessAsync(response, ct);
        var info = CloudFileInfo.FromJson(await CloudHttp.ReadJsonAsync(response, ct));
        if (last?.Md5Hex is not { } sent || !string.Equals(sent, info.Md5, StringComparison.OrdinalIgnoreCase))
            throw new CloudException(CloudException.Md5Mismatch, $"The stored file's MD5 {info.Md5} differs from the one sent.");
        return info;
    }

    /// <summary>Downloads <paramref name="remotePath"/> (or an earlier <paramref name="generation"/>)
    /// into <paramref name="localPath"/>, replacing it only once the whole file has arrived and its MD5
    /// matches. Fails with "not_found", "forbidden", "not_signed_in", "offline" or "md5_mismatch".</summary>
    public async Task<CloudFileInfo> DownloadAsync(string remotePath, string localPath, IProgress<TransferProgress>? progress = null,
        long? generation = null, CancellationToken ct = default)
    {
        var relative = FilePath(remotePath) + (generation is { } g ? "?generation=" + g.ToString(CultureInfo.InvariantCulture) : "");
        var url = _http.Url(relative);
        // One limit for the whole transfer, reading the body included.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timer.CancelAfter(CloudHttp.TransferTimeout);
        using var response = await _auth.SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Get, url), timer.Token,
            HttpCompletionOption.ResponseHeadersRead, CloudHttp.TransferTimeout);
        await CloudHttp.EnsureSuccessAsync(response, ct);

        var expectedMd5 = Header(response, "X-Md5")
            ?? throw new CloudException(CloudException.BadAnswer, "The download came without its MD5.");
        var total = response.Content.Headers.ContentLength ?? 0;
        var folder = Path.GetDirectoryName(Path.GetFullPath(localPath))!;
        Directory.CreateDirectory(folder);
        var temp = localPath + ".download";
        string actualMd5;
        long received = 0;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (var source = await response.Content.ReadAsStreamAsync(timer.Token))
            await using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true))
            {
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await source.ReadAsync(buffer, timer.Token)) > 0)
                {
                    await target.WriteAsync(buffer.AsMemory(0, read), timer.Token);
                    md5.AppendData(buffer, 0, read);
                    received += read;
                    progress?.Report(new TransferProgress(received, Math.Max(total, received)));
                }
                await target.FlushAsync(timer.Token);
            }
            actualMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (!string.Equals(actualMd5, expectedMd5, StringComparison.OrdinalIgnoreCase) || (total > 0 && received != total))
                throw new CloudException(CloudException.Md5Mismatch, $"The downloaded file's MD5 {actualMd5} differs from the stored {expectedMd5}.");
            File.Move(temp, localPath, overwrite: true);
        }
        catch (HttpRequestException e)
        {
            TryDelete(temp);
            throw new CloudException(CloudException.Offline, "The download was cut: " + e.Message, null, e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            TryDelete(temp);
            throw new CloudException(CloudException.Offline, "The download took too long.", null, e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        var generationHeader = Header(response, "X-Generation");
        return new CloudFileInfo(remotePath, received, actualMd5,
            long.TryParse(generationHeader, NumberStyles.None, CultureInfo.InvariantCulture, out var gen) ? gen : 0,
            response.Content.Headers.LastModified ?? DateTimeOffset.UtcNow);
    }

    /// <summary>The kept generations of <paramref name="remotePath"/>, newest first.</summary>
    public async Task<IReadOnlyList<CloudFileInfo>> ListGenerationsAsync(string remotePath, CancellationToken ct = default)
    {
        var url = _http.Url(FilePath(remotePath) + "/generations");
        using var response = await _auth.SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Get, url), ct);
        await CloudHttp.EnsureSuccessAsync(response, ct);
        var answer = await CloudHttp.ReadJsonAsync(response, ct);
        return answer.GetProperty("generations").EnumerateArray().Select(CloudFileInfo.FromJson).ToList();
    }

    /// <summary>Stores the summary fields of a kept <paramref name="generation"/> of <paramref name="remotePath"/>;
    /// they come back with it from <see cref="ListGenerationsAsync"/>. Fails with "not_found" when it is not kept.</summary>
    public async Task SetGenerationSummaryAsync(string remotePath, long generation, IEnumerable<KeyValuePair<string, CloudValue>> fields,
        CancellationToken ct = default)
    {
        var url = _http.Url(FilePath(remotePath) + "/generations/" + generation.ToString(CultureInfo.InvariantCulture) + "/summary");
        byte[] payload;
        using (var stream = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WritePropertyName("fields");
                CloudValue.WriteFields(w, fields.ToList());
                w.WriteEndObject();
            }
            payload = stream.ToArray();
        }
        using var response = await _auth.SendAuthorizedAsync(() => new HttpRequestMessage(HttpMethod.Put, url)
        {
            Content = new ByteArrayContent(payload) { Headers = { ContentType = new("application/json") { CharSet = "utf-8" } } },
        }, ct);
        await CloudHttp.EnsureSuccessAsync(response, ct);
    }

    private static string FilePath(string remotePath)
    {
        var parts = remotePath.Split('/');
        if (parts.Length == 0 || parts.Any(p => p.Length == 0 || p is "." or ".." || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')))
            throw new ArgumentException("A remote path is made of names of letters, digits, '.', '_' and '-', joined by '/'.", nameof(remotePath));
        return "v1/files/" + string.Join('/', parts.Select(Uri.EscapeDataString));
    }

    private static string? Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Streams a local file as the request body, hashing and reporting as it goes.</summary>
    private sealed class UploadContent : HttpContent
    {
        private readonly string _path;
        private readonly IProgress<TransferProgress>? _progress;

        public UploadContent(string path, IProgress<TransferProgress>? progress)
        {
            _path = path;
            _progress = progress;
            Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        }

        public string? Md5Hex { get; private set; }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
        {
            await using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            var total = file.Length;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = new byte[ChunkSize];
            long sent = 0;
            int read;
            while ((read = await file.ReadAsync(buffer, ct)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                await stream.WriteAsync(buffer.AsMemory(0, read), ct);
                sent += read;
                _progress?.Report(new TransferProgress(sent, total));
            }
            Md5Hex = Convert.ToHexStringLower(md5.GetHashAndReset());
        }

        protected override bool TryComputeLength(out long length)
        {
            length = new FileInfo(_path).Length;
            return true;
        }
    }
}
