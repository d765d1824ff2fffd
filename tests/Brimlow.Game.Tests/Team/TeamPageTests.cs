using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.TeamPlay;

namespace Brimlow.Game.Tests.TeamPlay;

/// <summary>The team page in the whole game, driven by clicks.</summary>
public sealed class TeamPageTests
{
    private const string Page = "Canvas/Pages/PageTeam/Body";
    private const string Info = Page + "/GangsterInfo";
    private const string Match = Page + "/MatchArea";
    private const string Picker = Page + "/TeamInventory/Panel";

    private static InventoryItem Owned(ItemSkinned skin, float quality) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = InventoryItem.Types.GradeTag.Usual, Guid = Guid.NewGuid().ToString("D") };

    private static ItemSkinned RifleSkin(AssetStorage c, int skip = 0) =>
        c.ItemsSkinned.Values.Where(s => s.item_model.type.name == "rifle").OrderBy(s => s.basePrice).Skip(skip).First();

    [Fact]
    public void Hiring_equipping_and_playing_a_match_through_clicks()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        var team = storage.Team;
        var rifle = Owned(RifleSkin(catalogue), 0.1f);
        storage.Inventory.AddItem(rifle);
        storage.Inventory.AddItem(Owned(catalogue.ItemsSkinned.Values.First(s => s.item_model.type.name == "pistol"), 0.3f));
        storage.Player.SetMoney(300f);

        game.Click("Canvas/Tabs/TabButtonTeam");
        Assert.True(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI0"));
        Assert.Equal("Ghost", game.Text(Info + "/Name"));
        Assert.True(game.IsVisible(Info + "/HiredGroup"));
        Assert.True(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI0/HasUpgrades"));  // the rifle would fit

        // a free agent: hire button with the price, slots that cannot be pressed
        game.Click(Page + "/TeamMembersManager/TeamMemberUI1");
        Assert.Equal("Tank", game.Text(Info + "/Name"));
        Assert.True(game.IsVisible(Info + "/AvailableToHireGroup/ButtonHire"));
        Assert.Equal("$250", game.Text(Info + "/AvailableToHireGroup/ButtonHire/Price"));
        Assert.False(game.Get<Brimlow.Engine.UI.Button>(Info + "/Slots/InventorySlotRifle").Interactable);
        Assert.True(game.IsVisible("Canvas/Tabs/TabButtonTeam/BlinkStarCanHire"));
        game.Click(Info + "/AvailableToHireGroup/ButtonHire");
        Assert.True(team.Members[1].Hired);
        Assert.Equal(50f, storage.Player.Money);
        Assert.True(game.IsVisible(Info + "/HiredGroup"));
        Assert.False(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI1/AvailableToHire"));
        Assert.False(game.IsVisible("Canvas/Tabs/TabButtonTeam/BlinkStarCanHire"));  // next hire costs 1000

        // equip the rifle through the picker, then take it off and put it on again
        float baseIncome = team.Members[1].MatchIncome();
        game.Click(Info + "/Slots/InventorySlotRifle");
        Assert.True(game.IsVisible(Picker));
        var picker = TeamInventory.instance!;
        Assert.Equal(1, picker.VisibleCount);  // the pistol is not offered for the rifle slot
        var entry = picker.EntryOf(rifle)!;
        Assert.True(game.IsVisible(entry.betterAltMarker!));
        game.Click(entry.Node.Path);
        Assert.Same(rifle, team.Members[1].GetItemFromSlot("Rifle"));
        Assert.DoesNotContain(rifle, storage.Inventory.Items);
        Assert.True(game.IsVisible(Info + "/Slots/InventorySlotRifle/Equipped"));
        Assert.True(team.Members[1].MatchIncome() > baseIncome);
        Assert.Contains(team.Members[1].MatchIncome().FormatCurrency(true, true).Replace("<u><sup>", "").Replace("</sup></u>", ""),
            game.Text(Info + "/GangsterIncomeInfo"));

        entry = picker.EntryOf(rifle)!;
        Assert.True(entry.Equipped);
        game.Click(entry.Node.Path + "/ButtonUnequip");
        Assert.Null(team.Members[1].GetItemFromSlot("Rifle"));
        Assert.Single(storage.Inventory.Items, i => ReferenceEquals(i, rifle));
        game.Click(picker.EntryOf(rifle)!.Node.Path);
        Assert.Same(rifle, team.Members[1].GetItemFromSlot("Rifle"));
        Assert.Single(storage.Inventory.Items);
        game.Click(Picker + "/ButtonClose");
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(Picker));

        // play a match: the replay runs round by round, then the result waits to be collected
        game.Click(Match + "/MatchStateIdle/ButtonFindMatch");
        var pending = team.LastMatchInfo!;
        Assert.NotNull(pending);
        Assert.Equal(1, team.Stats.MatchesPlayed);
        Assert.Equal("1", game.Text(Match + "/MatchStateIdle/MatchInfoList/Stat0/Value"));
        Assert.False(game.IsVisible(Match + "/MatchStateIdle"));
        Assert.True(game.IsVisible(Match + "/MatchStatePlaying"));
        Assert.True(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        game.RunSeconds(3);
        Assert.False(game.IsVisible(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup"));
        Assert.True(game.RunUntil(() => game.IsVisible(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup"), maxFrames: 60 * 30));
        Assert.Equal(pending.ScoreMy.ToString(), game.Text(Match + "/MatchStatePlaying/WinsCounterMy"));
        Assert.Equal(pending.ScoreEnemy.ToString(), game.Text(Match + "/MatchStatePlaying/WinsCounterEnemy"));
        Assert.Equal(Translations.Translate(MatchResults.ResultKey(pending)), game.Text(Match + "/MatchStatePlaying/MatchStateFinished/ResultText"));
        game.RunSeconds(0.2);
        Assert.Contains(game.DrawnTexts(), t => t.Contains(Translations.Translate("IncomeReason/GangstersLevel").ToUpperInvariant(), StringComparison.Ordinal));

        float money = storage.Player.Money;
        float exp = storage.Player.Exp;
        game.Click(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup/ButtonTakeMatchMoney");
        Assert.Null(team.LastMatchInfo);
        Assert.Equal(money + MatchSimulation.TotalIncome(pending), storage.Player.Money, 3);
        Assert.Equal(exp + pending.Exp, storage.Player.Exp);
        Assert.True(game.IsVisible(Match + "/MatchStateIdle"));
        Assert.False(game.IsVisible(Match + "/MatchStatePlaying"));
        Assert.False(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        game.AssertNoExceptions();
    }
}
