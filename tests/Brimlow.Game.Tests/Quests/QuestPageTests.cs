using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.QuestSystem;

namespace Brimlow.Game.Tests.QuestTests;

/// <summary>The quests page in the whole game.</summary>
public class QuestPageTests
{
    private const string Page = "Canvas/Pages/PageQuests";
    private const string List = Page + "/Body/QuestsUI/Content";

    [Fact]
    public void A_fresh_game_shows_six_cards_easiest_first()
    {
        using var game = new GameTestHost();
        game.RunFrames(10);
        var quests = StorageService.instance!.Quests;
        Assert.Equal(6, quests.Items.Count);
        var cards = QuestsUI.instance!.CardsInOrder();
        Assert.Equal(6, cards.Count);
        var diffs = cards.Select(c => c.Quest!.Proto()!.difficulty).ToList();
        Assert.Equal([QuestDifficulty.Easy, QuestDifficulty.Easy, QuestDifficulty.Medium, QuestDifficulty.Medium, QuestDifficulty.Epic, QuestDifficulty.Legendary], diffs);
        Assert.Equal(6, quests.Items.Select(q => q.Proto()!.GetType()).Distinct().Count());
        game.Click("Canvas/Tabs/TabButtonQuests");
        game.RunFrames(30);
        Assert.True(game.IsVisible(List + "/" + cards[0].Node.Name));
        game.AssertNoExceptions();
    }
}
