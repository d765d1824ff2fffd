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

    public static EngineHost? Host => s_host;

    public static EngineHost RequireHost => s_host ?? throw new InvalidOperationException("no game host attached");

    public static IRandomSource Random => s_host?.Random ?? s_fallbackRandom;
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
