/*
 * Answers the game's cloud requests from memory, so tests can drive the client with no network. A
 * request enters SendAsync, which fails at once while Down is set, then records the body, tries
 * the exact account, sign-in and user routes, and after those the paths under v1/files/ and
 * v1/documents/. What matches nothing gets 404. Tests steer it through the public fields and look
 * in the same fields for what arrived. The lock on Files also guards Generations and the
 * generation counter; Bodies and Documents are each locked on themselves.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimlow.Art;

namespace Brimlow.Game.Tests.Cloud;

/// <summary>
/// An in-memory stand-in for the cloud service's HTTP API, as an HTTP handler of the game's real
/// <see cref="Brimlow.Cloud.CloudClient"/>: one account, sign-in codes, tokens, the user's photo, files and
/// documents. <see cref="Down"/> makes every call fail as a stopped service would.
/// </summary>
public sealed class FakeCloudService : HttpMessageHandler
{
    /// <summary>
    /// Must stay a constant, because the photo route builds a case pattern from it.
    /// </summary>
    public const string UserId = "u1234567890";
    /// <summary>
    /// The one account's login; creating an account overwrites it together with Password and
    /// DisplayName, while UserId stays the same.
    /// </summary>
    public string Login = "player_one";
    public string Password = "password-123";
    public string DisplayName = "Player One";
    public volatile bool Down;

    /// <summary>
    /// Holds the latest upload of each path. A test may fill it directly, and a plain download then
    /// works without any entry in Generations.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new();
    /// <summary>Every stored generation of each file, oldest first, with the summary fields stored for it (JSON).</summary>
    public readonly Dictionary<string, List<(long Generation, byte[] Bytes, string? Summary)>> Generations = new();
    /// <summary>While set, a transfer of a file waits (for its cancellation) before it answers.</summary>
    public volatile bool HoldTransfers;
    /// <summary>How many file transfers still get 503 "busy" with Retry-After 1 s before the service takes them.</summary>
    public int BusyAnswers;
    /// <summary>While set, a sign-in with login and password waits before it answers.</summary>
    public volatile bool HoldSignIn;
    /// <summary>
    /// One counter for all paths: uploading a, b and then a again gives generations 1, 2 and 3.
    /// </summary>
    private long _generation;
    public readonly Dictionary<string, string> Documents = new();
    /// <summary>
    /// One entry for each request that got past Down, in order of arrival; a request without
    /// content adds an empty string.
    /// </summary>
    public readonly List<string> Bodies = new();
    private int _codes;

    // https: the game sends passwords and backups to no plain http:// address off this computer.
    public static readonly Uri Address = new("https://cloud.test/");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Thrown before the body is recorded, so a call made while the service is down leaves
        // nothing in Bodies.
        if (Down) throw new HttpRequestException("Connection refused (cloud.test:443)");
        var path = request.RequestUri!.AbsolutePath.TrimStart('/');
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(ct);
        lock (Bodies) Bodies.Add(Encoding.UTF8.GetString(body));
        var method = request.Method.Method;
        switch (method, path)
        {
            case ("POST", "v1/accounts"):
                var created = JsonNode.Parse(body)!;
                Login = (string)created["login"]!;
                DisplayName = (string)created["displayName"]!;
                Password = (string)created["password"]!;
                return Json(HttpStatusCode.Created, new { userId = UserId, login = Login, displayName = DisplayName });
            case ("POST", "v1/accounts/sign-in"):
                while (HoldSignIn) await Task.Delay(10, ct);
                var signIn = JsonNode.Parse(body)!;
                if ((string)signIn["login"]! != Login || (string)signIn["password"]! != Password)
                    return Error(HttpStatusCode.Unauthorized, "invalid_credentials");
                // The counter makes each code different: bac_1, then bac_2. A held sign-in resumes
                // within about 10 ms of HoldSignIn being cleared, and its credentials are compared
                // after the wait.
                return Json(HttpStatusCode.OK, new { serverAuthCode = "bac_" + Interlocked.Increment(ref _codes), expiresIn = 300 });
            // Neither route looks at the code or token it is sent, so a session made up by a test
            // can be refreshed. Each answer carries a new refresh token beside the same access
            // token.
            case ("POST", "v1/auth/credential"):
            case ("POST", "v1/auth/refresh"):
                return Json(HttpStatusCode.OK, new { userId = UserId, accessToken = "bat_x", refreshToken = "brt_" + Guid.NewGuid().ToString("N"), tokenType = "Bearer", expiresIn = 3600 });
            case ("POST", "v1/auth/sign-out"):
                return new HttpResponseMessage(HttpStatusCode.NoContent);
            case ("GET", "v1/users/me"):
                return Json(HttpStatusCode.OK, new
                {
                    userId = UserId, login = Login, displayName = DisplayName, email = (string?)null, phoneNumber = (string?)null,
                    photoUrl = Address + "v1/users/" + UserId + "/photo.png", emailVerified = false,
                });
            case ("GET", "v1/users/" + UserId + "/photo.png"):
                var picture = new Picture(8, 8);
                picture.Clear(new Rgba32(200, 40, 40, 255));
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png.Encode(picture)) };
        }
        if (path.StartsWith("v1/files/", StringComparison.Ordinal))
        {
            var name = path["v1/files/".Length..];
            // Counts down while answers are owed: from 2, two transfers see 1 and 0 and get 503,
            // and the third sees -1 and goes on. Listing and summary calls contain /generations,
            // so they neither use up a busy answer nor receive one.
            if (!name.Contains("/generations", StringComparison.Ordinal) && Interlocked.Decrement(ref BusyAnswers) >= 0)
            {
                var busy = Error(HttpStatusCode.ServiceUnavailable, "busy");
                busy.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1));
                return busy;
            }
            // Puts the -1 left by a transfer that went through back to 0, so ordinary transfers do
            // not push the counter ever lower.
            Interlocked.CompareExchange(ref BusyAnswers, 0, -1);
            // Comes before anything is stored, so a cancelled upload leaves Files and Generations
            // as they were. Clearing HoldTransfers does not release a transfer that is already
            // waiting here.
            if (HoldTransfers && !name.Contains("/generations", StringComparison.Ordinal))
                await Task.Delay(Timeout.Infinite, ct);
            // Has to come before the general PUT branch, which would otherwise store the summary
            // as a file of its own.
            if (name.EndsWith("/summary", StringComparison.Ordinal) && method == "PUT")
            {
                // The last three segments are cut off to find the file:
                // a/b.zip/generations/12/summary gives file a/b.zip and generation 12.
                var parts = name.Split('/');
                var file = string.Join('/', parts[..^3]);
                var g = long.Parse(parts[^2], System.Globalization.CultureInfo.InvariantCulture);
                lock (Files)
                {
                    var list = Generations.GetValueOrDefault(file);
                    // An unknown file has no list and an unknown generation has no match; both end
                    // as -1 and get 404.
                    var i = list?.FindIndex(x => x.Generation == g) ?? -1;
                    if (i < 0) return Error(HttpStatusCode.NotFound, "not_found");
                    // The entry is a value tuple, so it is replaced whole, keeping its number and
                    // bytes. A second summary for the same generation takes the place of the
                    // first.
                    list![i] = (g, list[i].Bytes, JsonNode.Parse(body)!["fields"]!.ToJsonString());
                }
                return Json(HttpStatusCode.OK, new { generation = g });
            }
            if (name.EndsWith("/generations", StringComparison.Ordinal))
            {
                var file = name[..^"/generations".Length];
                var items = new JsonArray();
                // Lists the newest generation first, the reverse of how they are stored. A file
                // never uploaded gives an empty list with status 200, and the updated time is that
                // of the listing, not of the upload.
                lock (Files)
                    foreach (var (g, bytes, summary) in Enumerable.Reverse(Generations.GetValueOrDefault(file) ?? []))
                        items.Add(new JsonObject
                        {
                            ["path"] = file, ["size"] = bytes.Length, ["md5"] = Md5(bytes), ["generation"] = g,
                            ["updated"] = DateTime.UtcNow.ToString("O"), ["summary"] = summary == null ? null : JsonNode.Parse(summary),
                        });
                return Text(HttpStatusCode.OK, new JsonObject { ["path"] = file, ["generations"] = items }.ToJsonString());
            }
            if (method == "PUT")
            {
                long g;
                lock (Files)
                {
                    // The file, its number and its history change under one lock, so a download
                    // running alongside sees all of the upload or none of it.
                    Files[name] = body;
                    g = ++_generation;
                    if (!Generations.TryGetValue(name, out var list)) Generations[name] = list = new();
                    list.Add((g, body, null));
                    // Keeps ten generations for each file: the eleventh upload drops the oldest,
                    // which can then no longer be downloaded, listed or given a summary.
                    if (list.Count > 10) list.RemoveAt(0);
                }
                return Json(HttpStatusCode.OK, new { path = name, contentType = "application/zip", size = body.Length, md5 = Md5(body), generation = g, updated = DateTime.UtcNow.ToString("O") });
            }
            byte[]? stored;
            long served = 0;
            lock (Files)
            {
                Files.TryGetValue(name, out stored);
                var query = request.RequestUri!.Query;
                // Recognised when generation is the first query parameter. The requested
                // generation then replaces the latest bytes; if it is missing, the default tuple
                // has null bytes, which leads to the 404 below.
                if (query.StartsWith("?generation=", StringComparison.Ordinal))
                {
                    var want = long.Parse(query["?generation=".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    var hit = Generations.GetValueOrDefault(name)?.FirstOrDefault(x => x.Generation == want);
                    stored = hit?.Bytes;
                    served = want;
                }
                else served = Generations.GetValueOrDefault(name)?.LastOrDefault().Generation ?? 1;
            }
            if (stored == null) return Error(HttpStatusCode.NotFound, "not_found");
            var answer = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(stored) };
            answer.Headers.Add("X-Md5", Md5(stored));
            answer.Headers.Add("X-Generation", served.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return answer;
        }
        if (path.StartsWith("v1/documents/", StringComparison.Ordinal))
        {
            var id = path["v1/documents/".Length..];
            if (method == "PUT")
            {
                // The collection and id are the first two path segments, so settings/main gives
                // settings and main. The fields are cloned because a JsonNode that already has a
                // parent cannot be attached to another.
                var doc = new JsonObject
                {
                    ["collection"] = id.Split('/')[0],
                    ["id"] = id.Split('/')[1],
                    ["fields"] = JsonNode.Parse(body)!["fields"]!.DeepClone(),
                    ["updateTime"] = DateTime.UtcNow.ToString("O"),
                };
                lock (Documents) Documents[id] = doc.ToJsonString();
                return Text(HttpStatusCode.OK, doc.ToJsonString());
            }
            string? text;
            lock (Documents) Documents.TryGetValue(id, out text);
            return text == null ? Error(HttpStatusCode.NotFound, "not_found") : Text(HttpStatusCode.OK, text);
        }
        return Error(HttpStatusCode.NotFound, "not_found");
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private static HttpResponseMessage Json(HttpStatusCode status, object body) => Text(status, JsonSerializer.Serialize(body));

    private static HttpResponseMessage Text(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>
    /// Gives every refusal the same shape: code busy becomes an error object with code "busy" and
    /// message "refused: busy".
    /// </summary>
    private static HttpResponseMessage Error(HttpStatusCode status, string code) =>
        Json(status, new { error = new { code, message = "refused: " + code } });
}
