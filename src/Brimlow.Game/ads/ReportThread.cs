using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>
/// Runs reports one after another on a worker thread, the way an ad network's library calls its listeners.
/// </summary>
internal sealed class ReportThread
{
    private readonly object _lock = new();
    private Task _chain = Task.CompletedTask;

    public void Run(Action report)
    {
        lock (_lock)
            _chain = _chain.ContinueWith(_ =>
            {
                try { report(); }
                catch (Exception e) { Log.ErrAsync("Ads: a listener failed: " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
