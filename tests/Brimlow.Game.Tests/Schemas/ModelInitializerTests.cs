using Brimlow.Game.Tests.Harness;
using Brimlow.Core;

namespace Brimlow.Game.Tests.Schemas;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

[Collection(GameCollection.Name)]
public class ModelInitializerTests
{
    [Fact]
    public void New_game_records_hold_every_default()
    {
        var player = ModelInitializer.InitPlayer();
        Assert.Equal((20f, 10, 0f), (player.Money, player.Fastspins, player.Exp));

        var team = ModelInitializer.InitTeam();
        Assert.Equal(new[] { "Ghost", "Tank", "Vision", "Chad", "Joker" }, team.Members.Select(m => m.Name));
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, team.Members.Select(m => m.AvatarPath));
        Assert.Equal(new[] { true, false, false, false, false }, team.Members.Select(m => m.Hired));
        Assert.All(team.Members, m => { Assert.Equal(0f, m.Exp); Assert.Empty(m.Equip); });
        Assert.NotNull(team.Stats);
        Assert.Equal((0, 0), (team.Stats.MatchesPlayed, team.Stats.MatchesWon));
        Assert.Null(team.LastMatchInfo);
        Assert.Null(team.LastWinMatch);

        var settings = ModelInitializer.InitGameSettings();
        Assert.True(settings.SoundEnabled && settings.VibroEnabled);

        var before = DateTime.UtcNow.AddSeconds(-1);
        var stats = ModelInitializer.InitStatistics();
        var after = DateTime.UtcNow.AddSeconds(1);
        Assert.InRange(stats.FirstStart.ToDateTime(), before, after);
        Assert.InRange(stats.LastTimeRewardWatched.ToDateTime(), stats.FirstStart.ToDateTime(), after);
        Assert.Equal((0, 0, 0), (stats.OpenedSets, stats.OpenedCommunityCases, stats.QuestsCompleted));

        var market = ModelInitializer.InitMarket();
        Assert.Null(market.BufferItem);
        Assert.Equal((0f, 0f), (market.LastExpForCrate, market.ProbabilityCharge));
        var contracts = ModelInitializer.InitContracts();
        Assert.Null(contracts.BufferItem);
        Assert.Equal(0f, contracts.LastExpForTrade);
        Assert.Empty(ModelInitializer.InitInventory().Items);
        var quests = ModelInitializer.InitQuests();
        Assert.Empty(quests.Items);
        Assert.Null(quests.BufferItem);
    }

    [Fact]
    public void Every_call_returns_a_new_record()
    {
        var a = ModelInitializer.InitTeam();
        var b = ModelInitializer.InitTeam();
        a.Members[1].Hired = true;
        Assert.False(b.Members[1].Hired);
        Assert.NotSame(ModelInitializer.InitPlayer(), ModelInitializer.InitPlayer());
    }

    [Fact]
    public void Config_values()
    {
        Assert.Equal(new[] { 0f, 500f, 1000f, 1500f, 2000f, 2500f }, Config.EXP_FOR_LEVEL);
        Assert.Equal((40, 50f, 50f, 15f, 18, 200f),
            (Config.RANK_MAX, Config.EXP_FOR_CRATE, Config.EXP_FOR_CONTRACT, Config.MIN_PRICE_REWARD_GUN, Config.GANGSTER_RANK_MAX, Config.GANGSTER_XP_FOR_SKILL));
#if DEBUG
        Assert.Equal((true, DebugLevel.Info), (Config.DEV, Config.DEBUG_LEVEL));
#else
        Assert.Equal((false, DebugLevel.None), (Config.DEV, Config.DEBUG_LEVEL));
#endif
        var old = GamePaths.DataFolder;
        try
        {
            GamePaths.Use("/some/data");
            Assert.Equal("/some/data/userData", Config.GAME_FILE_PATH);
            Assert.Equal("/some/data/userData/player.dat", Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_PLAYER);
        }
        finally
        {
            GamePaths.Use(old);
        }
    }
}
