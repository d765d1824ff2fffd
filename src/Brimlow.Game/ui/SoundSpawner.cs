using System.Collections;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;

namespace Brimlow.UI;

/// <summary>
/// The gate every sound passes through: it plays only while sound is switched on and no rewarded
/// video runs. Each call plays its own pooled copy, returned after the clip's length plus
/// <see cref="addSecondsToLive"/>.
/// </summary>
public class SoundSpawner : Behaviour
{
    /// <summary>One playing copy of the template.</summary>
    public sealed class SoundCopy
    {
        public SoundClip? Clip;
        public float Volume = 1f;
        public bool IsPlaying;
    }

    private static readonly ObjectPool<SoundCopy> s_pool = new(() => new SoundCopy(),
        onGet: c => c.IsPlaying = true, onRelease: c => { c.IsPlaying = false; c.Clip = null; });

    /// <summary>The sound to play.</summary>
    public SoundClip? soundToSpawn;

    public float volume = 1f;

    /// <summary>An interface sound (a button's click) follows the master volume only; every other sound is an
    /// effect and follows the effects volume too.</summary>
    public bool interfaceSound;

    /// <summary>Seconds a played copy stays out of the pool beyond the clip's length.</summary>
    public float addSecondsToLive = 0.1f;

    /// <summary>Copies currently out of the pool, across all spawners.</summary>
    public static int CopiesPlaying => s_pool.CountActive;

    public static bool CanPlay()
    {
        var settings = StorageService.instance?.GameSettings;
        return settings is { SoundEnabled: true } && !PopupWatchAds.IsWatchingVideo;
    }

    public void PlaySound() => Play(soundToSpawn);

    public void PlaySoundWithCustomClip(SoundClip? clip) => Play(clip);

    private void Play(SoundClip? clip)
    {
        if (!CanPlay() || clip == null || Node?.Host == null) return;
        var copy = s_pool.Get();
        copy.Clip = clip;
        float heard = Settings.PlayerSettings.VolumeFor(volume, interfaceSound);
        copy.Volume = heard;
        if (heard > 0f) (Host.Services.Get<IAudioBackend>() ?? NullAudioBackend.Instance).Play(clip, heard);
        // The copy outlives this spawner's node if need be: the host runs the return.
        Host.Routines.Start(ReturnLater(copy, (float)clip.DurationSeconds + addSecondsToLive));
    }

    private static IEnumerator ReturnLater(SoundCopy copy, float seconds)
    {
        yield return Wait.Seconds(seconds);
        s_pool.Release(copy);
    }
}
