/*
 * Sends broken JSON to the service over HTTP and checks that it is refused with the expected error
 * code. The first test crosses JsonCalls with Bodies, which builds raw bytes through B and Cat
 * because a string could not carry invalid UTF-8. The second sends typed document values that
 * break the document rules or the parser's own, and the third shows that broken attempts still
 * count towards the limit per address. Each test starts its own TestServer, with that limit out of
 * reach in the first and down to 4 in the third.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Brimlow.CloudServer.Tests;

/// <summary>Malformed bodies on every JSON call: each gets a 4xx with a stable code, none a 500,
/// and nothing of it reaches the log as an error.</summary>
public sealed class HostileInputTests
{
    /// <summary>The JSON calls and the string field each reads first.</summary>
    private static readonly (string Method, string Path, string Field)[] JsonCalls =
    [
        ("POST", "v1/accounts", "login"),
        ("POST", "v1/accounts/sign-in", "login"),
        ("POST", "v1/auth/credential", "serverAuthCode"),
        ("POST", "v1/auth/refresh", "refreshToken"),
        ("POST", "v1/auth/sign-out", "refreshToken"),
        ("PUT", "documents", "fields"),
    ];

    /// <summary>
    /// Latin-1 maps each character below 256 to one byte, so the JSON text passes through
    /// unchanged.
    /// </summary>
    private static byte[] B(string ascii) => Encoding.Latin1.GetBytes(ascii);

    /// <summary>
    /// Puts raw bytes between pieces of text; a string would have been encoded as valid UTF-8.
    /// </summary>
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Bodies built around the call's field F, and the code each must get.</summary>
    private static IEnumerable<(string Name, byte[] Body, string Code)> Bodies(string f)
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is an ordinary "(" and cannot continue it.
        yield return ("invalid UTF-8 in a value", Cat(B($"{{\"{f}\":\"ab"), [0xC3, 0x28], B("cd\"}")), "invalid_json");
        yield return ("a stray continuation byte", Cat(B($"{{\"{f}\":\""), [0x80, 0xBF], B("\"}")), "invalid_json");
        yield return ("an encoded surrogate (CESU-8)", Cat(B($"{{\"{f}\":\""), [0xED, 0xA0, 0x80], B("\"}")), "invalid_json");
        yield return ("an overlong encoding", Cat(B($"{{\"{f}\":\""), [0xC0, 0xAF], B("\"}")), "invalid_json");
        // The doubled backslash sends the escape itself, so the bytes are valid UTF-8 and the
        // fault shows only when the escape is decoded.
        yield return ("a lone high surrogate escape", B($"{{\"{f}\":\"x\\ud800y\"}}"), "invalid_json");
        yield return ("a lone low surrogate escape", B($"{{\"{f}\":\"\\udc00\"}}"), "invalid_json");
        yield return ("surrogates in the wrong order", B($"{{\"{f}\":\"\\udc00\\ud800\"}}"), "invalid_json");
        // The bad name belongs to an extra property ahead of the field, so names must be checked
        // too, not only the value the call reads.
        yield return ("invalid UTF-8 in a name", Cat(B("{\""), [0xFF, 0xFE], B($"\":1,\"{f}\":\"x\"}}")), "invalid_json");
        yield return ("a lone surrogate in a name", B($"{{\"\\ud800\":1,\"{f}\":\"x\"}}"), "invalid_json");
        yield return ("a lone surrogate deep inside", B($"{{\"{f}\":\"x\",\"extra\":[{{\"a\":[\"\\udfff\"]}}]}}"), "invalid_json");
        // From here to the boolean the JSON is well formed and only the type is wrong, which gives
        // bad_request instead of invalid_json.
        yield return ("a number for a string", B($"{{\"{f}\":12}}"), "bad_request");
        yield return ("a huge number", B($"{{\"{f}\":1e999999}}"), "bad_request");
        yield return ("an array for a string", B($"{{\"{f}\":[\"x\"]}}"), "bad_request");
        yield return ("true for a string", B($"{{\"{f}\":true}}"), "bad_request");
        yield return ("deep nesting", B($"{{\"{f}\":" + new string('[', 5000) + new string(']', 5000) + "}"), "invalid_json");
        // The enclosing object counts as a level: 1 + 64 = 65, one more than the 64 that
        // System.Text.Json reads by default.
        yield return ("nesting just past the limit", B($"{{\"{f}\":" + new string('[', 64) + new string(']', 64) + "}"), "invalid_json");
        yield return ("a top-level array", B($"[{{\"{f}\":\"x\"}}]"), "invalid_json");
        yield return ("a top-level string", B("\"x\""), "invalid_json");
        yield return ("a cut body", B($"{{\"{f}\":\"x"), "invalid_json");
        yield return ("trailing garbage", B($"{{\"{f}\":\"x\"}} {{"), "invalid_json");
        yield return ("binary noise", [0x00, 0xFF, 0x7B, 0x01, 0x22, 0xFE], "invalid_json");
        yield return ("a byte order mark only", [0xEF, 0xBB, 0xBF], "invalid_json");
    }

    [Fact]
    public async Task Every_malformed_body_on_every_json_call_gets_a_stable_4xx_and_logs_no_error()
    {
        // Six calls with 22 bodies each make 132 requests from one address, which must not run
        // into the attempt limit and get 429.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:AttemptsPerAddress"] = "100000" });
        var owner = await s.NewUserAsync();
        // Gathered instead of asserted one by one, so a single run names every case that went
        // wrong.
        var failures = new List<string>();
        var cases = 0;
        foreach (var (method, path, field) in JsonCalls)
        {
            foreach (var (name, body, code) in Bodies(field))
            {
                // The document call reads its body only for its owner.
                var target = path == "documents" ? owner.DocumentPath : path;
                var content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
                using var r = await s.SendAsync(new HttpMethod(method), target, content, path == "documents" ? owner.AccessToken : null);
                cases++;
                var text = await r.Content.ReadAsStringAsync();
                // Matched as text with no space after the colon, so the answer must be compact
                // JSON for a case to pass.
                var got = (int)r.StatusCode is >= 400 and < 500 && text.Contains("\"code\":\"" + code + "\"", StringComparison.Ordinal);
                if (!got)
                    failures.Add($"{method} {path}, {name}: {(int)r.StatusCode} {text}");
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases went wrong:\n" + string.Join("\n", failures));
        Assert.Empty(s.Logs.Entries.Where(e => e.Error is not null || e.Level >= Microsoft.Extensions.Logging.LogLevel.Error)
            .Select(e => e.Category + ": " + e.Message + " " + e.Error));
    }

    /// <summary>
    /// The integer above the range is long.MaxValue + 1, and the two timestamps leave the years 1
    /// to 9999 once their offsets are taken to UTC.
    /// </summary>
    [Fact]
    public async Task Typed_document_values_that_break_the_rules_are_refused_with_their_own_code()
    {
        await using var s = await TestServer.StartAsync();
        var owner = await s.NewUserAsync();
        // Each level opens two objects, the typed value and the map inside it, hence levels * 2
        // closing braces. Nest(17) is 35 objects deep, 37 with the two around it, so it parses and
        // the document rules refuse it; Nest(40) comes to 83, past the parser's 64, and gets
        // invalid_json.
        string Nest(int levels) => new string(' ', 0) + string.Concat(Enumerable.Repeat("{\"kind\":\"map\",\"value\":{\"a\":", levels)) +
                                   "{\"kind\":\"null\"}" + new string('}', levels * 2);
        (string Fields, string Code)[] cases =
        [
            ("{\"a\":{\"kind\":\"integer\",\"value\":\"9223372036854775808\"}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"integer\",\"value\":1.5}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"double\",\"value\":1e999}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"timestamp\",\"value\":\"0001-01-01T00:00:00+14:00\"}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"timestamp\",\"value\":\"9999-12-31T23:59:59-14:00\"}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"bytes\",\"value\":\"not base64!\"}}", "invalid_document"),
            ("{\"a\":{\"kind\":\"string\",\"value\":\"\\ud800\"}}", "invalid_json"),
            ("{\"a\":{\"kind\":\"\\udbff\",\"value\":1}}", "invalid_json"),
            ("{\"a\":{\"kind\":7}}", "invalid_document"),
            ("{\"a\":" + Nest(17) + "}", "invalid_document"),
            ("{\"a\":" + Nest(40) + "}", "invalid_json"),
        ];
        foreach (var (fields, code) in cases)
        {
            using var r = await s.SendAsync(HttpMethod.Put, owner.DocumentPath,
                new StringContent("{\"fields\":" + fields + "}", Encoding.UTF8, "application/json"), owner.AccessToken);
            Assert.True((int)r.StatusCode == 400, fields + " -> " + (int)r.StatusCode);
            await TestServer.ExpectError(r, HttpStatusCode.BadRequest, code);
        }
        Assert.DoesNotContain(s.Logs.Entries, e => e.Error is not null);
    }

    [Fact]
    public async Task Malformed_sign_in_and_account_attempts_count_against_the_address()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:AttemptsPerAddress"] = "4" });
        var login = TestServer.NewLogin();
        await s.CreateAccountAsync(login);                                   // 1
        foreach (var (path, body) in new[]
                 {
                     ("v1/accounts/sign-in", "{\"login\":\"\\ud800\"}"),     // 2
                     ("v1/accounts", "{\"login\":"),                          // 3
                     ("v1/accounts/sign-in", "{\"login\":5}"),                // 4
                 })
        {
            using var r = await s.SendAsync(HttpMethod.Post, path, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        // This login is well formed, yet it is the fifth attempt against a limit of 4. Had the
        // three broken ones not counted, it would be the second and would not be limited.
        using var right = await s.PostAsync("v1/accounts/sign-in", new { login, password = "password-123", clientId = TestServer.ClientId });
        await TestServer.ExpectError(right, HttpStatusCode.TooManyRequests, "rate_limited");
        Assert.NotNull(right.Headers.RetryAfter);
    }
}
