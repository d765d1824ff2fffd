using Brimlow.Scene;

namespace Brimlow.Core;

/// <summary>The save services and the start-up sequence; and the "_Plug" scene that loads the game.</summary>
public sealed class CoreFeature : IGameFeature
{
    // Storage first: its Awake clears the ready flag and the events before anyone subscribes.
    public void Build(SceneSlots slots)
    {
        slots.AddService<StorageService>();
        slots.AddService<PersistSaveSystem>();
        slots.AddService<RouitineInitiator>();
    }

    /// <summary>The first scene: it only loads "_Game".</summary>
    public static void BuildPlug(Engine.Scene scene) =>
        scene.Create(nameof(MainSceneLoader)).AddComponent<MainSceneLoader>();
}
