using System.Collections;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// Decides when the records are read and written: read once the catalogue is loaded; written in the
/// background whenever the application loses focus, is paused, or this service is disabled (shutdown,
/// reload). On quit the save runs on the main thread, so the files are on disk before the process ends.
/// </summary>
public sealed class PersistSaveSystem : BaseSingletonBehaviour<PersistSaveSystem>
{
    public const string PLUG_SCENE = "_Plug";

    /// <summary>The catalogue to wait for; when unset the service looks for one in its scene, and with none
    /// it loads on the frame after it starts (after every object of the scene has started).</summary>
    public ICatalogueReadiness? catalogue;

    private ICatalogueReadiness? _subscribed;
    private bool _savedOnQuit;

    /// <summary>Reads every record (waiting for a save that is still writing) and raises <c>OnLoaded</c>.</summary>
    public void Load() => PersistDataSerializer.Load();

    /// <summary>Saves on a thread-pool worker from a deep copy taken now; returns at once.</summary>
    public Task Save() => PersistDataSerializer.SaveInBackground();

    /// <summary>Saves on the calling thread; a failed write is thrown to the caller.</summary>
    public void SaveSync() => PersistDataSerializer.Save();

    /// <summary>Discards the running game and starts it again through the "_Plug" scene.</summary>
    public void ReloadGame() => Host.Scenes.LoadScene(PLUG_SCENE);

    protected override void Start()
    {
        var cat = catalogue ?? Node.Scene?.Root.GetComponentInChildren<ICatalogueReadiness>(includeInactive: true);
        if (cat == null)
        {
            StartRoutine(LoadNextFrame());
            return;
        }
        if (cat.IsLoaded)
        {
            Load();
            return;
        }
        _subscribed = cat;
        cat.OnPreloadComplete += OnCatalogueLoaded;
    }

    private IEnumerator LoadNextFrame()
    {
        yield return null;
        Load();
    }

    private void OnCatalogueLoaded()
    {
        Unsubscribe();
        Load();
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.OnPreloadComplete -= OnCatalogueLoaded;
        _subscribed = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnApplicationQuit()
    {
        // The process ends right after this: a background save could be cut off, so save here and now.
        PersistDataSerializer.WaitForRunningSave(PersistDataSerializer.LoadWaitLimit);
        try
        {
            SaveSync();
        }
        catch (Exception e)
        {
            Log.Err("Save on quit failed: " + e);
        }
        _savedOnQuit = true;
    }

    protected override void OnDisable()
    {
        if (_savedOnQuit) return;
        Save();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
