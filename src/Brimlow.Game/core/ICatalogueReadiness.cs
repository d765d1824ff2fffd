namespace Brimlow.Core;

/// <summary>
/// What the save system needs to know of the item catalogue: records are read only once it is loaded.
/// The catalogue service of the game scene implements it; <see cref="PersistSaveSystem"/> finds it in its scene.
/// </summary>
public interface ICatalogueReadiness
{
    bool IsLoaded { get; }

    /// <summary>Raised on the main thread when the catalogue has been loaded.</summary>
    event Action OnPreloadComplete;
}
