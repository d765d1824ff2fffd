using Brimlow.Scene;

namespace Brimlow.Catalogue;

/// <summary>The translation tables and the catalogue service.</summary>
public sealed class CatalogueFeature : IGameFeature
{
    // The translation tables first (pages read them from their first frame), then the catalogue
    // service, which starts loading the data catalog when the scene starts.
    public void Build(SceneSlots slots)
    {
        Localization.EnsureLoaded();
        slots.AddService<AssetStorage>();
    }
}
