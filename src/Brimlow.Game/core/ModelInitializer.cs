/*
 * Supplies the starting records PersistDataSerializer uses when a save file is missing or cannot
 * be decoded. InitTeam assembles its roster through InitTeamMember, which RepairTeam also calls to
 * restore absent members. No state is kept between calls.
 */
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Core;

/// <summary>Default records of a new game. Every call returns a new record.</summary>
public static class ModelInitializer
{
    /// <summary>
    /// RepairTeam matches saved members by these names, so renaming one makes old saves gain an
    /// extra member; fewer than TEAM_SIZE entries would make InitTeam throw.
    /// </summary>
    private static readonly string[] _teamNames = ["Ghost", "Tank", "Vision", "Chad", "Joker"];

    public const int TEAM_SIZE = 5;

    public static Schemas.Inventory InitInventory() => new();

    public static Player InitPlayer() => new() { Money = 20f, Fastspins = 10, Exp = 0f };

    public static Market InitMarket() => new() { LastExpForCrate = 0f, ProbabilityCharge = 0f };

    public static Schemas.Team InitTeam()
    {
        var team = new Schemas.Team { Stats = new Schemas.Team.Types.MatchOverallStats() };
        for (int i = 0; i < TEAM_SIZE; i++)
            team.Members.Add(InitTeamMember(i));
        // InitTeamMember hires nobody, so without this a new team would have no hired member.
        team.Members[0].Hired = true;
        return team;
    }

    public static TeamMember InitTeamMember(int index) => new()
    {
        Name = _teamNames[index],
        AvatarPath = index.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Exp = 0f,
        Hired = false,
    };

    public static Contracts InitContracts() => new() { LastExpForTrade = 0f };

    public static GameSettings InitGameSettings() => new() { SoundEnabled = true, VibroEnabled = true };

    public static Statistics InitStatistics()
    {
        // FromDateTime accepts only UTC times; DateTime.Now would throw here.
        var stats = new Statistics { FirstStart = Timestamp.FromDateTime(DateTime.UtcNow) };
        stats.OpenedSets = 0;
        stats.OpenedCommunityCases = 0;
        stats.LastTimeRewardWatched = Timestamp.FromDateTime(DateTime.UtcNow);
        stats.QuestsCompleted = 0;
        return stats;
    }

    public static Schemas.Quests InitQuests() => new();
}
