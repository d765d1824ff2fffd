using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// The running game's host, for the few static helpers that need the main-thread queue or the
/// random source (the logger's thread-safe variants, <see cref="Tools.GetRandomElement{T}(IReadOnlyList{T})"/>).
/// The desktop host and the test harness attach their host at boot.
/// </summary>
public static class GameRuntime
{
    private static EngineHost? s_host;

    /// <summary>The host running the current frame (<see cref="EngineHost.Current"/>), else the attached one.</summary>
    public static EngineHost? Host => EngineHost.Current ?? s_host;

    public static EngineHost RequireHost => Host ?? throw new InvalidOperationException("no game host attached");

    public static IRandomSource Random => Host?.Random ?? s_fallbackRandom;
    private static readonly IRandomSource s_fallbackRandom = new SystemRandomSource();

    public static void Attach(EngineHost host)
    {
        s_host = host;
        Log.MainQueue = host.Queue;
    }

    public static void Detach(EngineHost host)
    {
        if (!ReferenceEquals(s_host, host)) return;
        s_host = null;
        Log.MainQueue = null;
    }
}
