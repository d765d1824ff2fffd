using Brimlow.Desktop.Audio;
using Brimlow.Engine;

namespace Brimlow.Desktop.Tests;

public class AudioDeviceTests
{
    private sealed class Link : IAudioDeviceLink
    {
        public bool? IsConnected = true;
        public bool ReopenWorks;
        public int Reopens;
        public bool? Connected() => IsConnected;
        public bool Reopen()
        {
            Reopens++;
            if (ReopenWorks) IsConnected = true;
            return ReopenWorks;
        }
    }

    [Fact]
    public void A_device_that_goes_away_silences_the_game_and_sound_returns_when_one_is_back_without_a_restart()
    {
        var log = new MemoryLogSink();
        var audio = new MonoGameAudio(log, deviceAvailable: true);
        var link = new Link();
        audio.Watch(link);
        audio.Poll(MonoGameAudio.CheckSeconds);
        Assert.True(audio.IsAvailable);
        Assert.Equal(0, link.Reopens);

        link.IsConnected = false; // unplugged
        audio.Poll(MonoGameAudio.CheckSeconds / 2);
        Assert.True(audio.IsAvailable); // not looked at yet: a look every couple of seconds, not every frame
        audio.Poll(MonoGameAudio.CheckSeconds / 2);
        Assert.False(audio.IsAvailable);
        Assert.Contains(log.Lines, l => l.Line.Contains("sound device went away"));
        audio.Poll(MonoGameAudio.CheckSeconds);
        Assert.False(audio.IsAvailable);
        Assert.Equal(2, link.Reopens); // tried again at each look

        link.ReopenWorks = true; // plugged back in (or another default device)
        audio.Poll(MonoGameAudio.CheckSeconds);
        Assert.True(audio.IsAvailable);
        Assert.Contains(log.Lines, l => l.Line.Contains("sound device is back"));
    }

    [Fact]
    public void Without_a_device_at_start_nothing_is_watched_and_the_game_stays_silent()
    {
        var audio = new MonoGameAudio(new MemoryLogSink(), deviceAvailable: false);
        var link = new Link { IsConnected = true, ReopenWorks = true };
        audio.Watch(link);
        audio.Poll(10);
        Assert.False(audio.IsAvailable);
        Assert.Equal(0, link.Reopens);
    }
}
