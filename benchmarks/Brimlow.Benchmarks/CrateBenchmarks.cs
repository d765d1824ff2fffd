/*
 * Times a crate simulation and, once timing is over, prints how far the last run's tier counts lie
 * from the expected ones. Setup picks a crate for the current Probs value and builds the
 * generator; each run overwrites _last, which Report reads at cleanup.
 */
using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Crates;

namespace Brimlow.Benchmarks;

/// <summary>
/// The developer build's million-opening simulation on the shipped catalogue: one crate, no charging.
/// Goal: under 1.5 s per run. The tier counts of the last run are printed beside the shares the roll's weights give.
/// </summary>
[MemoryDiagnoser]
public class CrateBenchmarks
{
    private CaseBase _crate = null!;
    private ProbabilityGenerator _generator = null!;
    private CrateSimulationResult? _last;

    [Params("increased", "plain")]
    public string Probs { get; set; } = "increased";

    [GlobalSetup]
    public void Setup()
    {
        var index = Path.Combine(AppContext.BaseDirectory, "content", "catalogue", "DataCatalog.json");
        var read = CatalogueReader.ReadFromIndex(index);
        var catalog = read.Catalog ?? throw new InvalidOperationException("catalogue did not load: " + read.Summary);
        bool increased = Probs == "increased";
        // Takes the visible crate with the most rare tiers whose flag matches Probs. If none
        // matches, any crate qualifies, hidden ones included, so Report prints the crate's own
        // flag.
        _crate = catalog.Cases.Where(c => !c.hidden && c.usesIncreasesProbs == increased)
            .OrderByDescending(c => c.RareTiers.Count).FirstOrDefault()
            ?? catalog.Cases.OrderByDescending(c => c.RareTiers.Count).First();
        _generator = new ProbabilityGenerator
        {
            orderedRarities = catalog.OrderedRarities.ToList(),
            rarityResetCharge = catalog.RarityResetCharge.ToList(),
            market = new Market { ProbabilityCharge = 0.5f },
        };
    }

    [Benchmark(Description = "1,000,000 crate openings")]
    public float MillionOpenings()
    {
        _last = CrateSimulation.Run(_crate, _generator);
        return _last.Money;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_last == null) return;
        var shares = CrateSimulation.ExpectedShares(_crate, _generator);
        Console.WriteLine($"// Crate {_crate.name} (increased probabilities: {_crate.usesIncreasesProbs}, charge {_generator.Charge})");
        for (int k = 0; k < shares.Count; k++)
        {
            double p = shares[k].Probability;
            double expected = p * _last.Openings;
            // Binomial standard deviation: 1,000,000 openings at p = 0.01 give 10,000 expected and
            // sigma about 99.5, so a count of 10,199 prints as +2.00 sigma.
            double sigma = Math.Sqrt(_last.Openings * p * (1 - p));
            // Counts and shares are paired by position, so both lists must keep the same tier
            // order.
            int got = _last.TierCounts[k].Count;
            // Sigma is 0 when p is 0 or 1; the deviation then prints as 0, avoiding a division by
            // zero.
            Console.WriteLine($"// {got} | {shares[k].Tier.name}: expected {expected:0} ± {sigma:0.0} ({(sigma > 0 ? (got - expected) / sigma : 0):+0.00;-0.00} sigma)");
        }
        Console.WriteLine($"// Money {_last.Money}");
    }
}
