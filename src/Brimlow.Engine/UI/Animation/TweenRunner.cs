namespace Brimlow.Engine.UI.Animation;

/// <summary>
/// Runs a host's tweens in the animation phase of every frame (after behaviours' Update, before layout).
/// One tween per target and property: adding a tween kills the one running on the same pair. Tweens whose
/// node was destroyed are dropped without completing. Tweens added during the pass start at the next one.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineHost _host;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private readonly Dictionary<(object Target, TweenProperty Property), Tween> _byKey = new();
    private bool _running;

    private TweenRunner(EngineHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.Animation, Update);
    }

    /// <summary>The runner of a host, created and hooked into its frame on first use.</summary>
    public static TweenRunner Of(EngineHost host)
    {
        var r = host.Services.Get<TweenRunner>();
        if (r == null)
        {
            r = new TweenRunner(host);
            host.Services.Set(r);
        }
        return r;
    }

    /// <summary>Tweens playing now (including those that start at the next pass).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsPlaying) n++;
            foreach (var t in _added) if (t.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>The tween playing on a target's property, if any.</summary>
    public Tween? Running(object target, TweenProperty property) =>
        _byKey.TryGetValue((target, property), out var t) && t.IsPlaying ? t : null;

    /// <summary>Kills every tween playing on a node's own targets or on the node itself (no completion).</summary>
    public void KillAllOf(Node owner)
    {
        foreach (var t in _active) if (ReferenceEquals(t.Owner, owner)) t.Kill();
        foreach (var t in _added) if (ReferenceEquals(t.Owner, owner)) t.Kill();
    }

    internal void Add(Tween tween)
    {
        if (tween.Property != TweenProperty.Custom)
        {
            var key = (tween.Target, tween.Property);
            if (_byKey.TryGetValue(key, out var old) && !ReferenceEquals(old, tween)) old.Kill();
            _byKey[key] = tween;
        }
        if (tween._registered) return;
        tween._registered = true;
        if (_running) _added.Add(tween);
        else _active.Add(tween);
    }

    private void Update()
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        if (_active.Count == 0) return;
        float dtGame = _host.DeltaTime;
        float dtReal = _host.UnscaledDeltaTime;
        _running = true;
        int write = 0;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                bool keep = t.IsPlaying;
                if (keep && t.Owner.IsDestroyed)
                {
                    t.Kill();
                    keep = false;
                }
                if (keep) keep = t.Step(t.UseRealTime ? dtReal : dtGame);
                // A callback may have played it again (it stays registered then).
                if (keep || t.IsPlaying) _active[write++] = t;
                else Forget(t);
            }
        }
        finally
        {
            if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
            _running = false;
        }
    }

    private void Forget(Tween t)
    {
        t._registered = false;
        if (t.Property != TweenProperty.Custom)
        {
            var key = (t.Target, t.Property);
            if (_byKey.TryGetValue(key, out var cur) && ReferenceEquals(cur, t)) _byKey.Remove(key);
        }
    }
}
