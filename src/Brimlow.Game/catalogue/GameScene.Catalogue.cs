using Brimlow.Catalogue;

namespace Brimlow.Scene;

public static partial class GameScene
{
    // The translation tables first (pages read them from their first frame), then the catalogue
    // service, which starts loading the data catalog when the scene starts.
    static partial void BuildCatalogue(GameSceneContext ctx)
    {
        Localization.EnsureLoaded();
        ctx.AddService<AssetStorage>();
    }
}
