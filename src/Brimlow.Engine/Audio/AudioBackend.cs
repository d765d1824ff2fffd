namespace Brimlow.Engine.Audio;

/// <summary>A sound held in memory: mono 16-bit PCM samples at a sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 8000 or > 48000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..48000 Hz");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public double DurationSeconds => (double)Samples.Length / SampleRate;

    /// <summary>Back-end data (an uploaded buffer) cached on the clip by the audio back-end.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Plays sounds on the device. Registered in <see cref="EngineHost.Services"/> by the host window.</summary>
public interface IAudioBackend
{
    /// <summary>Starts playing a clip once; volume 0..1. Never throws: a device failure is logged and nothing plays.</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>While true nothing is heard (the window is in the background).</summary>
    bool Muted { get; set; }

    /// <summary>False when there is no sound device: calls are accepted and nothing plays.</summary>
    bool IsAvailable { get; }
}

/// <summary>Plays nothing; headless hosts and machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public void Play(SoundClip clip, float volume) { }
    public bool Muted { get; set; }
    public bool IsAvailable => false;
}

/// <summary>Keeps what was played; tests read it.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<(SoundClip Clip, float Volume)> _played = new();
    public IReadOnlyList<(SoundClip Clip, float Volume)> Played => _played;
    public bool Muted { get; set; }
    public bool IsAvailable => true;

    public void Play(SoundClip clip, float volume)
    {
        if (!Muted) _played.Add((clip, volume));
    }
}
