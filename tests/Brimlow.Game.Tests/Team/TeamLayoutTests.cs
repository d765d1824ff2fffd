/*
 * Opens the team page in three languages, at the designed and the largest text size, and measures
 * the laid-out nodes. One test puts an unclaimed match result into the save before the game starts
 * and compares the rectangles of the result area pair by pair; the other checks the names of the
 * equipment slots. Both set text size and language before they open the tab, and then measure the
 * labels with a wider character width. The language is shared static state, so each test sets it
 * back to English in a finally block.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Catalogue;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Google.Protobuf;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Game.Tests.Team;

/// <summary>What the team page shows keeps to its place in every language: nothing overlaps, nothing breaks in two.</summary>
[Collection(GameCollection.Name)]
public sealed class TeamLayoutTests
{
    private const string Page = "Canvas/Pages/PageTeam/Body";
    private const string Playing = Page + "/MatchArea/MatchStatePlaying";
    private const string Finished = Playing + "/MatchStateFinished";

    /// <summary>Bold capitals of the game's font are wider than the headless measurer's half an em.</summary>
    private static readonly MonoTextMeasurer BoldCaps = new() { CharWidth = 0.62f };

    /// <summary>
    /// The team is written to disk inside the configure callback, because the game has to find the
    /// result when it loads its saves. The caller disposes the host.
    /// </summary>
    private static GameTestHost WithPendingResult(LastMatch pending) => new(configure: _ =>
    {
        var team = ModelInitializer.InitTeam();
        team.LastMatchInfo = pending;
        Directory.CreateDirectory(Config.GAME_FILE_PATH);
        File.WriteAllBytes(Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_TEAM, team.ToByteArray());
    });

    /// <summary>The player's text size (100 as designed, 150 the largest).</summary>
    private static void TextSize(GameTestHost game, int percent)
    {
        // At 100 the field stays unset, which also covers a save that has no text size.
        if (percent == 100) return;
        StorageService.instance!.GameSettings.TextSize = percent;
        game.RunFrames(2);
    }

    /// <summary>
    /// Changing the language is followed by the revalidate event, which tells the texts to
    /// translate themselves again. No frame is run here; that is left to the caller.
    /// </summary>
    private static void Speak(string language)
    {
        Localization.Current.CurrentLanguage = language;
        StorageService.instance!.RaiseLanguageRevalidate();
    }

    /// <summary>
    /// Each language gets a different outcome (16:9 won, 15:15 drawn, 9:16 lost), and so a
    /// different result text, once at each text size.
    /// </summary>
    [Theory]
    [InlineData("en", 16, 9)]
    [InlineData("de", 15, 15)]
    [InlineData("ru", 9, 16)]
    [InlineData("en", 16, 9, 150)]
    [InlineData("de", 15, 15, 150)]
    [InlineData("ru", 9, 16, 150)]
    public void The_match_result_its_income_and_the_claim_button_do_not_overlap(string language, int my, int enemy, int textSize = 100)
    {
        var pending = new LastMatch { ScoreMy = my, ScoreEnemy = enemy, Exp = 20f, TeamExp = 20f, MapName = "Frostgate" };
        // An amount with four digits and decimals makes the income text long enough to press on
        // its neighbours.
        pending.IncomeReasons.Add(new LastMatch.Types.IncomeReason { Reason = "GangstersLevel", Income = 1234.56f });
        using var game = WithPendingResult(pending);
        try
        {
            TextSize(game, textSize);
            Speak(language);
            game.Click("Canvas/Tabs/TabButtonTeam");
            game.RunFrames(2);
            string[] parts = [Finished + "/ResultText", Finished + "/ClaimGroup/Currency", Finished + "/ClaimGroup/Income",
                Finished + "/ClaimGroup/ButtonTakeMatchMoney", Playing + "/BarMy", Playing + "/BarEnemy"];
            // Visibility comes first, since a hidden part could pass the overlap check without
            // being shown at all.
            foreach (var p in parts) Assert.True(game.IsVisible(p), p);
            for (int i = 0; i < parts.Length; i++)
                for (int j = i + 1; j < parts.Length; j++)
                {
                    var a = game.Find(parts[i]).WorldRect;
                    var b = game.Find(parts[j]).WorldRect;
                    Assert.False(a.Overlaps(b), $"{parts[i]} {a} overlaps {parts[j]} {b}");
                }
            var result = game.Get<Label>(Finished + "/ResultText");
            // Set only now, so the rectangles above come from the default measurer. At 0.62 em,
            // ten letters of size 20 take about 124 units instead of 100.
            result.Measurer = BoldCaps;
            Assert.Single(result.Layout.Lines);
            // Half a unit of slack absorbs rounding in the layout.
            Assert.True(result.Layout.Width <= result.Node!.Size.X + 0.5f, $"'{result.PlainText}' is wider than its box");
            game.AssertNoExceptions();
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    [InlineData("en", 150)]
    [InlineData("de", 150)]
    [InlineData("ru", 150)]
    public void Slot_names_stay_on_one_line_inside_their_slot(string language, int textSize = 100)
    {
        using var game = new GameTestHost();
        try
        {
            TextSize(game, textSize);
            Speak(language);
            game.Click("Canvas/Tabs/TabButtonTeam");
            var slots = game.Find(Page + "/GangsterInfo/Slots").Children.Where(c => c.Name.StartsWith("InventorySlot", StringComparison.Ordinal)).ToList();
            // Without this count an empty list would pass the loop below unchecked.
            Assert.Equal(7, slots.Count);
            foreach (var slot in slots)
            {
                var name = slot.Find("Name")!.GetComponent<Label>()!;
                name.Measurer = BoldCaps;
                Assert.True(name.Layout.Lines.Count == 1, $"{slot.Name}: '{name.PlainText}' breaks into {name.Layout.Lines.Count} lines");
                Assert.True(name.Layout.Width <= name.Node!.Size.X + 0.5f, $"{slot.Name}: '{name.PlainText}' is wider than the slot");
            }
            game.AssertNoExceptions();
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
    }
}
