using System.Collections;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// Decides when the records are read and written: read once the catalogue is loaded; written in the
/// background whenever the application loses focus, is paused, or this service is disabled (shutdown,
/// reload). On quit the save runs on the main thread, so the files are on disk before the process ends.
/// <para>Saving also follows play: every frame a <see cref="SaveStamp"/> of the records is compared with the
/// one of the last save, and a change is saved in the background once it has rested
/// <see cref="saveAfterChangeSeconds"/>, at most one save per <see cref="minSecondsBetweenSaves"/>, so a crash
/// loses at most the last moments of play.</para>
/// </summary>
public sealed class PersistSaveSystem : BaseSingletonBehaviour<PersistSaveSystem>
{
    public const string PLUG_SCENE = "_Plug";

    /// <summary>The catalogue to wait for; when unset the service looks for one in its scene, and with none
    /// it loads on the frame after it starts (after every object of the scene has started).</summary>
    public ICatalogueReadiness? catalogue;

    /// <summary>Seconds a change rests before its save, so changes made together (a sale's money and item) go
    /// into one save.</summary>
    public float saveAfterChangeSeconds = 0.25f;

    /// <summary>Least seconds between two saves made for changes while play goes on.</summary>
    public float minSecondsBetweenSaves = 1f;

    /// <summary>Seconds to wait after a save that failed before trying again for the changes it held.</summary>
    public float retryFailedSaveSeconds = 5f;

    private ICatalogueReadiness? _subscribed;
    private bool _savedOnQuit;

    private double _changedAt = -1;
    private double _nextSaveAt;
    private Task? _running;

    /// <summary>Reads every record (waiting for a save that is still writing) and raises <c>OnLoaded</c>.</summary>
    public void Load()
    {
        PersistDataSerializer.Load();
        // What the folder holds now: only later changes are saved as you play.
        if (StorageService.instance is { IsInited: true } storage) PersistDataSerializer.NoteSaved(SaveStamp.Of(storage));
    }

    /// <summary>Saves on a thread-pool worker from a deep copy taken now; returns at once.</summary>
    public Task Save()
    {
        var task = PersistDataSerializer.SaveInBackground();
        _running = task;
        _changedAt = -1;
        _nextSaveAt = Now() + minSecondsBetweenSaves;
        return task;
    }

    private double Now() => Node?.Host?.Clock.RealTimeSeconds ?? 0;

    protected override void Update()
    {
        var storage = StorageService.instance;
        if (storage == null || !storage.IsInited || PersistDataSerializer.SavedStamp is not { } saved) return;
        double now = Now();
        if (_running is { IsCompleted: true })
        {
            _running = null;
            // The previous save stands: the changes it held are still to be saved, after a pause.
            if (PersistDataSerializer.LastSaveFailed) _nextSaveAt = now + retryFailedSaveSeconds;
        }
        if (SaveStamp.Of(storage) == saved)
        {
            _changedAt = -1;
            return;
        }
        if (_changedAt < 0) _changedAt = now;
        if (now < _changedAt + saveAfterChangeSeconds || now < _nextSaveAt || _running != null
            || PersistDataSerializer.IsSaving || PersistDataSerializer.SavingBlockedReason != null) return;
        Save();
    }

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
