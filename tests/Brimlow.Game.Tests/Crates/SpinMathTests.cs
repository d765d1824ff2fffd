/*
 * Tests the arithmetic of the crate spin without any scene: filling the strip, planning where it
 * stops, its motion over time and the tick sounds. The strip moves left, so positions are negative
 * and the tests negate them to compare with cell coordinates. Random plans are checked over many
 * seeded runs, and ShareRandom then pins the draws to the ends of their ranges.
 */
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Crates;

public class SpinMathTests
{
    [Fact]
    public void Strip_holds_the_drop_at_64_of_74_and_decorative_rolls_leave_the_charge()
    {
        var f = new CrateFixture();
        f.Market.ProbabilityCharge = 0.35f;
        var crate = f.FullCrate();
        var drop = CrateFixture.Gun("the-drop", f.Unusual);
        var strip = new List<ItemSkinned>();
        // Makes 64 decorative items, the drop at index 64 and 9 more after it, 74 in all. The
        // decorative rolls must not touch the charge set above.
        SpinMath.FillStrip(strip, 64, 10, drop, () => crate.GetRandomLoot(false, f.Generator));
        Assert.Equal(74, strip.Count);
        Assert.Same(drop, strip[64]);
        Assert.Equal(1, strip.Count(i => ReferenceEquals(i, drop)));
        Assert.All(strip.Take(64).Concat(strip.Skip(65)), i => Assert.Contains(i, crate.AllGuns));
        Assert.Equal(0.35f, f.Market.ProbabilityCharge);
    }

    [Fact]
    public void Plan_stops_over_the_cell_and_starts_at_most_half_way()
    {
        var random = new SystemRandomSource(3);
        for (int i = 0; i < 500; i++)
        {
            var m = SpinMath.Plan(cellX: 6400f, cellWidth: 100f, baseSeconds: 6f, fluctuation: 0.5f, random);
            // The cell spans 6350 to 6450, and the stop must stay at least 12 units inside either
            // edge.
            Assert.InRange(-m.TargetX, 6350f + 12f, 6450f - 12f);
            // The start offset is random too, but never beyond half of the way to the stop.
            Assert.InRange(-m.StartX, 0f, -m.TargetX * 0.5f);
            Assert.InRange(m.Duration, 5.5f, 6.5f);
            Assert.Equal(m.StartX, m.PositionAt(0f));
            Assert.Equal(m.TargetX, m.PositionAt(m.Duration));
        }
        var fast = SpinMath.Plan(6400f, 100f, 1f, 0.5f, random);
        Assert.InRange(fast.Duration, 0.5f, 1.5f);
        // Quadratic ease-out: three quarters of the way at half time.
        var motion = new SpinMotion(0f, -1000f, 6f);
        Assert.Equal(-750f, motion.PositionAt(3f), 3);
    }

    /// <summary>A random source that always draws the same share of every float range (0 its start, 1 its end).</summary>
    internal sealed class ShareRandom(float share) : IRandomSource
    {
        /// <summary>
        /// The upper bound is exclusive, so a share of 1 gives the last allowed value: 0 to 10
        /// yields 9. An empty range yields its minimum.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)((maxExclusive - minInclusive - 1) * share);
        public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * share;
        public float Value => share;
    }

    [Theory]
    [InlineData(0f, 240f)]
    [InlineData(1f, 240f)]
    [InlineData(0.5f, 240f)]
    [InlineData(0f, 280f)]
    [InlineData(1f, 280f)]
    [InlineData(0.999f, 3f)]
    [InlineData(1f, 1f)]
    public void The_stop_lands_inside_the_cell_clear_of_its_edges(float share, float cellWidth)
    {
        // Centre of cell 64, with a gap of 14 between cells: for a width of 240 that is 64 * 254 +
        // 120 = 16,376.
        float centre = 64 * (cellWidth + 14f) + cellWidth / 2f;
        var m = SpinMath.Plan(centre, cellWidth, 6f, 0.5f, new ShareRandom(share));
        float stop = -m.TargetX;
        Assert.InRange(stop, centre - cellWidth / 2f, centre + cellWidth / 2f);
        // Cells narrower than 20 need only hold the stop somewhere inside; the full margin is
        // checked from 20 up.
        if (cellWidth >= 20f)
        {
            float margin = cellWidth * SpinMath.StopMargin;
            Assert.InRange(stop, centre - cellWidth / 2f + margin - 1e-3f, centre + cellWidth / 2f - margin + 1e-3f);
        }
        Assert.Equal(m.TargetX, m.PositionAt(m.Duration));
    }

    [Fact]
    public void Ticks_are_at_least_a_quarter_second_apart_and_silent_while_hidden()
    {
        // Ease-out starts at twice the average speed, about 2,133 units a second or 21 cells, so
        // early on the time limit and not the cell pitch decides the ticks.
        var motion = new SpinMotion(0f, -6400f, 6f);
        const float dt = 1f / 60f;
        var gate = new TickGate(cellPitch: 100f, totalDuration: 6f);
        var ticks = new List<float>();
        int hiddenTicks = 0;
        for (int frame = 0; gate.IsRunning; frame++)
        {
            float t = frame * dt;
            // Hidden from second 2 to second 3, while the strip keeps moving.
            bool visible = t < 2f || t > 3f;
            if (gate.Step(dt, motion.PositionAt(t), visible))
            {
                ticks.Add(t);
                if (!visible) hiddenTicks++;
            }
        }
        Assert.Equal(0, hiddenTicks);
        // Without a fair number of ticks the spacing loop below would prove little.
        Assert.True(ticks.Count > 10);
        for (int i = 1; i < ticks.Count; i++) Assert.True(ticks[i] - ticks[i - 1] >= 0.25f - 1e-4f, $"ticks at {ticks[i - 1]} and {ticks[i]}");
        // Near the end the strip is slow: a tick per cell, further apart than the limit.
        Assert.True(ticks[^1] - ticks[^2] > 0.25f);
    }
}
