using System.Net;

namespace Brimlow.CloudServer.Tests;

/// <summary>
/// Runs only when BRIMLOW_TEST_PG holds a PostgreSQL connection string (.ci/postgres.sh sets it), unless
/// BRIMLOW_REQUIRE_PG=1 (test.sh sets it): then a missing string fails the tests instead of skipping them.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    private static string? Given => Environment.GetEnvironmentVariable("BRIMLOW_TEST_PG") is { Length: > 0 } s && !string.IsNullOrWhiteSpace(s) ? s : null;

    private static bool Required => Environment.GetEnvironmentVariable("BRIMLOW_REQUIRE_PG") == "1";

    public static string ConnectionString => Given
        ?? throw new InvalidOperationException("BRIMLOW_REQUIRE_PG=1 but BRIMLOW_TEST_PG is not set: PostgreSQL did not start (see .ci/postgres.sh)");

    public PostgresFactAttribute()
    {
        if (Given == null && !Required)
            Skip = "BRIMLOW_TEST_PG is not set; source .ci/postgres.sh to run the PostgreSQL tests";
    }
}

/// <summary>Two instances of the service on one PostgreSQL, as behind a load balancer: whatever
/// one instance did, the other sees.</summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Two_instances_serve_one_user_consistently()
    {
        // The database outlives the run, so the address count (all tests come from 127.0.0.1) is set out of reach.
        // The uploads at once below test generations, not the per-user limit of uploads in flight.
        var limits = new Dictionary<string, string>
        {
            ["Cloud:SignInFreeFailures"] = "4", ["Cloud:AttemptsPerAddress"] = "100000", ["Cloud:MaxUploadsPerUser"] = "100",
            // A first delay longer than any run: on a loaded machine the burst below (each guess costs a password
            // hash) can take longer than the default second, which would let one more guess through.
            ["Cloud:SignInDelaySeconds"] = "600",
        };
        await using var a = await TestServer.StartAsync(limits, PostgresFactAttribute.ConnectionString);
        await using var b = await TestServer.StartAsync(limits, PostgresFactAttribute.ConnectionString);

        // Account made on A, signed in on A, code exchanged on B, and then spent on A too.
        var login = TestServer.NewLogin("pg");
        var userId = await a.CreateAccountAsync(login);
        using (var taken = await b.PostAsync("v1/accounts", new { login = login.ToUpperInvariant(), displayName = "X", password = "password-123" }))
            await TestServer.ExpectError(taken, HttpStatusCode.Conflict, "login_taken");
        var code = await a.SignInAsync(login);
        var session = await b.CredentialAsync(code);
        Assert.Equal(userId, session.UserId);
        using (var reused = await a.PostAsync("v1/auth/credential", new { serverAuthCode = code, clientId = TestServer.ClientId }))
            await TestServer.ExpectError(reused, HttpStatusCode.Unauthorized, "invalid_code");

        // A token from B opens A; a refresh on A rotates what B accepts.
        using (var me = await a.SendAsync(HttpMethod.Get, "v1/users/me", token: session.AccessToken))
            Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Session rotated;
        using (var r = await a.PostAsync("v1/auth/refresh", new { refreshToken = session.RefreshToken }))
            rotated = Session.From(await TestServer.Json(r));
        using (var replay = await b.PostAsync("v1/auth/refresh", new { refreshToken = session.RefreshToken }))
            await TestServer.ExpectError(replay, HttpStatusCode.Unauthorized, "invalid_token");
        // The replay ended the session everywhere, the rotated tokens with it.
        using (var ended = await a.SendAsync(HttpMethod.Get, "v1/users/me", token: rotated.AccessToken))
            await TestServer.ExpectError(ended, HttpStatusCode.Unauthorized, "invalid_token");
        var fresh = await a.CredentialAsync(await b.SignInAsync(login));

        // Twelve uploads sent to both instances at once: distinct generations, the newest ten kept.
        var uploads = Enumerable.Range(1, 12).Select(async i =>
        {
            var server = i % 2 == 0 ? a : b;
            using var put = await server.SendAsync(HttpMethod.Put, fresh.BackupPath, TestServer.ZipContent(TestServer.Zip("upload " + i)), fresh.AccessToken);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            return (await TestServer.Json(put)).GetProperty("generation").GetInt64();
        });
        var generations = await Task.WhenAll(uploads);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (long)i), generations.Order());
        foreach (var server in new[] { a, b })
        {
            using var list = await server.SendAsync(HttpMethod.Get, fresh.BackupPath + "/generations", token: fresh.AccessToken);
            var kept = (await TestServer.Json(list)).GetProperty("generations").EnumerateArray().Select(g => g.GetProperty("generation").GetInt64());
            Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => (long)i), kept);
        }
        using (var fromA = await a.SendAsync(HttpMethod.Get, fresh.BackupPath, token: fresh.AccessToken))
        using (var fromB = await b.SendAsync(HttpMethod.Get, fresh.BackupPath, token: fresh.AccessToken))
        {
            var bytes = await fromA.Content.ReadAsByteArrayAsync();
            Assert.Equal(bytes, await fromB.Content.ReadAsByteArrayAsync());
            // Streamed into the database, the bytes come back as one of those sent.
            Assert.Contains(Enumerable.Range(1, 12), i => TestServer.Zip("upload " + i).AsSpan().SequenceEqual(bytes));
        }
        // A large archive streams in and out whole.
        var large = TestServer.Zip("large", 3_000_000);
        using (var put = await a.SendAsync(HttpMethod.Put, fresh.BackupPath, TestServer.ZipContent(large), fresh.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var get = await b.SendAsync(HttpMethod.Get, fresh.BackupPath, token: fresh.AccessToken))
            Assert.Equal(large, await get.Content.ReadAsByteArrayAsync());

        // The summary written on B is read on A with its kinds.
        using (var put = await b.SendAsync(HttpMethod.Put, fresh.DocumentPath,
                   TestServer.JsonContent(new { fields = new { money = new { kind = "double", value = 12.5 }, gunsOwn = new { kind = "integer", value = 4 } } }),
                   fresh.AccessToken))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var get = await a.SendAsync(HttpMethod.Get, fresh.DocumentPath, token: fresh.AccessToken))
        {
            var fields = (await TestServer.Json(get)).GetProperty("fields");
            Assert.Equal("double", fields.GetProperty("money").GetProperty("kind").GetString());
            Assert.Equal(4, fields.GetProperty("gunsOwn").GetProperty("value").GetInt64());
        }

        // Another user is refused on both; sign-out on B ends the session on A.
        var other = await a.NewUserAsync("pgother");
        foreach (var server in new[] { a, b })
        {
            using var r = await server.SendAsync(HttpMethod.Get, fresh.BackupPath, token: other.AccessToken);
            await TestServer.ExpectError(r, HttpStatusCode.Forbidden, "forbidden");
        }
        using (var signOut = await b.SendAsync(HttpMethod.Post, "v1/auth/sign-out", token: fresh.AccessToken))
            Assert.Equal(HttpStatusCode.NoContent, signOut.StatusCode);
        using (var dead = await a.SendAsync(HttpMethod.Get, "v1/users/me", token: fresh.AccessToken))
            Assert.Equal(HttpStatusCode.Unauthorized, dead.StatusCode);
        using (var deadRefresh = await a.PostAsync("v1/auth/refresh", new { refreshToken = fresh.RefreshToken }))
            Assert.Equal(HttpStatusCode.Unauthorized, deadRefresh.StatusCode);

        // Wrong guesses spread over both instances add up to one count.
        for (var i = 0; i < 4; i++)
        {
            using var wrong = await (i % 2 == 0 ? a : b).PostAsync("v1/accounts/sign-in", new { login, password = "guess-" + i, clientId = TestServer.ClientId });
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }
        using (var locked = await a.PostAsync("v1/accounts/sign-in", new { login, password = "password-123", clientId = TestServer.ClientId }))
            await TestServer.ExpectError(locked, HttpStatusCode.TooManyRequests, "rate_limited");

        // Guesses sent all at once to both instances: only the free ones are tried.
        var target = TestServer.NewLogin("pg");
        await a.CreateAccountAsync(target);
        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            using var r = await (i % 2 == 0 ? a : b).PostAsync("v1/accounts/sign-in", new { login = target, password = "burst-" + i, clientId = TestServer.ClientId });
            return r.StatusCode;
        }));
        Assert.Equal(4, burst.Count(c => c == HttpStatusCode.Unauthorized));
        Assert.Equal(8, burst.Count(c => c == HttpStatusCode.TooManyRequests));
    }
}
