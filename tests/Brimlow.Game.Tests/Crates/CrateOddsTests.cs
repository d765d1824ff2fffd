/*
 * Compares the chances the crate preview prints with what the generator really rolls. The printed
 * side is read back from the labels, and the rolled side is counted over a million draws that
 * leave the charge unchanged. The comparison runs at half charge and again after an opening has
 * moved the charge, so a preview that fails to refresh is caught. Other tests cover the rounding
 * of the percentages and the texts on the buttons and the list.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Crates;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the game is
/// reached through static instances.
/// </summary>
[Collection(GameCollection.Name)]
public class CrateOddsTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";

    /// <summary>The tier chances the preview shows, read back from its labels.</summary>
    private static Dictionary<string, double> ShownPercents(GameTestHost game)
    {
        var odds = game.Get<CrateOdds>(Preview + "/CrateOdds");
        var shown = new Dictionary<string, double>();
        // Inactive rows are skipped, since they may hold no current chance.
        foreach (var row in odds.rows.Where(r => r.node.ActiveSelf))
        {
            string text = row.text.PlainText;
            // Splits a label such as "Rare 16.01 %" into the name and the number; any other shape
            // fails with the label's text.
            var m = System.Text.RegularExpressions.Regex.Match(text, @"^(.*)\s+([0-9.]+) %$");
            Assert.True(m.Success, text);
            // The label carries a translated name, so it is mapped back to the tier. Single throws
            // if two shown tiers share a translation.
            var tier = odds.Shown.Single(s => s.Tier.locName.GetCurrentTranslation() == m.Groups[1].Value.Trim()).Tier;
            shown[tier.name] = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return shown;
    }

    /// <summary>The roll's own frequencies over a million draws at the current charge (the charge is left alone).</summary>
    private static Dictionary<string, double> Simulated(CaseBase crate, ProbabilityGenerator generator)
    {
        const int n = 1_000_000;
        var counts = new Dictionary<string, int>();
        float before = generator.Charge;
        for (int i = 0; i < n; i++)
        {
            // With willChargeChanged false each draw sees the same odds; otherwise the charge
            // would drift during the count and the frequencies would mix many states.
            var tier = generator.GetLuckyRarity(crate.RareTiers, crate.usesIncreasesProbs, willChargeChanged: false)!;
            counts[tier.name] = counts.GetValueOrDefault(tier.name) + 1;
        }
        Assert.Equal(before, generator.Charge);
        return counts.ToDictionary(kv => kv.Key, kv => kv.Value * 100.0 / n);
    }

    private static void AssertMatches(Dictionary<string, double> shown, Dictionary<string, double> simulated)
    {
        Assert.Equal(100.0, shown.Values.Sum(), 6);
        foreach (var (tier, pct) in simulated) Assert.True(shown.ContainsKey(tier), "no row for " + tier);
        // For a million draws the standard deviation is at most 0.05 points (at a chance of 50 %),
        // so 0.2 allows four of them. A tier that was never drawn counts as 0 and passes only if
        // its label shows 0.2 or less.
        foreach (var (tier, pct) in shown)
            Assert.True(Math.Abs(pct - simulated.GetValueOrDefault(tier)) <= 0.2, $"{tier}: shown {pct} %, simulated {simulated.GetValueOrDefault(tier)} %");
    }

    [Fact]
    public void The_shown_tier_chances_match_a_million_rolls_before_and_after_an_opening()
    {
        using var game = new GameTestHost();
        // The crate must be open to a new player, and its odds must depend on the charge, or the
        // opening below would change no label.
        var crate = AssetStorage.instance!.CasesBase.Values.First(c => !c.hidden && c.usesIncreasesProbs && c.opensAtRank.index <= 1);
        var storage = StorageService.instance!;
        var generator = ProbabilityGenerator.instance!;
        // half charged: the opening either adds to it or resets it, so the numbers must move
        storage.Market.ProbabilityCharge = 0.5f;
        storage.Player.SetMoney(100f);
        // Selected after the charge is set, so the preview builds its first labels from 0.5.
        CrateShopUI.instance!.CommunityCells.First(c => ReferenceEquals(c.CrateScriptable, crate)).SelectPress();
        game.RunFrames(5);

        var before = ShownPercents(game);
        AssertMatches(before, Simulated(crate, generator));
        Assert.Contains("50", game.Text(Preview + "/CrateOdds/LuckCharge"));

        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
        Assert.NotEqual(0.5f, generator.Charge);
        game.RunFrames(2);
        var after = ShownPercents(game);
        AssertMatches(after, Simulated(crate, generator));
        Assert.NotEqual(before, after);

        // each listed item's chance is its tier's share: an item of the most common tier
        var scroll = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll");
        var cell = scroll.SpawnedCells.OfType<ItemDroppedUI>().Last();
        var item = cell.gunAva!.Item!;
        // A tier at 80 % with four entries gives each item 20 %. The division by 100 below turns
        // this percentage into the fraction FormatChance takes.
        double expected = after[item.rarity.name] / crate.AllGuns.Count(g => g.rarity.name == item.rarity.name);
        Assert.Equal(CrateOdds.FormatChance(expected / 100.0), cell.textChance!.Text);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Three thirds round to 33.33 each, 99.99 in all, and the first entry takes the missing 0.01.
    /// A chance of 0.001 % rounds to 0 while its partner becomes 100. The sum is a decimal, so it
    /// can be compared exactly.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5, 0.25, 0.25 }, new[] { "50", "25", "25" })]
    [InlineData(new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 }, new[] { "33.34", "33.33", "33.33" })]
    [InlineData(new[] { 0.00001, 0.99999 }, new[] { "0", "100" })]
    [InlineData(new[] { 1.0 }, new[] { "100" })]
    public void Rounded_percentages_add_up_to_a_hundred(double[] chances, string[] expected)
    {
        var p = CrateOdds.Percentages(chances);
        Assert.Equal(100m, p.Sum());
        Assert.Equal(expected, p.Select(x => x.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Open_buttons_say_their_cost_and_the_list_its_length()
    {
        using var game = new GameTestHost();
        var cell = CrateShopUI.instance!.CommunityCells[0];
        cell.SelectPress();
        game.RunFrames(5);
        var crate = cell.CrateScriptable!;
        string open = game.Text(Preview + "/CrateButtonsBlock/ButtonOpenCrate/Label");
        Assert.Equal(Translations.Translate("Cases/Open").ToUpperInvariant() + " " + crate.Price.FormatCurrency(true, true).Replace("<u><sup>", "").Replace("</sup></u>", ""), open);
        Assert.EndsWith(" 1", game.Text(Preview + "/CrateButtonsBlock/ButtonOpenCrateFast/Label"));
        // The title counts cells, not guns, so unusual items that share a cell count once.
        int cells = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll").SpawnedCells.Count;
        Assert.Equal(cells + " items", game.Text(Preview + "/ContentTitle/ItemCount"));
        game.AssertNoExceptions();
    }
}
