using System.Collections;

namespace Brimlow.Core;

/// <summary>
/// Runs the storage-ready step of start-up: once the records are loaded it calls every
/// <see cref="OnStorageInitFinished"/> subscriber in subscription order, as many per frame as fit in
/// <see cref="FrameBudgetSeconds"/>, reporting progress after each, then raises <see cref="OnUIInitFinished"/>
/// two frames after the last one.
/// </summary>
public sealed class RouitineInitiator : BaseSingletonBehaviour<RouitineInitiator>
{
    public const string MEASURE_NAME = "Init all subscribed to RouitineInitiator";

    private bool _allInitFinished;
    private bool _running;
    private StorageService? _storage;

    /// <summary>The storage-ready step: pages and services that need the records subscribe when they start.</summary>
    public event Action? OnStorageInitFinished;

    /// <summary>Raised once all storage-ready subscribers have run.</summary>
    public event Action? OnUIInitFinished;

    /// <summary>Progress of the storage-ready step, 0 to 1.</summary>
    public event Action<float>? OnInitiationProgressChanged;

    public bool AllInitFinished => _allInitFinished;

    /// <summary>
    /// Real time the storage-ready step may take out of one frame: subscribers run in order, as many per frame
    /// as fit (at least one), so the splash still moves and shows the true progress while start-up is not
    /// paced at one subscriber a frame. Zero runs exactly one a frame.
    /// </summary>
    public double FrameBudgetSeconds { get; set; } = DefaultFrameBudgetSeconds;

    public const double DefaultFrameBudgetSeconds = 0.008;

    /// <summary>A subscriber slower than this is named in the log (it alone takes a frame's budget).</summary>
    private const double SlowSubscriberSeconds = 0.008;

    /// <summary>The real-time clock the budget is measured with, in seconds: the host's clock, read live (a test
    /// host's manual clock stands still within a frame, so there every subscriber fits in the first frame).</summary>
    internal Func<double> RealSeconds { get; set; }

    public RouitineInitiator() => RealSeconds = () => Node?.Host?.Clock.RealTimeSeconds ?? 0;

    protected override void Start()
    {
        _allInitFinished = false;
        _storage = StorageService.instance;
        if (_storage == null)
        {
            Log.Err("RouitineInitiator found no StorageService; start-up cannot finish");
            return;
        }
        _storage.OnLoaded += OnStorageLoaded;
        // The records can already be there (a catalogue that was loaded when the save system started): run the
        // step on the next frame, once every object of the scene has started and subscribed.
        if (_storage.IsInited) StartRoutine(StartNextFrame());
    }

    private IEnumerator StartNextFrame()
    {
        yield return null;
        OnStorageLoaded();
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLoaded -= OnStorageLoaded;
        _storage = null;
        base.OnDestroy();
    }

    private void OnStorageLoaded()
    {
        if (_running)
        {
            Log.Warning("Storage-ready step is already running. Skip");
            return;
        }
        StartRoutine(StorageInitRoutine());
    }

    private IEnumerator StorageInitRoutine()
    {
        _running = true;
        TimeMeasurer.Start(MEASURE_NAME);
        var subscribers = OnStorageInitFinished?.GetInvocationList() ?? [];
        int n = subscribers.Length;
        OnInitiationProgressChanged?.Invoke(0f);

        if (n == 0)
        {
            OnInitiationProgressChanged?.Invoke(1f);
            TimeMeasurer.Stop(MEASURE_NAME);
            Finish();
            yield break;
        }

        double frameStart = RealSeconds();
        for (int k = 1; k <= n; k++)
        {
            double subscriberStart = RealSeconds();
            try
            {
                ((Action)subscribers[k - 1])();
                double took = RealSeconds() - subscriberStart;
                if (took > SlowSubscriberSeconds)
                    Log.Info("Storage-ready subscriber " + subscribers[k - 1].Method.DeclaringType?.Name + "." + subscribers[k - 1].Method.Name
                        + " took " + (took * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            }
            catch (Exception e)
            {
                // One broken page must not leave the splash up for good: log it and go on.
                Log.Err("Storage-ready subscriber " + subscribers[k - 1].Method.DeclaringType?.Name + "."
                    + subscribers[k - 1].Method.Name + " failed: " + e);
            }
            OnInitiationProgressChanged?.Invoke((float)k / n);
            if (k == n) yield return null; // the splash shows 100 % for a frame before the step reports its end
            else if (RealSeconds() - frameStart >= FrameBudgetSeconds)
            {
                yield return null;
                frameStart = RealSeconds();
            }
        }

        TimeMeasurer.Stop(MEASURE_NAME);
        yield return null;
        Finish();
    }

    private void Finish()
    {
        _running = false;
        _allInitFinished = true;
        var subscribers = OnUIInitFinished?.GetInvocationList();
        if (subscribers == null) return;
        // in order, as one invocation would; a slow one is named in the log, as the storage-ready step's are
        foreach (var subscriber in subscribers)
        {
            double start = RealSeconds();
            ((Action)subscriber)();
            double took = RealSeconds() - start;
            if (took > SlowSubscriberSeconds)
                Log.Info("Interface-ready subscriber " + subscriber.Method.DeclaringType?.Name + "." + subscriber.Method.Name
                    + " took " + (took * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
    }
}
