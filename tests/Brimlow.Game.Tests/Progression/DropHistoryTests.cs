/*
 * Checks the drop statistics at three levels: through a crate opened on the real page, through
 * direct calls to DropHistory.Record, and through a backup written and read again. A simulation
 * separately compares the chances from TierChances with actual frequencies. The page test ties
 * these together, since it requires the expected share recorded per tier to equal those same
 * chances. Tests that need only records take them from LoadCatalogue instead of playing through
 * the pages.
 */
using Brimlow.Catalogue;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Game.Tests.Harness;
using Brimlow.Schemas;

namespace Brimlow.Game.Tests.Progression;

/// <summary>
/// The drop history: a crate opened through the real page adds its drop (source, tier, item, price paid, value, the
/// luck charge at the roll) and marks the skin found; the odds it records are what a million simulated openings give;
/// details stay bounded while the totals count everything; a backup carries it all.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DropHistoryTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";

    [Fact]
    public void Opening_a_crate_records_the_drop_with_the_odds_and_charge_of_its_roll_and_marks_the_skin_found()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var cell = CrateShopUI.instance!.CommunityCells[0];
        var crate = cell.CrateScriptable!;
        storage.Player.SetMoney(crate.Price + 50f);
        // Read back from storage, so the price paid can be checked as the real difference in
        // balance, whatever the crate charged.
        float moneyBefore = storage.Player.Money;
        storage.Market.ProbabilityCharge = 0.2f;
        // Taken after the charge is set and before the click, so these are the odds in force at
        // the roll.
        var odds = crate.TierChances(ProbabilityGenerator.instance!);
        game.Click(cell.Node.Path);
        game.RunFrames(20);
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");

        var stats = storage.Statistics;
        var drop = Assert.Single(stats.DropHistory);
        Assert.Equal(DropSource.Crate(crate.name), drop.Source);
        Assert.Equal(storage.Market.BufferItem!.ProtoName, drop.Item);
        Assert.Equal(moneyBefore - storage.Player.Money, drop.PricePaid, 3); // what was charged, in cents
        Assert.Equal(storage.Market.BufferItem.Price(), drop.Value, 3);
        Assert.Equal(0.2f, drop.LuckCharge);
        Assert.Contains(drop.Item, stats.FoundSkins);
        Assert.Equal(1, stats.DropsRecorded);
        // Expected adds up chances over drops, so after a single drop each tier's figure is just
        // its chance, compared to nine decimals.
        foreach (var (tier, chance) in odds)
            Assert.Equal(chance, stats.TierLuck.Single(l => l.Tier == tier.name).Expected, 9);
        Assert.Equal(1, stats.TierLuck.Single(l => l.Tier == drop.Tier).Received);
        Assert.Equal(drop.PricePaid, stats.MoneySpentOnCrates, 3);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_recorded_odds_match_a_million_simulated_openings_within_a_fifth_of_a_point_per_tier()
    {
        using var game = new GameTestHost();
        var generator = ProbabilityGenerator.instance!;
        var crates = CrateShopUI.instance!.CommunityCells.Concat(CrateShopUI.instance.SetCells).Select(c => c.CrateScriptable!).Take(3).ToList();
        foreach (float charge in new[] { 0f, 0.5f })
        {
            StorageService.instance!.Market.ProbabilityCharge = charge;
            foreach (var crate in crates)
            {
                var odds = crate.TierChances(generator);
                var run = CrateSimulation.Run(crate, generator, 1_000_000);
                foreach (var (tier, chance) in odds)
                {
                    double share = run.TierCounts.Single(t => t.Tier.name == tier.name).Count / (double)run.Openings;
                    // For independent openings the standard deviation of a share is at most
                    // sqrt(0.25 / 1,000,000) = 0.0005, so the tolerance of 0.002 is at least four
                    // deviations wide. Fewer openings would need a wider one.
                    Assert.True(Math.Abs(share - chance) < 0.002, $"{crate.name} at charge {charge}: {tier.name} came {share:P3}, the odds say {chance:P3}");
                }
            }
        }
    }

    [Fact]
    public void Details_stay_bounded_while_the_totals_and_the_found_skins_count_every_drop()
    {
        var catalogue = LoadCatalogue();
        var skins = catalogue.ItemsSkinned.Values.Take(30).ToList();
        var stats = new Statistics();
        var tiers = skins.Select(s => s.rarity).DistinctBy(r => r.name).ToList();
        // Equal chances that add up to 1, for example 0.25 each with four tiers, so n drops must
        // bring the expected total to n.
        var odds = tiers.Select(t => (t, 1.0 / tiers.Count)).ToList();
        // Goes past the limit twice over, so old details have to be dropped while the totals go on
        // counting.
        int n = DropHistory.MaxDetails * 2 + 7;
        for (int i = 0; i < n; i++)
        {
            var skin = skins[i % skins.Count];
            DropHistory.Record(stats, DropSource.Crate("x"), skin, new InventoryItem { ProtoName = skin.name, Quality = 0.5f }, 1f, 0f, odds);
        }
        // The list may run up to a tenth over the limit: with a limit of 1000, say, 2007 drops
        // must leave between 1000 and 1100 details.
        Assert.InRange(stats.DropHistory.Count, DropHistory.MaxDetails, DropHistory.MaxDetails * 11 / 10);
        Assert.Equal(skins[(n - 1) % skins.Count].name, stats.DropHistory[^1].Item); // the newest kept
        Assert.Equal(n, stats.DropsRecorded);
        Assert.Equal(n, stats.TierLuck.Sum(l => l.Received));
        Assert.Equal(n, stats.TierLuck.Sum(l => l.Expected), 6);
        // Each drop is recorded with a price of 1, so the money spent equals the number of drops.
        Assert.Equal(n, stats.MoneySpentOnCrates, 6);
        // The skins repeat in a cycle, so the found names are compared as sets, without regard to
        // order.
        Assert.Equal(skins.Select(s => s.name).ToHashSet(), stats.FoundSkins.ToHashSet());
    }

    [Fact]
    public void A_backup_brings_the_history_and_the_found_skins_to_another_device()
    {
        var catalogue = LoadCatalogue();
        var dir = Path.Combine(Path.GetTempPath(), "brimlow-history-" + Guid.NewGuid().ToString("N"));
        try
        {
            var records = SaveRecords.NewGame(dir);
            var skin = catalogue.ItemsSkinned.Values.First();
            // A reward costs nothing and is recorded without odds, unlike the crate drops above.
            DropHistory.Record(records.Statistics, DropSource.Reward, skin, new InventoryItem { ProtoName = skin.name, Quality = 0.3f }, 0f, 0.1f);
            var zip = Path.Combine(dir, "backup.zip");
            SaveArchive.PackRecords(records, new BackupInfoJson(), zip);
            var read = SaveArchive.Read(zip);
            var bytes = read.Files.Single(f => f.Name == "statistics.dat").Bytes;
            var restored = Statistics.Parser.ParseFrom(bytes);
            // Protobuf messages compare by value, so this covers every field of the statistics;
            // the two checks after it make sure the history was not simply empty on both sides.
            Assert.Equal(records.Statistics, restored);
            Assert.Equal(skin.name, Assert.Single(restored.DropHistory).Item);
            Assert.Contains(skin.name, restored.FoundSkins);
        }
        finally
        {
            // The folder may not exist if the test failed early, and deleting a missing one would
            // throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static AssetStorage LoadCatalogue()
    {
        // Reuses a live catalogue if there is one. Otherwise a game is started just to load it and
        // is disposed on return, so callers may read the records but cannot count on a running
        // game.
        if (AssetStorage.instance is { } live) return live;
        using var game = new GameTestHost();
        return AssetStorage.instance!;
    }
}
