namespace Brimlow.Cloud;

/// <summary>
/// How the client waits out a busy service: an answer 429 (too many at once for this player) or 503 (the
/// service is taking as many transfers as it can) is tried again after its Retry-After, stretched by a random
/// part (so many players turned away together do not all come back at the same moment), within a number of
/// tries and a total of waiting. A Retry-After longer than <see cref="LongestWait"/> is not waited for: the
/// answer goes to the caller as it is.
/// </summary>
public sealed class CloudRetry
{
    /// <summary>Tries in all, the first one included.</summary>
    public int MaxAttempts { get; init; } = 8;

    /// <summary>The most time spent waiting over all tries of one call.</summary>
    public TimeSpan MaxTotalWait { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>The wait when the answer names none.</summary>
    public TimeSpan DefaultWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest single wait asked for that is still waited for.</summary>
    public TimeSpan LongestWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Each wait is the asked one times 1 + a random part below this.</summary>
    public double Jitter { get; init; } = 0.5;

    /// <summary>The random part, from 0 to 1 (tests fix it).</summary>
    public Func<double> Random { get; init; } = System.Random.Shared.NextDouble;

    /// <summary>Whether an answer is one to wait out.</summary>
    public static bool IsBusy(System.Net.HttpStatusCode status) => (int)status is 429 or 503;

    /// <summary>The wait before the next try, after <paramref name="busyAnswers"/> busy answers and
    /// <paramref name="waited"/> of waiting so far; null to give up.</summary>
    public TimeSpan? NextWait(int busyAnswers, TimeSpan waited, TimeSpan? retryAfter)
    {
        if (busyAnswers >= MaxAttempts) return null;
        var asked = retryAfter ?? DefaultWait;
        if (asked < TimeSpan.Zero) asked = TimeSpan.Zero;
        if (asked > LongestWait) return null;
        var wait = asked * (1 + Math.Clamp(Random(), 0, 1) * Jitter);
        if (wait < TimeSpan.FromMilliseconds(100)) wait = TimeSpan.FromMilliseconds(100);
        if (waited + wait > MaxTotalWait) return null;
        return wait;
    }

    /// <summary>The Retry-After of an answer (seconds or a date), or null.</summary>
    public static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }
}
