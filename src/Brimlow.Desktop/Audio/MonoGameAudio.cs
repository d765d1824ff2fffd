using System.Runtime.InteropServices;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brimlow.Desktop.Audio;

/// <summary>
/// Plays engine sound clips through MonoGame's <see cref="SoundEffect"/> (OpenAL Soft). A machine
/// without a sound device is not an error: the first failure is logged once and nothing plays after it.
/// A device that goes away while the game runs (headphones unplugged) is watched (<see cref="Poll"/>): the game is
/// silent while none is there, and sound returns, on the system's default device, as soon as one is.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private readonly ILogSink _log;
    private readonly List<SoundEffect> _effects = new();
    private bool _available;
    private bool _muted;
    private bool _reported;
    private readonly bool _noDeviceAtStart;
    private IAudioDeviceLink? _link;
    private bool _lost;
    private double _sinceCheck;

    /// <summary>Seconds between two looks at the device.</summary>
    public const double CheckSeconds = 2.0;

    public MonoGameAudio(ILogSink log, bool deviceAvailable)
    {
        _log = log;
        _available = deviceAvailable;
        _noDeviceAtStart = !deviceAvailable;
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

    /// <summary>Watches the device through <paramref name="link"/> (none: a device that goes away stays away until a restart).</summary>
    public void Watch(IAudioDeviceLink? link) => _link = _noDeviceAtStart ? null : link;

    /// <summary>
    /// Every <see cref="CheckSeconds"/>: a device that went away makes the game silent (the Sound row says so); while
    /// none is there the default device is opened again, and once one is, sound returns without a restart.
    /// </summary>
    public void Poll(double elapsedSeconds)
    {
        if (_link == null) return;
        _sinceCheck += elapsedSeconds;
        if (_sinceCheck < CheckSeconds) return;
        _sinceCheck = 0;
        bool? connected;
        try { connected = _link.Connected(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { _link = null; return; }
        if (connected == null) return;
        if (connected == true && !_lost) return;
        if (connected == false && !_lost)
        {
            _lost = true;
            _available = false;
            _log.Write(LogKind.Warning, "XXX: the sound device went away; sound returns when one is there");
        }
        bool back = connected == true;
        if (!back)
        {
            try { back = _link.Reopen(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { back = false; }
        }
        if (!back) return;
        _lost = false;
        _available = true;
        _reported = false;
        _log.Write(LogKind.Info, "XXX: a sound device is back; sound is on again");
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
        if (_link != null) _lost = true; // a watched device may come back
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
