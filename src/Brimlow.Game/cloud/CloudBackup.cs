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

    private bool _busy;

    /// <summary>An operation is running.</summary>
    public bool IsBusy => _busy;

    /// <summary>The summary of the live save records, dated now.</summary>
    public BackupInfoJson GenBackupInfo()
    {
        var storage = StorageService.instance ?? throw new InvalidOperationException("No save records are loaded.");
        return BackupInfoJson.From(SaveRecords.From(storage));
    }

    /// <summary>Writes the records to disk, packs the save files and uploads them with the summary.</summary>
    public Task Save(Action onComplete, Action<Exception> onError, Action<float>? onProgressChanged)
    {
        if (!TryBegin(onError, out var sync)) return Task.CompletedTask;
        var folder = Config.GAME_FILE_PATH;
        Task upload;
        try
        {
            // A background save may be writing right now: let it finish, then write the current state, so the
            // archive holds one consistent state (no save can start meanwhile: saves start on this thread).
            PersistDataSerializer.WaitForRunningSave(PersistDataSerializer.LoadWaitLimit);
            if (PersistDataSerializer.IsSaving)
                throw new IOException("The save files are locked; nothing was backed up.");
            PersistSaveSystem.instance?.SaveSync();
            if (PersistSaveSystem.instance == null) PersistDataSerializer.Save();
            var info = GenBackupInfo();
            upload = sync.BackupAsync(folder, info, Reporter(onProgressChanged));
        }
        catch (Exception e)
        {
            upload = Task.FromException(e);
        }
        return Finish(upload, "Error when creating backup {0}", onComplete, onError);
    }

    /// <summary>Downloads the backup, checks it and puts it over the save folder. The save lock stays held on
    /// success, so nothing overwrites the restored files before the game reloads.</summary>
    public Task Load(Action onComplete, Action<Exception> onError, Action<float>? onProgressChanged)
    {
        if (!TryBegin(onError, out var sync)) return Task.CompletedTask;
        Task restore;
        try
        {
            PersistDataSerializer.CreateSaveFolderIfNotExists();
            restore = sync.RestoreAsync(Config.GAME_FILE_PATH, Reporter(onProgressChanged));
        }
        catch (Exception e)
        {
            restore = Task.FromException(e);
        }
        return Finish(restore, "Error when loading backup {0}", onComplete, onError);
    }

    private bool TryBegin(Action<Exception> onError, out BackupSync sync)
    {
        sync = null!;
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
        sync = new BackupSync(client, CloudConnection.TempFolder,
            string.IsNullOrWhiteSpace(backupZipFileName) || Path.GetFileName(backupZipFileName) != backupZipFileName ? CloudClient.BackupFileName : backupZipFileName);
        return true;
    }

    private async Task Finish(Task work, string errorFormat, Action onComplete, Action<Exception> onError)
    {
        Exception? failure = null;
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }
        Post(() =>
        {
            _busy = false;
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
