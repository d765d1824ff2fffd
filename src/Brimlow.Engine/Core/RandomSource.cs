namespace Brimlow.Engine;

/// <summary>Uniform random numbers for game rules.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;
    private readonly object _gate = new();

    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (_gate) return _random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        float t = Value;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    public float Value
    {
        get
        {
            // 2^24 + 1 steps so both ends of [0, 1] can come out.
            lock (_gate) return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }
}
