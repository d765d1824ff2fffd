namespace Brimlow.Cloud;

/// <summary>
/// The stop switch of one cloud transfer: the player's Cancel and a stall limit. Every progress report passed
/// through <see cref="Wrap"/> counts as progress; when none came for <see cref="StallLimit"/> the transfer is
/// cancelled and <see cref="Stalled"/> says why. Safe to use from any thread.
/// </summary>
public sealed class TransferWatch : IDisposable
{
    /// <summary>How long a transfer may go without progress before it is stopped.</summary>
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource _cts = new();
    private readonly Timer _timer;
    private long _lastProgress;
    private int _stalled, _cancelled;

    public TransferWatch(TimeSpan stallLimit)
    {
        StallLimit = stallLimit;
        _lastProgress = Environment.TickCount64;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(stallLimit.TotalMilliseconds / 4, 10, 1000));
        _timer = new Timer(_ => Check(), null, period, period);
    }

    public TimeSpan StallLimit { get; }

    /// <summary>Cancelled by <see cref="Cancel"/> or by a stall.</summary>
    public CancellationToken Token => _cts.Token;

    /// <summary>The transfer went <see cref="StallLimit"/> without progress.</summary>
    public bool Stalled => Volatile.Read(ref _stalled) != 0;

    /// <summary>The player stopped the transfer.</summary>
    public bool Cancelled => Volatile.Read(ref _cancelled) != 0;

    /// <summary>Counts as progress now.</summary>
    public void Kick() => Interlocked.Exchange(ref _lastProgress, Environment.TickCount64);

    /// <summary>A wait the service asked for (a busy answer): no progress is due until it is over.</summary>
    public void Waiting(TimeSpan wait) => Interlocked.Exchange(ref _lastProgress, Environment.TickCount64 + (long)wait.TotalMilliseconds);

    /// <summary>The player's Cancel.</summary>
    public void Cancel()
    {
        if (Stalled) return;
        Interlocked.Exchange(ref _cancelled, 1);
        TryCancel();
    }

    /// <summary>A progress sink that counts every report as progress and hands it on.</summary>
    public IProgress<TransferProgress> Wrap(IProgress<TransferProgress>? inner) => new Kicking(this, inner);

    /// <summary>The failure to report for a stopped transfer: a stall becomes <see cref="CloudException"/>
    /// "stalled", the player's Cancel an <see cref="OperationCanceledException"/>; other failures stay.</summary>
    public Exception Explain(Exception failure)
    {
        if (failure is OperationCanceledException or CloudException { Code: CloudException.Offline } && Stalled)
            return new CloudException(StalledCode, "The transfer made no progress for "
                + StallLimit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s and was stopped.", null, failure);
        if (failure is OperationCanceledException && Cancelled)
            return new OperationCanceledException("The transfer was cancelled.", failure);
        return failure;
    }

    public const string StalledCode = "stalled";

    private void Check()
    {
        if (_cts.IsCancellationRequested) return;
        if (Environment.TickCount64 - Interlocked.Read(ref _lastProgress) < (long)StallLimit.TotalMilliseconds) return;
        if (Cancelled) return;
        Interlocked.Exchange(ref _stalled, 1);
        TryCancel();
    }

    private void TryCancel()
    {
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _timer.Dispose();
        _cts.Dispose();
    }

    private sealed class Kicking(TransferWatch watch, IProgress<TransferProgress>? inner) : IProgress<TransferProgress>
    {
        public void Report(TransferProgress value)
        {
            watch.Kick();
            inner?.Report(value);
        }
    }
}
