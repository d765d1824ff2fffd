using Brimlow.Core;

namespace Brimlow.Scene;

public static partial class GameScene
{
    // Storage first: its Awake clears the ready flag and the events before anyone subscribes.
    static partial void BuildCore(GameSceneContext ctx)
    {
        ctx.AddService<StorageService>();
        ctx.AddService<PersistSaveSystem>();
        ctx.AddService<RouitineInitiator>();
    }

    static partial void BuildPlugScene(GameSceneContext ctx)
    {
        ctx.Scene.Create(nameof(MainSceneLoader)).AddComponent<MainSceneLoader>();
    }
}
