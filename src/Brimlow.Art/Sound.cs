/*
 * Synthesises short mono sound effects in memory and encodes sounds as WAV bytes. Each public
 * method of SoundArt takes a zeroed float buffer from Buf, fills it sample by sample or by mixing
 * in Note calls, may run Echo over it, and ends in Finish, which scales, fades and rounds it into
 * a Sound. The order matters: Echo repeats just what is already in the buffer, and Finish measures
 * the loudest sample, so it comes last.
 */
using System.Buffers.Binary;

namespace Brimlow.Art;

/// <summary>A mono 16-bit sound.</summary>
public sealed class Sound
{
    public int SampleRate { get; }
    public short[] Samples { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>
    /// The array is kept, not copied, so later changes to it show in the sound. A positive rate
    /// keeps Seconds from dividing by zero.
    /// </summary>
    public Sound(int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }
}

/// <summary>RIFF/WAVE writer (PCM 16-bit mono).</summary>
public static class Wav
{
    /// <summary>
    /// Writes a 44-byte header, then two little-endian bytes per sample: 2205 samples give 4410
    /// data bytes and a 4454-byte array.
    /// </summary>
    public static byte[] Encode(Sound s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int data = s.Samples.Length * 2;
        var b = new byte[44 + data];
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        Tag(0, "RIFF");
        // This size leaves out the first eight bytes (the tag and the field itself), hence 36
        // rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), s.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), s.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < s.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s.Samples[i]);
        return b;
    }
}

/// <summary>The game's synthesised sounds: oscillators, envelopes, noise and a small echo, normalised below full scale.</summary>
public static class SoundArt
{
    public const int Rate = 44100;
    private const float Peak = 0.85f;

    public static Sound Tick()
    {
        var b = Buf(0.035);
        var rng = new Rng(11u);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 160);
            // The noise has its own faster decay on top of env: after 5 ms that factor is about
            // 0.05, leaving a nearly pure tone.
            b[i] = (MathF.Sin(MathF.Tau * 2900 * t) * 0.6f + (rng.Next() * 2 - 1) * 0.5f * MathF.Exp(-t * 600)) * env;
        }
        return Finish(b, 0.55f);
    }

    public static Sound Click()
    {
        var b = Buf(0.05);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // f drops from 1400 to 900 over the buffer, but the phase is f * t, so the pitch heard
            // falls twice as far, towards 400 Hz.
            float f = 1400 - 500 * t / 0.05f;
            b[i] = (MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 0.5f * t)) * MathF.Exp(-t * 90) * Attack(t, 0.001f);
        }
        return Finish(b, 0.6f);
    }

    public static Sound Coin()
    {
        var b = Buf(0.42);
        Note(b, 0, 0.09f, 1318.5f, 0.7f, 30, Timbre.Bell);
        Note(b, 0.075f, 0.34f, 1975.5f, 0.8f, 9, Timbre.Bell);
        Echo(b, 0.06f, 0.25f);
        return Finish(b, 0.8f);
    }

    public static Sound Match()
    {
        var b = Buf(0.75);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.08f, 0.45f, notes[i], 0.6f, 6, Timbre.Pluck);
        Echo(b, 0.11f, 0.3f);
        return Finish(b, 0.8f);
    }

    public static Sound Spend()
    {
        var b = Buf(0.22);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 880 * MathF.Pow(0.45f, t / 0.2f);
            b[i] = Osc(Timbre.Square, f, t) * 0.5f * MathF.Exp(-t * 12) * Attack(t, 0.004f);
        }
        Echo(b, 0.05f, 0.2f);
        return Finish(b, 0.7f);
    }

    public static Sound Error()
    {
        var b = Buf(0.3);
        for (int pulse = 0; pulse < 2; pulse++)
        {
            int s0 = (int)(pulse * 0.14f * Rate), n = (int)(0.11f * Rate);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                float t = i / (float)Rate;
                float env = Attack(t, 0.005f) * Math.Clamp((0.11f - t) / 0.03f, 0, 1);
                b[s0 + i] += (Osc(Timbre.Square, 150, t) * 0.5f + MathF.Sin(MathF.Tau * 153 * t) * 0.5f) * env;
            }
        }
        return Finish(b, 0.65f);
    }

    /// <summary>The drop sound of a tier (0 common .. 6 unusual): rarer tiers are longer, fuller and shimmer.</summary>
    public static Sound Drop(int tierIndex)
    {
        // Clamped, so any int is accepted; the default arm of the switch below is tier 6.
        int tier = Math.Clamp(tierIndex, 0, 6);
        float dur = 0.55f + tier * 0.3f;
        var b = Buf(dur);
        float root = 392f * MathF.Pow(2, tier / 12f * 2); // rises a whole tone per tier
        float[] chord = tier switch
        {
            0 => [1f],
            1 => [1f, 1.5f],
            2 => [1f, 1.25f, 1.5f],
            3 => [1f, 1.25f, 1.5f, 2f],
            4 => [1f, 1.26f, 1.5f, 1.89f, 2f],
            5 => [0.5f, 1f, 1.25f, 1.5f, 2f, 2.5f],
            _ => [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f],
        };
        float step = tier >= 3 ? 0.07f : 0.05f;
        // Each note is shortened by its late start, so all end together at dur. Decay 4 / dur
        // brings a note to about 2% after dur seconds, whatever the tier.
        for (int i = 0; i < chord.Length; i++)
            Note(b, i * step, dur - i * step, root * chord[i], 0.5f / MathF.Sqrt(chord.Length), 4f / dur, tier >= 4 ? Timbre.Bell : Timbre.Pluck);
        if (tier >= 2)
        {
            // rising sweep under the chord
            int n = (int)(0.25f * Rate);
            // No bounds check is needed: this runs from tier 2 up, where the buffer lasts at least
            // 1.15 s. The half-sine window starts and ends the sweep near zero.
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float f = root * 0.5f * (1 + t * 3);
                b[i] += MathF.Sin(MathF.Tau * f * t) * 0.12f * MathF.Sin(MathF.PI * i / n);
            }
        }
        if (tier >= 4)
        {
            // shimmer: a run of high sparkles
            var rng = new Rng((uint)(1000 + tier));
            int count = 6 + (tier - 4) * 6;
            for (int i = 0; i < count; i++)
            {
                float at = 0.12f + i * (dur * 0.55f / count);
                float f = root * 4 * (1 + rng.Int(4) * 0.25f);
                Note(b, at, 0.35f, f, 0.12f, 12, Timbre.Sine);
            }
        }
        if (tier == 6)
        {
            var rng = new Rng(66u);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Rate;
                b[i] += (rng.Next() * 2 - 1) * 0.05f * MathF.Exp(-t * 3) * Attack(t, 0.3f);
            }
        }
        // Feedback runs from 0.22 to 0.46, below 1, so repeats die away; the second echo also
        // repeats the first one's output.
        Echo(b, 0.13f, 0.22f + tier * 0.04f);
        if (tier >= 3) Echo(b, 0.071f, 0.18f);
        return Finish(b, 0.85f);
    }

    private enum Timbre { Sine, Pluck, Bell, Square }

    private static float[] Buf(double seconds) => new float[(int)(seconds * Rate)];

    private static float Attack(float t, float a) => t >= a ? 1f : t / a;

    /// <summary>
    /// Sums may exceed 1, which Finish evens out. The overtones of Bell and Pluck fade faster than
    /// the base tone, so a note starts bright and turns plain.
    /// </summary>
    private static float Osc(Timbre tb, float f, float t)
    {
        float ph = f * t;
        return tb switch
        {
            Timbre.Square => MathF.Sin(MathF.Tau * ph) + MathF.Sin(MathF.Tau * 3 * ph) / 3 + MathF.Sin(MathF.Tau * 5 * ph) / 5,
            Timbre.Bell => MathF.Sin(MathF.Tau * ph) + 0.35f * MathF.Sin(MathF.Tau * 2.76f * ph) * MathF.Exp(-t * 6) + 0.2f * MathF.Sin(MathF.Tau * 5.4f * ph) * MathF.Exp(-t * 12),
            Timbre.Pluck => MathF.Sin(MathF.Tau * ph) + 0.3f * MathF.Sin(MathF.Tau * 2 * ph) * MathF.Exp(-t * 8) + 0.1f * MathF.Sin(MathF.Tau * 3 * ph) * MathF.Exp(-t * 14),
            _ => MathF.Sin(MathF.Tau * ph),
        };
    }

    /// <summary>
    /// Adds to the buffer, so notes can overlap; what would run past its end is cut off. The start
    /// must not be negative. The last 40 ms ramp down to zero.
    /// </summary>
    private static void Note(float[] b, float start, float len, float freq, float amp, float decay, Timbre tb)
    {
        int s0 = (int)(start * Rate), n = (int)(len * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float release = Math.Clamp((len - t) / 0.04f, 0, 1);
            b[s0 + i] += Osc(tb, freq, t) * amp * MathF.Exp(-t * decay) * Attack(t, 0.003f) * release;
        }
    }

    /// <summary>
    /// Works forward in place and so reads samples that already hold echoes: with feedback 0.25 the
    /// repeats come at 0.25, 0.0625 and so on.
    /// </summary>
    private static void Echo(float[] b, float delay, float feedback)
    {
        int d = (int)(delay * Rate);
        for (int i = d; i < b.Length; i++) b[i] += b[i - d] * feedback;
    }

    /// <summary>
    /// Scales the loudest sample to Peak * level, e.g. 0.85 * 0.8 = 0.68 of full scale, before the
    /// fade.
    /// </summary>
    private static Sound Finish(float[] b, float level)
    {
        // The tiny floor keeps a silent buffer from dividing by zero.
        float max = 1e-6f;
        foreach (var v in b) max = Math.Max(max, MathF.Abs(v));
        float k = Peak * level / max;
        // short fade-out so the last sample is silent
        int fade = Math.Min(b.Length, Rate / 200);
        var o = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            // Over the last 220 samples (5 ms) the gain falls from 219/220 to exactly 0.
            float g = i >= b.Length - fade ? (b.Length - 1 - i) / (float)fade : 1f;
            o[i] = (short)Math.Clamp((int)MathF.Round(b[i] * k * g * 32767f), -32767, 32767);
        }
        return new Sound(Rate, o);
    }
}
