using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>What the splash waits for before it lets the game show (the pictures of the first screen): conditions that features add.</summary>
public sealed class SplashWaits
{
    private readonly List<Func<bool>> _conditions = new();

    /// <summary>The host's list, made on first use.</summary>
    public static SplashWaits Of(EngineHost host)
    {
        var waits = host.Services.Get<SplashWaits>();
        if (waits == null) host.Services.Set(waits = new SplashWaits());
        return waits;
    }

    public void Add(Func<bool> ready) => _conditions.Add(ready);

    /// <summary>Whether every condition holds now (a condition that throws is logged and counts as met).</summary>
    public bool AllReady()
    {
        foreach (var c in _conditions)
        {
            try
            {
                if (!c()) return false;
            }
            catch (Exception e)
            {
                Log.Warning("A splash condition failed (it no longer holds the splash): " + e.Message);
            }
        }
        return true;
    }
}
