namespace Brimlow.Core;

/// <summary>Game-wide constants: save paths and tuning values.</summary>
public static class Config
{
#if DEBUG
    public const bool DEV = true;
    public const DebugLevel DEBUG_LEVEL = DebugLevel.Info;
#else
    public const bool DEV = false;
    public const DebugLevel DEBUG_LEVEL = DebugLevel.None;
#endif

    /// <summary>The save folder; the data folder comes from <see cref="GamePaths"/>.</summary>
    public static string GAME_FILE_PATH => GamePaths.SaveFolder;

    public const string GAME_FILE_SAVE_INVENTORY = "/inventory.dat";
    public const string GAME_FILE_SAVE_PLAYER = "/player.dat";
    public const string GAME_FILE_SAVE_MARKET = "/market.dat";
    public const string GAME_FILE_SAVE_TEAM = "/team.dat";
    public const string GAME_FILE_SAVE_CONTRACTS = "/contracts.dat";
    public const string GAME_FILE_SAVE_SETTINGS = "/settings.dat";
    public const string GAME_FILE_SAVE_STATISTICS = "/statistics.dat";
    public const string GAME_FILE_SAVE_QUESTS = "/quests.dat";

    public const int RANK_MAX = 40;

    private static readonly float[] _expForLevel = [0f, 500f, 1000f, 1500f, 2000f, 2500f];

    /// <summary>Experience per rank step (six entries).</summary>
    public static IReadOnlyList<float> EXP_FOR_LEVEL => _expForLevel;

    public const float EXP_FOR_CRATE = 50f;
    public const float EXP_FOR_CONTRACT = 50f;
    public const float MIN_PRICE_REWARD_GUN = 15f;
    public const int GANGSTER_RANK_MAX = 18;
    public const float GANGSTER_XP_FOR_SKILL = 200f;

    /// <summary>The store page of the game. A deployment setting: the build may supply it as assembly
    /// metadata "GooglePlayLink"; empty when none was supplied.</summary>
    public static string GOOGLE_PLAY_LINK { get; } = ReadDeploymentSetting("GooglePlayLink");

    private static string ReadDeploymentSetting(string key)
    {
        foreach (var attr in typeof(Config).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            if (attr is System.Reflection.AssemblyMetadataAttribute meta && meta.Key == key)
                return meta.Value ?? "";
        }
        return "";
    }
}
