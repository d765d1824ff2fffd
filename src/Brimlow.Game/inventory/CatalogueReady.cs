using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>Runs scene data that names catalogue records (filter buttons of tiers and types) once the catalogue is loaded.</summary>
public sealed class CatalogueReady : Behaviour
{
    public Action<AssetStorage>? onLoaded;
    private bool _done;

    protected override void Start()
    {
        var storage = AssetStorage.instance;
        if (storage == null) return;
        if (storage.IsLoaded) Run(storage);
        else storage.OnPreloadComplete += () => Run(storage);
    }

    private void Run(AssetStorage storage)
    {
        if (_done) return;
        _done = true;
        try { onLoaded?.Invoke(storage); }
        catch (Exception e) { Brimlow.Core.Log.Err("Scene data of " + Node.Name + " failed: " + e.Message); }
    }
}
