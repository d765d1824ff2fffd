namespace Brimlow.Progression;

/// <summary>Progress inside the current rank.</summary>
public readonly record struct XpInfo(float xpRequired, float xpHas)
{
    /// <summary><see cref="xpHas"/> / <see cref="xpRequired"/> within [0, 1]; 0 when nothing is required.</summary>
    public float GetExpProgress() => xpRequired == 0f ? 0f : Math.Clamp(xpHas / xpRequired, 0f, 1f);
}
