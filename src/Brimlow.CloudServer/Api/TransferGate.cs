namespace Brimlow.CloudServer.Api;

/// <summary>Counts the transfers (uploads or downloads) in flight on this instance: at most
/// <paramref name="perUser"/> for one user (more get 429) and <paramref name="total"/> for all (more get 503).</summary>
internal class TransferGate(int perUser, int total, string what)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _perUser = new(StringComparer.Ordinal);
    private int _total;

    public int InFlight(string userId)
    {
        lock (_gate)
            return _perUser.GetValueOrDefault(userId);
    }

    public int InFlightTotal
    {
        get
        {
            lock (_gate)
                return _total;
        }
    }

    /// <summary>A slot for one transfer of <paramref name="userId"/>, released when disposed; throws 429
    /// when the user already has the most in flight, 503 when the instance has.</summary>
    public IDisposable Enter(string userId)
    {
        lock (_gate)
        {
            var mine = _perUser.GetValueOrDefault(userId);
            if (mine >= perUser)
                throw new ApiError(429, "rate_limited", $"At most {perUser} {what} at a time; try again when one has finished.")
                {
                    RetryAfterSeconds = 5,
                };
            if (_total >= total)
                throw new ApiError(503, "busy", $"The service is taking as many {what} as it can; try again shortly.")
                {
                    RetryAfterSeconds = 5,
                };
            _perUser[userId] = mine + 1;
            _total++;
        }
        return new Slot(this, userId);
    }

    private void Leave(string userId)
    {
        lock (_gate)
        {
            var left = _perUser[userId] - 1;
            if (left == 0)
                _perUser.Remove(userId);
            else
                _perUser[userId] = left;
            _total--;
        }
    }

    private sealed class Slot(TransferGate owner, string userId) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                owner.Leave(userId);
        }
    }
}
