/*
 * Drives the account and auth endpoints of a running server over HTTP and checks status codes,
 * error codes and a few headers. Each test starts its own TestServer, so accounts, attempt counts
 * and the clock start afresh, and short limits or lifetimes are passed in as settings. The usual
 * path is CreateAccountAsync, then SignInAsync for a one-time code, then CredentialAsync, which
 * trades the code for a Session with an access and a refresh token. Tests step past lifetimes and
 * waits with s.Clock.Advance instead of sleeping. The order of requests inside a test matters,
 * because requests spend codes, rotate tokens and add to counts.
 */
using System.Net;

namespace Brimlow.CloudServer.Tests;

/// <summary>Accounts, sign-in codes, access and refresh tokens, rate limits, on a server of its own
/// per test where the clock or the limits matter.</summary>
public sealed class AuthTests
{
    [Fact]
    public async Task Logins_are_unique_without_regard_to_case_and_fields_are_checked()
    {
        await using var s = await TestServer.StartAsync();
        var login = TestServer.NewLogin("Mixed");
        await s.CreateAccountAsync(login);
        // The prefix puts letters in the login, so its upper-case and lower-case forms differ. The
        // conflict here and the lower-case sign-in below therefore need a comparison that ignores
        // case.
        using (var again = await s.PostAsync("v1/accounts", new { login = login.ToUpperInvariant(), displayName = "X", password = "password-123" }))
            await TestServer.ExpectError(again, HttpStatusCode.Conflict, "login_taken");

        // Each body breaks one rule and keeps the other fields valid, so a refusal points at that
        // field. The fresh logins keep login_taken from answering in its place. The number as
        // displayName is well-formed JSON of the wrong kind and must give bad_request, not
        // invalid_json.
        object[] bad =
        [
            new { login = "ab", displayName = "X", password = "password-123" },
            new { login = "has space", displayName = "X", password = "password-123" },
            new { login = TestServer.NewLogin(), displayName = "", password = "password-123" },
            new { login = TestServer.NewLogin(), displayName = "X", password = "short" },
            new { login = TestServer.NewLogin(), displayName = "X", password = "password-123", email = "not-an-address" },
            new { login = TestServer.NewLogin(), displayName = 5, password = "password-123" },
        ];
        foreach (var body in bad)
        {
            using var r = await s.PostAsync("v1/accounts", body);
            await TestServer.ExpectError(r, HttpStatusCode.BadRequest, "bad_request");
        }
        // The text stops after the colon, so it cannot be parsed at all. It goes out as raw
        // StringContent because a serialised object would always be valid JSON.
        using (var broken = await s.SendAsync(HttpMethod.Post, "v1/accounts", new StringContent("{\"login\": ", System.Text.Encoding.UTF8, "application/json")))
            await TestServer.ExpectError(broken, HttpStatusCode.BadRequest, "invalid_json");

        // The sign-in code works with any case of the login and only with the right password.
        await s.CredentialAsync(await s.SignInAsync(login.ToLowerInvariant()));
        // Only the last character differs from the real password.
        using (var wrong = await s.PostAsync("v1/accounts/sign-in", new { login, password = "password-124", clientId = TestServer.ClientId }))
            await TestServer.ExpectError(wrong, HttpStatusCode.Unauthorized, "invalid_credentials");
        // An unknown login must get the same status and code as a wrong password, so that the
        // answer does not tell which logins exist.
        using (var nobody = await s.PostAsync("v1/accounts/sign-in", new { login = "nobody-here", password = "password-123", clientId = TestServer.ClientId }))
            await TestServer.ExpectError(nobody, HttpStatusCode.Unauthorized, "invalid_credentials");
        // Login and password are right here, so the 400 comes from the client id alone and stays
        // distinct from the 401 for bad credentials.
        using (var client = await s.PostAsync("v1/accounts/sign-in", new { login, password = "password-123", clientId = "unknown-build" }))
            await TestServer.ExpectError(client, HttpStatusCode.BadRequest, "invalid_client");
    }

    [Fact]
    public async Task A_sign_in_code_serves_once_before_it_expires_and_only_for_its_client()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:AuthCodeLifetimeSeconds"] = "60" });
        var login = TestServer.NewLogin();
        var userId = await s.CreateAccountAsync(login);

        var code = await s.SignInAsync(login);
        var session = await s.CredentialAsync(code);
        Assert.Equal(userId, session.UserId);
        // Client and code are the same as in the exchange that just succeeded and the clock has
        // not been advanced, so only the earlier use can explain the refusal.
        using (var reused = await s.PostAsync("v1/auth/credential", new { serverAuthCode = code, clientId = TestServer.ClientId }))
            await TestServer.ExpectError(reused, HttpStatusCode.Unauthorized, "invalid_code");

        var late = await s.SignInAsync(login);
        // 61 seconds is one more than the 60 set above. The exact boundary is not tested.
        s.Clock.Advance(TimeSpan.FromSeconds(61));
        using (var expired = await s.PostAsync("v1/auth/credential", new { serverAuthCode = late, clientId = TestServer.ClientId }))
            await TestServer.ExpectError(expired, HttpStatusCode.Unauthorized, "invalid_code");

        // A code given to one client is no good to another, and is spent by the attempt.
        var mine = await s.SignInAsync(login);
        using (var other = await s.PostAsync("v1/auth/credential", new { serverAuthCode = mine, clientId = "other-client" }))
            await TestServer.ExpectError(other, HttpStatusCode.Unauthorized, "invalid_code");
        // The right client now sends the code well inside its 60 seconds, so the refusal comes
        // from the earlier attempt by the other client and not from age.
        using (var after = await s.PostAsync("v1/auth/credential", new { serverAuthCode = mine, clientId = TestServer.ClientId }))
            await TestServer.ExpectError(after, HttpStatusCode.Unauthorized, "invalid_code");

        // A forged verifier for a real selector is refused.
        var real = await s.SignInAsync(login);
        // Keeps everything up to and including the first dot and swaps the rest: "abc.xyz" would
        // become "abc." followed by the A's. The code must contain a dot; without one IndexOf
        // gives -1, the kept part is empty and no real selector would be sent.
        var forged = real[..(real.IndexOf('.') + 1)] + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
        using (var f = await s.PostAsync("v1/auth/credential", new { serverAuthCode = forged, clientId = TestServer.ClientId }))
            await TestServer.ExpectError(f, HttpStatusCode.Unauthorized, "invalid_code");
    }

    [Fact]
    public async Task Refresh_tokens_rotate_a_replayed_one_ends_the_session_and_sign_out_revokes()
    {
        // 600 seconds is the lifetime that the 601-second step below has to pass.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string> { ["Cloud:AccessTokenLifetimeSeconds"] = "600" });
        var first = await s.NewUserAsync();

        using (var me = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: first.AccessToken))
        {
            Assert.Equal(HttpStatusCode.OK, me.StatusCode);
            var body = await TestServer.Json(me);
            Assert.Equal(first.UserId, body.GetProperty("userId").GetString());
            Assert.False(body.GetProperty("emailVerified").GetBoolean());
            // This Uri constructor expects an absolute address, so photoUrl has to be one. The
            // picture is then fetched without passing a token.
            var photo = new Uri(body.GetProperty("photoUrl").GetString()!);
            using var png = await s.Http.GetAsync(photo);
            Assert.Equal("image/png", png.Content.Headers.ContentType!.MediaType);
            // These are the first four bytes of the PNG signature, so the content itself is
            // checked and not just its declared type.
            Assert.Equal([137, 80, 78, 71], (await png.Content.ReadAsByteArrayAsync())[..4]);
        }

        // An access token dies with its lifetime; the refresh token gives a new pair.
        s.Clock.Advance(TimeSpan.FromSeconds(601));
        using (var stale = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: first.AccessToken))
            await TestServer.ExpectError(stale, HttpStatusCode.Unauthorized, "invalid_token");
        // Declared outside the using block because the replay checks further down need both of its
        // tokens.
        Session second;
        using (var r = await s.PostAsync("v1/auth/refresh", new { refreshToken = first.RefreshToken }))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            second = Session.From(await TestServer.Json(r));
        }
        // The refresh must hand out a new refresh token; returning the same one would leave no way
        // to tell a replay from normal use.
        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        using (var ok = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: second.AccessToken))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // The old refresh token again: treated as stolen, the whole session ends.
        using (var replay = await s.PostAsync("v1/auth/refresh", new { refreshToken = first.RefreshToken }))
            await TestServer.ExpectError(replay, HttpStatusCode.Unauthorized, "invalid_token");
        // This access token was accepted just above and the clock has not been advanced since, so
        // only the replay can have ended it. The unused second refresh token must fail as well.
        using (var dead = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: second.AccessToken))
            await TestServer.ExpectError(dead, HttpStatusCode.Unauthorized, "invalid_token");
        using (var deadRefresh = await s.PostAsync("v1/auth/refresh", new { refreshToken = second.RefreshToken }))
            await TestServer.ExpectError(deadRefresh, HttpStatusCode.Unauthorized, "invalid_token");

        // Sign-out with the bearer token revokes its refresh token and only its own session.
        var login = TestServer.NewLogin();
        await s.CreateAccountAsync(login);
        // Two sign-ins to one account give two independent sessions; a is signed out while b shows
        // that its neighbour survives.
        var a = await s.CredentialAsync(await s.SignInAsync(login));
        var b = await s.CredentialAsync(await s.SignInAsync(login));
        using (var outA = await s.SendAsync(HttpMethod.Post, "v1/auth/sign-out", token: a.AccessToken))
            Assert.Equal(HttpStatusCode.NoContent, outA.StatusCode);
        using (var refreshA = await s.PostAsync("v1/auth/refresh", new { refreshToken = a.RefreshToken }))
            await TestServer.ExpectError(refreshA, HttpStatusCode.Unauthorized, "invalid_token");
        // The access token stops at once and does not live on for the rest of its 600 seconds.
        using (var meA = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: a.AccessToken))
            await TestServer.ExpectError(meA, HttpStatusCode.Unauthorized, "invalid_token");
        using (var meB = await s.SendAsync(HttpMethod.Get, "v1/users/me", token: b.AccessToken))
            Assert.Equal(HttpStatusCode.OK, meB.StatusCode);
        // ...and with the refresh token in the body (an expired access token needs no refresh first).
        using (var outB = await s.PostAsync("v1/auth/sign-out", new { refreshToken = b.RefreshToken }))
            Assert.Equal(HttpStatusCode.NoContent, outB.StatusCode);
        // The 204 alone would not show that anything was revoked; the failed refresh does.
        using (var refreshB = await s.PostAsync("v1/auth/refresh", new { refreshToken = b.RefreshToken }))
            await TestServer.ExpectError(refreshB, HttpStatusCode.Unauthorized, "invalid_token");

        // Four ways to arrive without a usable access token: no header, another scheme, the right
        // scheme with junk, and a refresh token in the access token's place.
        foreach (var token in new[] { "", "Basic abc", "Bearer nonsense", "Bearer " + a.RefreshToken })
        {
            // The request is built by hand so the header can be left out or malformed.
            // TryAddWithoutValidation sends the value as written, without the client's own format
            // check.
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/users/me");
            if (token.Length > 0)
                request.Headers.TryAddWithoutValidation("Authorization", token);
            using var r = await s.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
    }

    [Fact]
    public async Task Failed_sign_ins_slow_that_login_from_that_address_only_with_growing_waits()
    {
        // Three failures are free, then the wait starts at 2 seconds and doubles up to 10, giving
        // 2, 4, 8, 10, 10.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string>
        {
            ["Cloud:SignInFreeFailures"] = "3",
            ["Cloud:SignInDelaySeconds"] = "2",
            ["Cloud:SignInMaxDelaySeconds"] = "10",
        });
        var login = TestServer.NewLogin();
        await s.CreateAccountAsync(login);
        // A second loopback address lets one machine appear to the server as two callers; s.Http
        // plays the owner.
        using var attacker = s.ClientFrom("127.0.0.2");
        // Login and client id stay fixed, so attempts differ only in address and password. The
        // caller disposes the response.
        async Task<HttpResponseMessage> Attempt(HttpClient from, string password) =>
            await from.PostAsync("v1/accounts/sign-in", TestServer.JsonContent(new { login, password, clientId = TestServer.ClientId }));

        // Ten wrong passwords from one address: three are tried, the rest must wait.
        var answers = new List<HttpStatusCode>();
        // Attempts 0 to 2 get 401 and attempts 3 to 9 get 429. The clock is not advanced inside
        // the loop, so no wait runs out.
        for (var i = 0; i < 10; i++)
        {
            using var r = await Attempt(attacker, "guess-" + i);
            answers.Add(r.StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 7)), answers);

        // The owner, elsewhere, signs in at once; the attacker's address is still held back, even
        // with the right password.
        using (var owner = await Attempt(s.Http, "password-123"))
            Assert.Equal(HttpStatusCode.OK, owner.StatusCode);
        // A 429 for the right password shows that the wait is applied before the password can
        // count.
        using (var held = await Attempt(attacker, "password-123"))
        {
            await TestServer.ExpectError(held, HttpStatusCode.TooManyRequests, "rate_limited");
            // The wait is still 2 seconds, so the seven refused attempts did not lengthen it; only
            // passwords that were really tried do.
            Assert.Equal(TimeSpan.FromSeconds(2), held.Headers.RetryAfter?.Delta);
        }

        // Each further failure doubles the wait, up to the longest.
        foreach (var wait in new[] { 2, 4, 8, 10, 10 })
        {
            // With wait 2 the clock moves 2 seconds, one guess is tried and fails, and the next is
            // told to wait 4. Then 4 leads to 8, 8 to min(16, 10) = 10, and 10 stays 10. Each step
            // must be the wait announced by the round before, or the first guess would be refused
            // untried.
            s.Clock.Advance(TimeSpan.FromSeconds(wait));
            using (var tried = await Attempt(attacker, "guess"))
                Assert.Equal(HttpStatusCode.Unauthorized, tried.StatusCode);
            using var next = await Attempt(attacker, "guess");
            Assert.Equal(HttpStatusCode.TooManyRequests, next.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(Math.Min(wait * 2, 10)), next.Headers.RetryAfter?.Delta);
        }

        // Once the wait is over the right password works from there too, and clears the count.
        s.Clock.Advance(TimeSpan.FromSeconds(10));
        using (var right = await Attempt(attacker, "password-123"))
            Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        // Three tries in a row end in 401 as on a fresh count. Had the old failures stayed, the
        // first would start a new wait and the second would get 429.
        for (var i = 0; i < 3; i++)
        {
            using var r = await Attempt(attacker, "guess-again-" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
    }

    [Fact]
    public async Task Sign_in_and_account_attempts_are_limited_per_address()
    {
        // The limit is eight attempts per address in 600 seconds.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string>
        {
            ["Cloud:AttemptsPerAddress"] = "8",
            ["Cloud:RateLimitWindowSeconds"] = "600",
        });
        // Every attempt counts, whatever the login: one account made, then seven guesses at other
        // logins reach the limit of eight; another address is not affected.
        var other = TestServer.NewLogin();
        // Making the account is attempt one of eight.
        await s.CreateAccountAsync(other);
        // These are attempts two to eight. Each uses a new login, so the growing wait per login
        // does not come into play.
        for (var i = 0; i < 7; i++)
        {
            using var r = await s.PostAsync("v1/accounts/sign-in", new { login = "spray-" + i, password = "x-password", clientId = TestServer.ClientId });
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        // The ninth attempt is refused although its login and password are right.
        using (var blocked = await s.PostAsync("v1/accounts/sign-in", new { login = other, password = "password-123", clientId = TestServer.ClientId }))
        {
            await TestServer.ExpectError(blocked, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.NotNull(blocked.Headers.RetryAfter);
        }
        // Creating accounts draws on the same count as signing in, so switching endpoints does not
        // get round the limit.
        using (var noAccounts = await s.PostAsync("v1/accounts", new { login = TestServer.NewLogin(), displayName = "N", password = "password-123" }))
            await TestServer.ExpectError(noAccounts, HttpStatusCode.TooManyRequests, "rate_limited");
        // The same login and password pass from another address, so the block belongs to the
        // address and not to the account.
        using (var elsewhere = s.ClientFrom("127.0.0.3"))
        using (var fine = await elsewhere.PostAsync("v1/accounts/sign-in",
                   TestServer.JsonContent(new { login = other, password = "password-123", clientId = TestServer.ClientId })))
            Assert.Equal(HttpStatusCode.OK, fine.StatusCode);

        // 601 seconds carry the clock past the 600-second window, so the first address may sign in
        // again.
        s.Clock.Advance(TimeSpan.FromSeconds(601));
        await s.SignInAsync(other);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_limited()
    {
        // The test client itself must connect from the address listed as proxy, otherwise its
        // X-Forwarded-For header would not be believed.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string>
        {
            ["Cloud:TrustedProxies:0"] = "127.0.0.1",
            ["Cloud:AttemptsPerAddress"] = "2",
        });
        // A new login on each call keeps the wait per login out of the result, leaving only the
        // count per address.
        async Task<HttpStatusCode> Attempt(string from)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/accounts/sign-in")
            {
                Content = TestServer.JsonContent(new { login = TestServer.NewLogin(), password = "x-password", clientId = TestServer.ClientId }),
            };
            request.Headers.Add("X-Forwarded-For", from);
            using var r = await s.Http.SendAsync(request);
            return r.StatusCode;
        }
        // With a limit of two, the third attempt from one forwarded address is refused and another
        // address still passes. If the connection's own address were counted, the fourth attempt
        // would get 429 too.
        Assert.Equal(HttpStatusCode.Unauthorized, await Attempt("203.0.113.7"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Attempt("203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Attempt("203.0.113.7"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Attempt("203.0.113.8"));
    }

    [Fact]
    public async Task Health_and_unknown_addresses_answer_json()
    {
        await using var s = await TestServer.StartAsync();
        using (var health = await s.Http.GetAsync("healthz"))
        {
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal("ok", (await TestServer.Json(health)).GetProperty("status").GetString());
        }
        using (var missing = await s.Http.GetAsync("v1/nothing-here"))
            await TestServer.ExpectError(missing, HttpStatusCode.NotFound, "not_found");
        // The path exists but not for DELETE, so the answer is 405 and not the 404 of an unknown
        // path, with the same kind of error body.
        using (var method = await s.SendAsync(HttpMethod.Delete, "v1/accounts"))
            await TestServer.ExpectError(method, HttpStatusCode.MethodNotAllowed, "method_not_allowed");
    }
}
