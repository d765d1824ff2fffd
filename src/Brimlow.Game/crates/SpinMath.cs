using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Crates;

/// <summary>The movement of one spin: where the strip starts, where it stops and how long it takes.</summary>
public readonly record struct SpinMotion(float StartX, float TargetX, float Duration)
{
    /// <summary>The strip's horizontal position after <paramref name="elapsed"/> seconds (quadratic ease-out).</summary>
    public float PositionAt(float elapsed)
    {
        float t = Duration <= 0f ? 1f : Math.Clamp(elapsed / Duration, 0f, 1f);
        if (t >= 1f) return TargetX;
        return StartX + (TargetX - StartX) * SpinMath.EaseOutQuad(t);
    }
}

/// <summary>The rules of the spinner strip, apart from drawing it.</summary>
public static class SpinMath
{
    /// <summary>1 − (1 − t)²: starts fast and slows to a stop.</summary>
    public static float EaseOutQuad(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>
    /// The strip's items: <paramref name="gunsInLine"/> decorative items, the drop at index <paramref name="gunsInLine"/>,
    /// then decorative items up to <paramref name="gunsInLine"/> + <paramref name="gunsInLineTail"/> cells in all.
    /// A decorative pick that yields nothing is filled with the drop.
    /// </summary>
    public static void FillStrip(List<ItemSkinned> into, int gunsInLine, int gunsInLineTail, ItemSkinned droppedItem, Func<ItemSkinned?> decorative)
    {
        into.Clear();
        int total = gunsInLine + gunsInLineTail;
        for (int i = 0; i < total; i++)
            into.Add(i == gunsInLine ? droppedItem : decorative() ?? droppedItem);
    }

    /// <summary>Share of the cell width kept clear at each edge where the pointer never stops.</summary>
    public const float StopMargin = 0.12f;

    /// <summary>
    /// The largest distance from the cell's centre at which the pointer may stop: inside the cell, a margin
    /// (<see cref="StopMargin"/> of the width, at least 2 units while the cell is that wide) clear of its edges.
    /// </summary>
    public static float MaxStopOffset(float cellWidth)
    {
        float half = Math.Max(0f, cellWidth) * 0.5f;
        float margin = Math.Min(half, Math.Max(cellWidth * StopMargin, 2f));
        return half - margin;
    }

    /// <summary>
    /// Plans a spin onto the cell centred at local position <paramref name="cellX"/> with width <paramref name="cellWidth"/>:
    /// the pointer stops over the cell, never on or near its border, the strip starts up to half-way to the goal,
    /// and the duration varies by up to <paramref name="fluctuation"/> seconds either way.
    /// </summary>
    public static SpinMotion Plan(float cellX, float cellWidth, float baseSeconds, float fluctuation, IRandomSource random)
    {
        float reach = MaxStopOffset(cellWidth);
        float offset = Math.Clamp(random.Range(-reach, reach), -reach, reach);
        float goal = cellX + offset;
        float start = random.Range(0f, Math.Max(0f, goal * 0.5f));
        float duration = Math.Max(0f, baseSeconds + random.Range(-fluctuation, fluctuation));
        return new SpinMotion(-start, -goal, duration);
    }
}
