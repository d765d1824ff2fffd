/*
 * Simulates 200,000 openings of one crate from a seeded random source, compares the tier counts
 * with the expected shares, and then logs the same result into a capturing sink.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Game.Tests.Core;

namespace Brimlow.Game.Tests.Crates;

[Collection(GameCollection.Name)]
public class CrateSimulationTests
{
    [Fact]
    public void Tier_counts_match_the_roll_weights_and_the_charge_stays()
    {
        var f = new CrateFixture(new SystemRandomSource(7));
        f.Market.ProbabilityCharge = 0.5f;
        var crate = f.FullCrate(increased: true);
        crate.fixedPrice = 3f;
        const int n = 200_000;
        var result = CrateSimulation.Run(crate, f.Generator, n, (_, _, _) => 1f);
        var expected = CrateSimulation.ExpectedShares(crate, f.Generator);
        for (int k = 0; k < expected.Count; k++)
        {
            double p = expected[k].Probability;
            double sigma = Math.Sqrt(n * p * (1 - p));
            // Five standard deviations each way: a tier with p = 0.5 would have sigma 223.6 and
            // could be off by about 1,118 from 100,000.
            Assert.InRange(result.TierCounts[k].Count, n * p - 5 * sigma, n * p + 5 * sigma);
        }
        Assert.Equal(n, result.TierCounts.Sum(t => t.Count));
        // Each opening costs 3 and pays 1, so 200,000 of them make -400,000, the figure the log
        // must show too.
        Assert.Equal(-2f * n, result.Money, 0);
        Assert.Equal(0.5f, f.Market.ProbabilityCharge);

        var log = new FrameLogSink();
        Log.Sink = log;
        Log.Level = DebugLevel.Info;
        try { CrateSimulation.LogResult(result); }
        finally { Log.Sink = NullLogSink.Instance; }
        Assert.Equal(1, log.Count(LogKind.Info, "| common"));
        Assert.Equal(1, log.Count(LogKind.Info, "XXX: Money -400000"));
    }
}
