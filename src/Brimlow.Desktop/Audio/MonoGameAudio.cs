using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brimlow.Desktop.Audio;

/// <summary>
/// Plays engine sound clips through MonoGame's <see cref="SoundEffect"/> (OpenAL Soft). A machine
/// without a sound device is not an error: the first failure is logged once and nothing plays after it.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private readonly ILogSink _log;
    private readonly List<SoundEffect> _effects = new();
    private bool _available;
    private bool _muted;
    private bool _reported;

    public MonoGameAudio(ILogSink log, bool deviceAvailable)
    {
        _log = log;
        _available = deviceAvailable;
        if (!deviceAvailable) Disable("no audio device");
    }

    public bool IsAvailable => _available;

    /// <summary>Opens the sound device once at start-up so a missing one is found (and logged) before any sound is due.</summary>
    public void Probe()
    {
        if (!_available) return;
        try
        {
            using var silent = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            _log.Write(LogKind.Info, "XXX: sound device open");
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            Disable(e.Message);
        }
    }

    /// <summary>Number of clips that reached the device (for tools and the smoke test log).</summary>
    public int PlayedCount { get; private set; }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (!_available) return;
            try { SoundEffect.MasterVolume = value ? 0f : 1f; }
            catch (Exception e) when (IsDeviceFailure(e)) { Disable(e.Message); }
        }
    }

    public void Play(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_available || _muted || clip.Samples.Length == 0) return;
        try
        {
            if (clip.BackendHandle is not SoundEffect effect || effect.IsDisposed)
            {
                effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, AudioChannels.Mono);
                clip.BackendHandle = effect;
                lock (_effects) _effects.Add(effect);
            }
            if (effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f)) PlayedCount++;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            Disable(e.Message);
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            _log.Write(LogKind.Warning, $"XXX: sound {clip.Name} not played: {e.Message}");
        }
    }

    private static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException || e is TypeInitializationException { InnerException: NoAudioHardwareException } || e is DllNotFoundException;

    private void Disable(string why)
    {
        _available = false;
        if (_reported) return;
        _reported = true;
        _log.Write(LogKind.Warning, $"XXX: sound is off: {why}");
    }

    internal static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        lock (_effects)
        {
            foreach (var e in _effects)
            {
                try { e.Dispose(); } catch (Exception) { /* device already gone */ }
            }
            _effects.Clear();
        }
    }
}
