/*
 * Measures generated sound effects and their WAV encoding instead of comparing them with stored
 * audio. The theory takes names and length bounds in seconds from Cases and turns each name into a
 * sound through Make. The facts compare the seven drop tiers with one another and read header
 * fields of an encoded sound at fixed byte offsets.
 */
using System.Buffers.Binary;

namespace Brimlow.Art.Tests;

public class SoundTests
{
    public static TheoryData<string, double, double> Cases() => new()
    {
        { "tick", 0.005, 0.06 }, { "click", 0.01, 0.1 }, { "coin", 0.1, 0.6 }, { "match", 0.1, 1.0 },
        { "spend", 0.05, 0.4 }, { "error", 0.1, 0.5 },
        { "drop0", 0.5, 2.5 }, { "drop3", 0.5, 2.5 }, { "drop6", 0.5, 2.5 },
    };

    /// <summary>
    /// The last arm reads the tier from the final character, so "drop3" gives '3' - '0' = 3. A new
    /// name that is not a drop needs an arm of its own.
    /// </summary>
    private static Sound Make(string name) => name switch
    {
        "tick" => SoundArt.Tick(), "click" => SoundArt.Click(), "coin" => SoundArt.Coin(), "match" => SoundArt.Match(),
        "spend" => SoundArt.Spend(), "error" => SoundArt.Error(),
        _ => SoundArt.Drop(name[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SoundsAreShortAudibleUnclippedAndDeterministic(string name, double minSec, double maxSec)
    {
        var s = Make(name);
        Assert.InRange(s.Seconds, minSec, maxSec);
        // Widening to int lets -32768 become 32768; Math.Abs on a short throws for that value.
        int peak = s.Samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 8000, 32000);
        Assert.True(s.Samples.Count(v => Math.Abs((int)v) >= 32767) == 0, "clipped samples");
        Assert.Equal(s.Samples, Make(name).Samples);
    }

    [Fact]
    public void RarerDropsAreLongerAndRicher()
    {
        var drops = Enumerable.Range(0, 7).Select(SoundArt.Drop).ToList();
        for (int i = 1; i < drops.Count; i++) Assert.True(drops[i].Samples.Length > drops[i - 1].Samples.Length);
        // Energy spread: a rarer tier keeps sounding longer (more of its length above a tenth of the peak).
        static double Sustain(Sound s) { int peak = s.Samples.Max(v => Math.Abs((int)v)); return s.Samples.Count(v => Math.Abs((int)v) > peak / 10) / (double)s.SampleRate; }
        Assert.True(Sustain(drops[6]) > Sustain(drops[0]) * 2);
        // 42 % 7 is 0, so a tier that wrapped would give drop 0; matching drop 6 means numbers
        // past the end stay at the top.
        Assert.Equal(drops[6].Samples, SoundArt.Drop(42).Samples);
    }

    [Fact]
    public void WavHeaderDescribesMono16BitPcm()
    {
        var s = SoundArt.Coin();
        var wav = Wav.Encode(s);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(s.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(s.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples start at byte 44 and take two bytes each, so sample 100 sits at byte 244.
        Assert.Equal(s.Samples[100], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 200)));
    }
}
