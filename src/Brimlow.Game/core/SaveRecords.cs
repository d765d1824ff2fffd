using Google.Protobuf;

namespace Brimlow.Core;

/// <summary>
/// The eight save records as one set, in save order. A background save gets a deep copy of this set,
/// taken on the main thread, so the worker never encodes a record while the game changes it.
/// </summary>
public sealed class SaveRecords
{
    public required Schemas.Inventory Inventory { get; init; }
    public required Player Player { get; init; }
    public required Market Market { get; init; }
    public required Schemas.Team Team { get; init; }
    public required Contracts Contracts { get; init; }
    public required GameSettings GameSettings { get; init; }
    public required Statistics Statistics { get; init; }
    public required Schemas.Quests Quests { get; init; }

    /// <summary>The save folder these records belong to, fixed when the set is taken (a background save keeps
    /// writing where it started even if the folder setting changes meanwhile).</summary>
    public string SaveFolder { get; init; } = Config.GAME_FILE_PATH;

    /// <summary>A new game's eight records (the folder defaults to the game's save folder).</summary>
    public static SaveRecords NewGame(string? folder = null) => new()
    {
        Inventory = ModelInitializer.InitInventory(),
        Player = ModelInitializer.InitPlayer(),
        Market = ModelInitializer.InitMarket(),
        Team = ModelInitializer.InitTeam(),
        Contracts = ModelInitializer.InitContracts(),
        GameSettings = ModelInitializer.InitGameSettings(),
        Statistics = ModelInitializer.InitStatistics(),
        Quests = ModelInitializer.InitQuests(),
        SaveFolder = folder ?? Config.GAME_FILE_PATH,
    };

    /// <summary>Makes these records the live ones of <paramref name="storage"/>.</summary>
    public void ApplyTo(StorageService storage)
    {
        storage.Inventory = Inventory;
        storage.Player = Player;
        storage.Market = Market;
        storage.Team = Team;
        storage.Contracts = Contracts;
        storage.GameSettings = GameSettings;
        storage.Statistics = Statistics;
        storage.Quests = Quests;
    }

    /// <summary>The live records of <paramref name="storage"/> (absent ones are created with their defaults).</summary>
    public static SaveRecords From(StorageService storage) => new()
    {
        Inventory = storage.Inventory,
        Player = storage.Player,
        Market = storage.Market,
        Team = storage.Team,
        Contracts = storage.Contracts,
        GameSettings = storage.GameSettings,
        Statistics = storage.Statistics,
        Quests = storage.Quests,
    };

    /// <summary>A copy of the live records of <paramref name="storage"/> for a background save: a deep copy of every
    /// record but the inventory, whose copy has its own list of the same (never changed in place) items. Main thread only.</summary>
    public static SaveRecords SnapshotOf(StorageService storage)
    {
        var live = From(storage);
        return new SaveRecords
        {
            Inventory = live.Inventory.SaveCopy(),
            Player = live.Player.Clone(),
            Market = live.Market.Clone(),
            Team = live.Team.Clone(),
            Contracts = live.Contracts.Clone(),
            GameSettings = live.GameSettings.Clone(),
            Statistics = live.Statistics.Clone(),
            Quests = live.Quests.Clone(),
            SaveFolder = live.SaveFolder,
        };
    }

    /// <summary>A deep copy of every record (unknown fields included; live-only events are not copied).</summary>
    public SaveRecords Clone() => new()
    {
        Inventory = Inventory.Clone(),
        Player = Player.Clone(),
        Market = Market.Clone(),
        Team = Team.Clone(),
        Contracts = Contracts.Clone(),
        GameSettings = GameSettings.Clone(),
        Statistics = Statistics.Clone(),
        Quests = Quests.Clone(),
        SaveFolder = SaveFolder,
    };

    /// <summary>Each record with its file name, in save order.</summary>
    public IEnumerable<(IMessage record, string saveFileName)> Files()
    {
        yield return (Inventory, Config.GAME_FILE_SAVE_INVENTORY);
        yield return (Player, Config.GAME_FILE_SAVE_PLAYER);
        yield return (Market, Config.GAME_FILE_SAVE_MARKET);
        yield return (Team, Config.GAME_FILE_SAVE_TEAM);
        yield return (Contracts, Config.GAME_FILE_SAVE_CONTRACTS);
        yield return (GameSettings, Config.GAME_FILE_SAVE_SETTINGS);
        yield return (Statistics, Config.GAME_FILE_SAVE_STATISTICS);
        yield return (Quests, Config.GAME_FILE_SAVE_QUESTS);
    }
}
