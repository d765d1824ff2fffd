using Brimlow.Engine;

namespace Brimlow.Scene;

/// <summary>
/// Builds the game's scenes: what a scene editor would hold. Each subsystem adds its objects in
/// its own part of this class (GameScene.Core.cs, GameScene.Ui.cs, ...), in the order below.
/// </summary>
public static partial class GameScene
{
    public const string GameSceneName = "_Game";
    public const string PlugSceneName = "_Plug";

    /// <summary>Registers "_Game" and "_Plug" with the host.</summary>
    public static void Register(EngineHost host)
    {
        host.Scenes.Register(GameSceneName, BuildGame);
        host.Scenes.Register(PlugSceneName, BuildPlug);
    }

    private static void BuildGame(Engine.Scene scene)
    {
        var ctx = new GameSceneContext(scene);
        BuildCore(ctx);
        BuildCatalogue(ctx);
        BuildUi(ctx);
        BuildProgression(ctx);
        BuildCrates(ctx);
        BuildInventory(ctx);
        BuildTeam(ctx);
        BuildQuests(ctx);
        BuildCloud(ctx);
        BuildAds(ctx);
        BuildSettings(ctx);
        BuildDev(ctx);
    }

    private static void BuildPlug(Engine.Scene scene)
    {
        var ctx = new GameSceneContext(scene);
        BuildPlugScene(ctx);
    }

    static partial void BuildCore(GameSceneContext ctx);
    static partial void BuildCatalogue(GameSceneContext ctx);
    static partial void BuildUi(GameSceneContext ctx);
    static partial void BuildProgression(GameSceneContext ctx);
    static partial void BuildCrates(GameSceneContext ctx);
    static partial void BuildInventory(GameSceneContext ctx);
    static partial void BuildTeam(GameSceneContext ctx);
    static partial void BuildQuests(GameSceneContext ctx);
    static partial void BuildCloud(GameSceneContext ctx);
    static partial void BuildAds(GameSceneContext ctx);
    static partial void BuildSettings(GameSceneContext ctx);
    static partial void BuildDev(GameSceneContext ctx);
    static partial void BuildPlugScene(GameSceneContext ctx);
}

/// <summary>What the parts of the scene builder share while building one scene.</summary>
public sealed class GameSceneContext
{
    public GameSceneContext(Engine.Scene scene) => Scene = scene;

    public Engine.Scene Scene { get; }

    /// <summary>The node that holds the services (no drawing).</summary>
    public Node Services => _services ??= Scene.Create("Services");
    private Node? _services;

    /// <summary>Named nodes the parts hand to each other (the main canvas, the page roots...).</summary>
    public Dictionary<string, Node> Named { get; } = new(StringComparer.Ordinal);

    /// <summary>Creates a service object named after its behaviour under <see cref="Services"/>.</summary>
    public T AddService<T>() where T : Behaviour, new() => Services.CreateChild(typeof(T).Name).AddComponent<T>();
}
