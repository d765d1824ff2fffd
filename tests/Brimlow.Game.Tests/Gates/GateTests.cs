/*
 * Checks that sound and vibration stay silent when switched off or while a video ad runs, and when
 * a finished sound copy stops counting as playing. The constructor registers recording backends on
 * a manually clocked host, then loads a small scene with the storage service and one button
 * carrying both components. Dispose resets the static video flag and storage slot, which would
 * otherwise carry over into the next test.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Gates;

[Collection(GameCollection.Name)]
public sealed class GateTests : IDisposable
{
    private readonly EngineHost _host = new(new ManualClock());
    private readonly RecordingAudioBackend _audio = new();
    private readonly RecordingHaptics _haptics = new();
    private readonly SoundSpawner _spawner;
    private readonly VibroFeedback _vibro;
    private readonly StorageService _storage;

    public GateTests()
    {
        _host.Services.Set<IAudioBackend>(_audio);
        _host.Services.Set<IHaptics>(_haptics);
        StorageService? storage = null;
        SoundSpawner? spawner = null;
        VibroFeedback? vibro = null;
        _host.Scenes.Register("t", s =>
        {
            storage = s.Create("Storage").AddComponent<StorageService>();
            var n = s.Create("Button");
            spawner = n.AddComponent<SoundSpawner>();
            vibro = n.AddComponent<VibroFeedback>();
        });
        _host.Scenes.LoadSceneNow("t");
        // The null-forgiving reads rely on LoadSceneNow having run the scene builder before it
        // returned.
        _storage = storage!;
        _spawner = spawner!;
        _vibro = vibro!;
        // 17640 samples at 22050 per second make 0.8 s, the length the pool test's frame counts
        // build on.
        _spawner.soundToSpawn = new SoundClip("click", new short[(int)(0.8 * 22050)], 22050);
    }

    public void Dispose()
    {
        PopupWatchAds.IsWatchingVideo = false;
        StorageService.ResetInstanceForTests();
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Sounds_and_haptics_play_only_when_switched_on_and_no_video_runs(bool on, bool video, bool heard)
    {
        _storage.GameSettings.SoundEnabled = on;
        _storage.GameSettings.VibroEnabled = on;
        PopupWatchAds.IsWatchingVideo = video;
        _spawner.PlaySound();
        _vibro.Vibrate(HapticKind.Success);
        Assert.Equal(heard ? 1 : 0, _audio.Played.Count);
        Assert.Equal(heard ? 1 : 0, _haptics.Played.Count);
    }

    [Fact]
    public void A_played_copy_goes_back_to_the_pool_after_the_clip_length_plus_the_extra_time()
    {
        // The count is static and may not start at zero, so the test compares with the value read
        // first.
        int before = SoundSpawner.CopiesPlaying;
        _spawner.PlaySound();
        Assert.Equal(before + 1, SoundSpawner.CopiesPlaying);
        _host.RunFrames(44, 0.02); // 0.88 s
        Assert.Equal(before + 1, SoundSpawner.CopiesPlaying);
        _host.RunFrames(2, 0.02);  // 0.92 s
        Assert.Equal(before, SoundSpawner.CopiesPlaying);
    }
}
