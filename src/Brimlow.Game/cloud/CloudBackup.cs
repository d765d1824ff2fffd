using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>
/// Backs the save state up to the cloud and brings it back. Both operations start on the main thread and call
/// their callbacks on the main thread (through the main-thread queue); progress reports too. Only one runs at a
/// time. The cloud save popup is the caller; after a successful <see cref="Load"/> it reloads the game.
/// </summary>
public sealed class CloudBackup : BaseSingletonBehaviour<CloudBackup>
{
    /// <summary>Name of the archive, locally and in the cloud file store.</summary>
    public string backupZipFileName = CloudClient.BackupFileName;

    /// <summary>How long a transfer may go without progress before it fails (tests shorten it).</summary>
    public TimeSpan stallLimit = TransferWatch.DefaultStallLimit;

    private bool _busy;
    private TransferWatch? _watch;

    /// <summary>An operation is running.</summary>
    public bool IsBusy => _busy;

    /// <summary>The running transfer waits out a busy service and will try again (main thread); the next
    /// progress report follows when it does.</summary>
    public event Action? OnBusyRetry;

    /// <summary>Stops the running transfer; its error callback gets an <see cref="OperationCanceledException"/>.
    /// Once the restored files are being put in place it no longer stops anything.</summary>
    public void Cancel() => _watch?.Cancel();

    /// <summary>The summary of the copy kept by the last restore, or null while there is none.</summary>
    public static BackupInfoJson? BeforeRestoreInfo() => SaveArchive.ReadSummary(BackupSync.BeforeRestorePathIn(CloudConnection.TempFolder));

    /// <summary>The summary of the live save records, dated now.</summary>
    public BackupInfoJson GenBackupInfo()
    {
        var storage = StorageService.instance ?? throw new InvalidOperationException("No save records are loaded.");
        return BackupInfoJson.From(SaveRecords.From(storage));
    }

    /// <summary>Writes the records to disk, packs the save files and uploads them with the summary.</summary>
    public Task Save(Action onComplete, Action<Exception> onError, Action<float>? onProgressChanged)
    {
        if (!TryBegin(onError, out var sync, out var watch)) return Task.CompletedTask;
        var folder = Config.GAME_FILE_PATH;
        Task upload;
        try
        {
            // A background save may be writing right now: let it finish, then write the current state, so the
            // archive holds one consistent state (no save can start meanwhile: saves start on this thread).
            PersistDataSerializer.WaitForRunningSave(PersistDataSerializer.LoadWaitLimit);
            if (PersistDataSerializer.IsSaving)
                throw new IOException("The save files are locked; nothing was backed up.");
            if (PersistDataSerializer.SavingBlockedReason is { } blocked)
                throw new IOException("Nothing was backed up: " + blocked + ".");
            PersistSaveSystem.instance?.SaveSync();
            if (PersistSaveSystem.instance == null) PersistDataSerializer.Save();
            var info = GenBackupInfo();
            upload = sync.BackupAsync(folder, info, watch.Wrap(Reporter(onProgressChanged)), watch.Token);
        }
        catch (Exception e)
        {
            upload = Task.FromException(e);
        }
        return Finish(upload, watch, "Error when creating backup {0}", onComplete, onError);
    }

    /// <summary>Downloads the backup (the newest, or a kept <paramref name="generation"/>), checks it and puts it
    /// over the save folder, keeping the live records it replaces (saved or not) as the before-restore copy. The
    /// save lock stays held on success, so nothing overwrites the restored files before the game reloads.</summary>
    public Task Load(Action onComplete, Action<Exception> onError, Action<float>? onProgressChanged, long? generation = null)
    {
        if (!TryBegin(onError, out var sync, out var watch)) return Task.CompletedTask;
        Task restore;
        try
        {
            PersistDataSerializer.CreateSaveFolderIfNotExists();
            restore = sync.RestoreAsync(Config.GAME_FILE_PATH, watch.Wrap(Reporter(onProgressChanged)), watch.Token, generation, TakeLive);
        }
        catch (Exception e)
        {
            restore = Task.FromException(e);
        }
        return Finish(restore, watch, "Error when loading backup {0}", onComplete, onError);
    }

    /// <summary>Puts the copy kept by the last restore back, keeping the live records it replaces in its place.
    /// Nothing is transferred; the lock stays held on success like a restore.</summary>
    public Task UndoLastRestore(Action onComplete, Action<Exception> onError)
    {
        if (!TryBeginLocal(onError, out var watch)) return Task.CompletedTask;
        Task undo;
        try
        {
            PersistDataSerializer.CreateSaveFolderIfNotExists();
            undo = BackupSync.UndoLastRestoreIn(CloudConnection.TempFolder, Config.GAME_FILE_PATH, TakeLive, watch.Token);
        }
        catch (Exception e)
        {
            undo = Task.FromException(e);
        }
        return Finish(undo, watch, "Error when undoing the last restore {0}", onComplete, onError);
    }

    /// <summary>Brings back a local generation of the save (<paramref name="generationFolder"/>): every record is
    /// decoded first, then it goes in the way a restore does, one commit, keeping the live records it replaces as
    /// the before-restore copy so that "Undo last restore" puts them back. Needs no cloud. The lock stays held on
    /// success; the caller reloads the game.</summary>
    public Task BringBack(string generationFolder, Action onComplete, Action<Exception> onError)
    {
        if (!TryBeginLocal(onError, out var watch)) return Task.CompletedTask;
        Task work;
        try
        {
            PersistDataSerializer.CreateSaveFolderIfNotExists();
            var archive = SaveArchive.ReadFolder(generationFolder);
            work = BackupSync.InstallIn(CloudConnection.TempFolder, Config.GAME_FILE_PATH, archive, TakeLive, watch.Token);
        }
        catch (Exception e)
        {
            work = Task.FromException(e);
        }
        return Finish(work, watch, "Error when bringing back a saved generation {0}", onComplete, onError);
    }

    private bool TryBeginLocal(Action<Exception> onError, out TransferWatch watch)
    {
        watch = null!;
        if (_busy)
        {
            onError(new InvalidOperationException("A cloud transfer is already running."));
            return false;
        }
        _busy = true;
        watch = _watch = new TransferWatch(stallLimit);
        return true;
    }

    /// <summary>A copy of the live records, taken on the main thread (the copy the background save encodes).</summary>
    private Task<SaveRecords?> TakeLive()
    {
        var done = new TaskCompletionSource<SaveRecords?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                var storage = StorageService.instance;
                done.SetResult(storage is { IsInited: true } ? SaveRecords.SnapshotOf(storage) : null);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private bool TryBegin(Action<Exception> onError, out BackupSync sync, out TransferWatch watch)
    {
        sync = null!;
        watch = null!;
        if (_busy)
        {
            onError(new InvalidOperationException("A cloud transfer is already running."));
            return false;
        }
        var client = CloudConnection.Client;
        if (client == null)
        {
            onError(CloudConnection.SettingsError ?? new CloudException("bad_settings", "The cloud is not set up."));
            return false;
        }
        _busy = true;
        sync = NewSync(client);
        watch = _watch = new TransferWatch(stallLimit);
        var busyWatch = watch;
        _busyClient = client;
        _onClientBusy = wait =>
        {
            busyWatch.Waiting(wait);
            Post(() => OnBusyRetry?.Invoke());
        };
        client.OnBusyRetry += _onClientBusy;
        return true;
    }

    private CloudClient? _busyClient;
    private Action<TimeSpan>? _onClientBusy;

    private BackupSync NewSync(CloudClient client) => new(client, CloudConnection.TempFolder,
        string.IsNullOrWhiteSpace(backupZipFileName) || Path.GetFileName(backupZipFileName) != backupZipFileName ? CloudClient.BackupFileName : backupZipFileName);

    private async Task Finish(Task work, TransferWatch watch, string errorFormat, Action onComplete, Action<Exception> onError)
    {
        Exception? failure = null;
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = watch.Explain(e);
        }
        Post(() =>
        {
            _busy = false;
            if (_busyClient != null && _onClientBusy != null) _busyClient.OnBusyRetry -= _onClientBusy;
            _busyClient = null;
            _onClientBusy = null;
            if (ReferenceEquals(_watch, watch)) _watch = null;
            watch.Dispose();
            if (failure == null)
            {
                onComplete();
                return;
            }
            Log.Err(string.Format(System.Globalization.CultureInfo.InvariantCulture, errorFormat, failure));
            onError(failure);
        });
    }

    private TransferReporter Reporter(Action<float>? onProgressChanged) =>
        new(onProgressChanged == null ? null : p => Post(() => onProgressChanged(p)));

    private void Post(Action action)
    {
        var queue = Node?.Host?.Queue ?? GameRuntime.Host?.Queue;
        if (queue != null) queue.Post(action);
        else action();
    }
}
