namespace Brimlow.Engine.UI.Animation;

/// <summary>A named animation: tweens on a node or its children that play together.</summary>
public sealed class AnimationClip
{
    private readonly List<Tween> _tweens = new();

    public AnimationClip(string id, IEnumerable<Tween>? tweens = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        if (tweens != null) _tweens.AddRange(tweens);
    }

    public string Id { get; }
    public IReadOnlyList<Tween> Tweens => _tweens;

    public AnimationClip Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _tweens.Add(tween);
        return this;
    }

    /// <summary>Seconds a forward play from the start lasts: the longest tween, delay included.</summary>
    public float Length
    {
        get
        {
            float max = 0f;
            foreach (var t in _tweens) max = Math.Max(max, t.TotalDuration);
            return max;
        }
    }

    /// <summary>True while any of its tweens plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var t in _tweens) if (t.IsPlaying) return true;
            return false;
        }
    }

    public void Play(Action? onComplete = null) => Run(0, onComplete);
    public void PlayBackward(Action? onComplete = null) => Run(1, onComplete);
    public void Restart(Action? onComplete = null) => Run(2, onComplete);

    /// <summary>Stops every tween where it is; no completion.</summary>
    public void Stop()
    {
        foreach (var t in _tweens) t.Kill();
    }

    /// <summary>Jumps every tween to the start (0) or end (1) of its pass without playing.</summary>
    public void Goto(float position)
    {
        foreach (var t in _tweens)
        {
            t.Kill();
            t.Goto(position);
        }
    }

    private void Run(int mode, Action? onComplete)
    {
        if (_tweens.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }
        // The callback runs once, when the last tween of this play has finished. Playing the clip
        // again before that drops the earlier play's callback (its tweens take the new one).
        int left = _tweens.Count;
        Action? each = onComplete == null ? null : () => { if (--left == 0) onComplete(); };
        foreach (var t in _tweens)
        {
            switch (mode)
            {
                case 0: t.PlayForward(each); break;
                case 1: t.PlayBackward(each); break;
                default: t.Restart(each); break;
            }
        }
    }
}

/// <summary>Whether the player asked for less motion (registered in the host's services by the game, which reads its
/// settings); shakes (<see cref="AnimationClips.Punch"/>) then end at once where they stand.</summary>
public sealed class MotionPreference
{
    public Func<bool> Reduced { get; init; } = () => false;

    public static bool IsReduced(EngineHost? host) => host?.Services.Get<MotionPreference>()?.Reduced() == true;
}

/// <summary>
/// The named animations of a node ("Appear", "Blink", "Punch", or a game's own clips...), found by id.
/// Clips are plain tween sets; <see cref="AnimationClips"/> makes the usual ones.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Raised when a play of a clip started through this player completes, with the clip id.</summary>
    public event Action<string>? Finished;

    public IEnumerable<string> Ids => _clips.Keys;

    /// <summary>The player of a node, added when missing.</summary>
    public static AnimationPlayer On(Node node) => node.GetComponent<AnimationPlayer>() ?? node.AddComponent<AnimationPlayer>();

    /// <summary>Registers (or replaces) a clip under its id.</summary>
    public AnimationClip Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clips.TryGetValue(clip.Id, out var old) && !ReferenceEquals(old, clip)) old.Stop();
        _clips[clip.Id] = clip;
        return clip;
    }

    public AnimationClip Add(string id, params Tween[] tweens) => Add(new AnimationClip(id, tweens));

    public bool Has(string id) => _clips.ContainsKey(id);

    public AnimationClip? Get(string id) => _clips.TryGetValue(id, out var c) ? c : null;

    /// <summary>Seconds of a forward play of the clip; 0 when there is no such clip.</summary>
    public float Length(string id) => Get(id)?.Length ?? 0f;

    public bool IsPlaying(string id) => Get(id)?.IsPlaying ?? false;

    /// <summary>Plays a clip forward from its current point. An unknown id is logged and completes at once.</summary>
    public void Play(string id, Action? onComplete = null) => Run(id, 0, onComplete);

    /// <summary>Plays a clip backward from its current point.</summary>
    public void PlayBackward(string id, Action? onComplete = null) => Run(id, 1, onComplete);

    /// <summary>Plays a clip forward from its start.</summary>
    public void Restart(string id, Action? onComplete = null) => Run(id, 2, onComplete);

    public void Stop(string id) => Get(id)?.Stop();

    public void StopAll()
    {
        foreach (var c in _clips.Values) c.Stop();
    }

    protected override void OnDestroy() => StopAll();

    private void Run(string id, int mode, Action? onComplete)
    {
        if (!_clips.TryGetValue(id, out var clip))
        {
            Node.Host?.LogSink.Write(LogKind.Warning, $"XXX: no animation \"{id}\" on {Node.Path}");
            onComplete?.Invoke();
            return;
        }
        void Done()
        {
            onComplete?.Invoke();
            Finished?.Invoke(id);
        }
        if (id == AnimationClips.Punch && MotionPreference.IsReduced(Node.Host))
        {
            Done(); // a shake says "not now" with motion only; with reduced motion it is left out
            return;
        }
        switch (mode)
        {
            case 0: clip.Play(Done); break;
            case 1: clip.PlayBackward(Done); break;
            default: clip.Restart(Done); break;
        }
    }
}
