namespace Brimlow.Engine.Audio;

/// <summary>The haptic kinds, numbered as the settings and scene data store them.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>Plays a haptic on the device (gamepad rumble on desktop). Registered in <see cref="EngineHost.Services"/>.</summary>
public interface IHaptics
{
    /// <summary>Plays one haptic; does nothing where the device has none. Never throws.</summary>
    void Play(HapticKind kind);
}

public sealed class NullHaptics : IHaptics
{
    public static readonly NullHaptics Instance = new();
    public void Play(HapticKind kind) { }
}

/// <summary>Keeps what was played; tests read it.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticKind> _played = new();
    public IReadOnlyList<HapticKind> Played => _played;
    public void Play(HapticKind kind) => _played.Add(kind);
}
