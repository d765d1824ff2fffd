using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Crates;

namespace Brimlow.Benchmarks;

/// <summary>
/// The developer build's million-opening simulation on the shipped catalogue: one crate, no charging.
/// Goal: within 5x of <see cref="MinimalLoop"/>, the same random draws (tier, entry, wear and grade) with nothing
/// around them. The tier counts of the last run are printed beside the shares the roll's weights give.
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

    /// <summary>The same openings the way they were first written: each drop made into a full owned item (a new guid
    /// string each) and priced from it. Kept as the measure of what the plan saves.</summary>
    [Benchmark(Description = "1,000,000 openings making owned items")]
    public float MillionOpeningsWithOwnedItems()
    {
        float price = _crate.Price, money = 0f;
        for (int i = 0; i < CrateSimulation.DEFAULT_OPENINGS; i++)
        {
            var drop = _crate.GetRandomLoot(false, _generator);
            if (drop == null) break;
            var item = drop.GetRandomState();
            money += InventoryItemExt.PriceOf(drop, InventoryItemExt.QualityOf(item.Quality), item.Grade) - price;
        }
        return money;
    }

    /// <summary>The draws of a million openings alone: a tier from the cumulative table, an entry of it, a wear
    /// value and, for skins with a special grade, the grade draw; the sum takes the entry's base price.</summary>
    [Benchmark(Baseline = true, Description = "minimal loop of the same draws")]
    public float MinimalLoop()
    {
        var table = _generator.CopyTable(_crate.RareTiers, _crate.usesIncreasesProbs, out float sum);
        var entries = table.Select(t => _crate.AllGuns.Where(g => g.rarity.name == t.item.name).ToArray()).ToArray();
        var random = _generator.RandomSource;
        float money = 0f;
        for (int i = 0; i < CrateSimulation.DEFAULT_OPENINGS; i++)
        {
            float d = random.Range(0f, sum);
            int k = table.Length - 1;
            while (k > 0 && table[k].weightLimit > d) k--;
            var ofTier = entries[k];
            var record = ofTier[random.Range(0, ofTier.Length)];
            float q = random.Value;
            if ((record.hasStatTrak || record.hasSouvenir) && random.Value <= 0.1f) q += 1f;
            money += record.basePrice * q;
        }
        return money;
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
