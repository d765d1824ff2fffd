using Brimlow.Ads;
using Brimlow.Cloud;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Dev;
using Brimlow.Engine;
using Brimlow.Inventory;
using Brimlow.Progression;
using Brimlow.Quests;
using Brimlow.Team;
using Brimlow.UI;
using Brimlow.UI.Settings;

namespace Brimlow.Scene;

/// <summary>
/// The composition root: the game's two scenes and the features that build "_Game", in order. Each feature builds
/// and wires its own objects into the slots it is handed; the order below is the order in which services wake and
/// subscribe to the start-up events (storage first, so its Awake clears the ready flag before anyone subscribes),
/// never the order of anything on screen (settings rows state their own places).
/// </summary>
public static class GameScene
{
    public const string GameSceneName = "_Game";
    public const string PlugSceneName = "_Plug";

    /// <summary>The features of "_Game", in build order.</summary>
    public static IGameFeature[] Features() =>
    [
        new CoreFeature(),
        new CatalogueFeature(),
        new ShellFeature(),
        new ProgressionFeature(),
        new CratesFeature(),
        new InventoryFeature(),
        new TeamFeature(),
        new QuestsFeature(),
        new CloudFeature(),
        new AdsFeature(),
        new SettingsFeature(),
        new DevFeature(),
    ];

    /// <summary>Registers "_Game" and "_Plug" with the host.</summary>
    public static void Register(EngineHost host)
    {
        host.Scenes.Register(GameSceneName, BuildGame);
        host.Scenes.Register(PlugSceneName, CoreFeature.BuildPlug);
    }

    private static void BuildGame(Engine.Scene scene)
    {
        var slots = new SceneSlots(scene);
        foreach (var feature in Features()) feature.Build(slots);
#if DEBUG
        foreach (var wire in Wiring.FindMissing(scene)) Log.Err("Scene wiring: " + wire);
#endif
    }
}
