using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Progression;

namespace Brimlow.Game.Tests.Ui;

/// <summary>The money and fastspin plates and the message strip never cover a popup or the page title.</summary>
[Collection(GameCollection.Name)]
public class NoticePlacementTests
{
    private const string Header = "Canvas/RunningExpInfo";

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1240, 600)]
    public void Notices_keep_off_the_page_title_and_the_drop_popup(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var player = StorageService.instance!.Player;
        var header = game.Find(Header);

        // on the quests page: a money plate keeps off the title
        game.Click("Canvas/Tabs/TabButtonQuests");
        game.RunFrames(10);
        player.AddMoney(5f);
        game.RunFrames(20);
        Assert.NotNull(RunningExpInfo.instance!.ShownPlate);
        var title = game.Find("Canvas/Pages/PageQuests/Title").WorldRect;
        Assert.False(header.WorldRect.Overlaps(title), $"the plate {header.WorldRect} covers the page title {title}");
        Assert.True(header.WorldRect.Y >= 0 && header.WorldRect.Y + header.WorldRect.Height <= height);
        game.RunSeconds(4);

        // over a knife's drop popup at the height of its show: the plate keeps off the panel or goes under it
        game.Click("Canvas/Tabs/TabButtonCases");
        var popup = game.Get<DropLootPopup>("Canvas/Pages/PageCases/DropLootPopup");
        var knife = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.item_model.type.name == "knife");
        popup.ShowPopup(knife.GetRandomState(), 0f, null, withSound: false);
        game.RunSeconds(0.8);
        player.AddFastspins(2);
        for (int i = 0; i < 60; i++)
        {
            game.RunFrames(1);
            if (RunningExpInfo.instance.ShownPlate == null) continue;
            var panel = game.Find("Canvas/Pages/PageCases/DropLootPopup/Panel").WorldRect;
            bool under = game.Get<Canvas>(Header).SortOrder < game.Get<Canvas>("Canvas/Pages/PageCases/DropLootPopup").SortOrder;
            Assert.True(under || !header.WorldRect.Overlaps(panel), $"frame {i}: the plate {header.WorldRect} covers the popup {panel}");
        }
        popup.Sell();
        game.RunFrames(30);
        // back on the page, the plate keeps off its title again and is over the page, not under it
        Assert.False(header.WorldRect.Overlaps(game.Find("Canvas/Pages/PageCases/Title").WorldRect));
        Assert.Equal(30, game.Get<Canvas>(Header).SortOrder);
        game.AssertNoExceptions();
    }
}
