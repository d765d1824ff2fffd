using System.Globalization;
using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>Reports of a transfer: each is logged from the main-thread queue ("Progress: {0} of {1} bytes
/// transferred") and handed on as a fraction from 0 to 1 when the total is known.</summary>
public sealed class TransferReporter(Action<float>? onProgressChanged) : IProgress<TransferProgress>
{
    public void Report(TransferProgress value)
    {
        Log.InfoAsync(string.Format(CultureInfo.InvariantCulture, "Progress: {0} of {1} bytes transferred", value.BytesTransferred, value.TotalBytes));
        if (value.TotalBytes != 0 && onProgressChanged != null)
            onProgressChanged((float)value.BytesTransferred / (float)value.TotalBytes);
    }
}

/// <summary>The transfer steps of the cloud backup, without any scene: packing and uploading a save folder with
/// its summary, and downloading, checking and installing an archive. Calls may complete on any thread.</summary>
public sealed class BackupSync(CloudClient client, string tempFolder, string backupZipFileName = CloudClient.BackupFileName)
{
    public CloudClient Client => client;

    /// <summary>The local archive: &lt;temp folder&gt;/backup.zip, used by both directions and left in place.</summary>
    public string ZipPath => Path.Combine(tempFolder, backupZipFileName);

    /// <summary>The archive's path in the cloud file store: saves/&lt;user id&gt;/backup.zip.</summary>
    public string RemotePath(string userId) =>
        backupZipFileName == CloudClient.BackupFileName ? CloudClient.BackupPath(userId) : CloudClient.SavesCollection + "/" + userId + "/" + backupZipFileName;

    /// <summary>The save files as they were before the last restore replaced them (kept until the next restore).</summary>
    public string BeforeRestorePath => BeforeRestorePathIn(tempFolder);

    /// <summary>Where the copy kept by the last restore lives in a temp folder.</summary>
    public static string BeforeRestorePathIn(string tempFolder) => Path.Combine(tempFolder, "before-restore" + Archiver.Extension);

    /// <summary>Packs the eight save files of <paramref name="saveFolder"/> and uploads them with the summary.
    /// The packing runs on the calling thread.</summary>
    public Task BackupAsync(string saveFolder, BackupInfoJson info, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        Directory.CreateDirectory(tempFolder);
        Log.Info("Start archiving folder `" + saveFolder + "` to temp backup `" + ZipPath + "`");
        SaveArchive.Pack(saveFolder, ZipPath);
        return UploadSaveFile(ZipPath, info, progress, ct);
    }

    /// <summary>Uploads the archive, then writes the summary document over the old one.</summary>
    public async Task UploadSaveFile(string localBackupZipPath, BackupInfoJson info, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        var user = client.Auth.CurrentUser
            ?? throw new CloudException(CloudException.NotSignedIn, "Cannot upload file `" + localBackupZipPath + "` because has no auth user");
        var remote = RemotePath(user.UserId);
        Log.InfoAsync("Going to upload ZIP file to remote `" + remote + "`");
        var stored = await client.Files.UploadAsync(remote, localBackupZipPath, progress, ct).ConfigureAwait(false);
        Log.InfoAsync(string.Format(CultureInfo.InvariantCulture, "Zip uploaded metadata: {0}, md5: {1}", stored, stored.Md5));
        var now = client.Auth.CurrentUser;
        if (now == null || now.UserId != user.UserId)
            throw new CloudException(CloudException.NotSignedIn, "Cannot sync save info because has no auth user");
        // Each kept generation carries its own summary, so the list of earlier backups can name them.
        await client.Files.SetGenerationSummaryAsync(remote, stored.Generation, info.GetDict(), ct).ConfigureAwait(false);
        await client.Documents.SetAsync(CloudClient.SavesCollection, user.UserId, info.GetDict(), ct).ConfigureAwait(false);
    }

    /// <summary>Downloads the signed-in user's newest archive into <paramref name="localBackupZipPath"/>; the file is
    /// replaced only by a whole download whose MD5 matches.</summary>
    public async Task DownloadSaveFile(string localBackupZipPath, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        var user = client.Auth.CurrentUser
            ?? throw new CloudException(CloudException.NotSignedIn, "Cannot download file `" + localBackupZipPath + "` because has no auth user");
        var remote = RemotePath(user.UserId);
        Log.InfoAsync("Going to DOWNLOAD ZIP file from remote `" + remote + "`");
        await client.Files.DownloadAsync(remote, localBackupZipPath, progress, ct: ct).ConfigureAwait(false);
    }

    /// <summary>The summary of the copy kept by the last restore, or null while there is none.</summary>
    public BackupInfoJson? BeforeRestoreInfo() => SaveArchive.ReadSummary(BeforeRestorePath);

    /// <summary>The kept generations of the signed-in user's backup, newest first, each with its summary (null
    /// for a generation stored without one).</summary>
    public async Task<IReadOnlyList<BackupGeneration>> ListGenerationsAsync(CancellationToken ct = default)
    {
        var user = client.Auth.CurrentUser
            ?? throw new CloudException(CloudException.NotSignedIn, "Cannot list the backups because has no auth user");
        var list = await client.Files.ListGenerationsAsync(RemotePath(user.UserId), ct).ConfigureAwait(false);
        return list.Select(f =>
        {
            BackupInfoJson? info = null;
            if (f.Summary != null)
            {
                try { info = BackupInfoJson.GetFromDict(f.Summary); }
                catch (Exception e) when (e is FormatException or InvalidCastException) { }
            }
            return new BackupGeneration(f.Generation, f.Updated, info);
        }).ToList();
    }

    /// <summary>Downloads the signed-in user's backup (the newest, or a kept <paramref name="generation"/>) and
    /// checks every record. Nothing in the save folder changes.</summary>
    public async Task<SaveArchive.Checked> FetchAsync(long? generation, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        Directory.CreateDirectory(tempFolder);
        var user = client.Auth.CurrentUser
            ?? throw new CloudException(CloudException.NotSignedIn, "Cannot download file `" + ZipPath + "` because has no auth user");
        var remote = RemotePath(user.UserId);
        Log.InfoAsync("Going to DOWNLOAD ZIP file from remote `" + remote + "`"
            + (generation is { } g ? " generation " + g.ToString(CultureInfo.InvariantCulture) : ""));
        await client.Files.DownloadAsync(remote, ZipPath, progress, generation, ct).ConfigureAwait(false);
        return SaveArchive.Read(ZipPath);
    }

    /// <summary>
    /// Brings the cloud backup (the newest, or a kept <paramref name="generation"/>) into
    /// <paramref name="saveFolder"/>: download (MD5 checked), decode every record, then install it
    /// (<see cref="InstallAsync"/>). Any failure before the files are in place leaves the folder as it was and
    /// frees the lock. On success the lock stays held: the caller reloads the game, whose loading frees it.
    /// </summary>
    public async Task RestoreAsync(string saveFolder, IProgress<TransferProgress>? progress, CancellationToken ct = default,
        long? generation = null, Func<Task<SaveRecords?>>? takeLive = null)
    {
        var archive = await FetchAsync(generation, progress, ct).ConfigureAwait(false);
        await InstallAsync(saveFolder, archive, takeLive, ct).ConfigureAwait(false);
    }

    /// <summary>Puts the copy kept by the last restore back (the same install as a restore, so the state it
    /// replaces is kept in its place and the undo can itself be undone).</summary>
    public Task UndoLastRestoreAsync(string saveFolder, Func<Task<SaveRecords?>>? takeLive = null, CancellationToken ct = default) =>
        UndoLastRestoreIn(tempFolder, saveFolder, takeLive, ct);

    /// <summary><see cref="UndoLastRestoreAsync"/> with the copy kept in <paramref name="tempFolder"/>; needs no cloud.</summary>
    public static Task UndoLastRestoreIn(string tempFolder, string saveFolder, Func<Task<SaveRecords?>>? takeLive = null, CancellationToken ct = default)
    {
        var kept = BeforeRestorePathIn(tempFolder);
        if (!File.Exists(kept))
            return Task.FromException(new FileNotFoundException("No copy of an earlier restore is kept.", kept));
        SaveArchive.Checked archive;
        try
        {
            archive = SaveArchive.Read(kept);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
        return InstallIn(tempFolder, saveFolder, archive, takeLive, ct);
    }

    /// <summary>
    /// Takes the save lock (waiting for a save that is writing, off the calling thread), keeps the state it is
    /// about to replace in <see cref="BeforeRestorePath"/>, then puts <paramref name="archive"/> in place as one
    /// commit. The kept state is what <paramref name="takeLive"/> returns once the lock is held (the live records,
    /// saved or not), or else the save files on disk. Cancelling stops it only before anything changed. When the
    /// copy cannot be written nothing is installed. On success the lock stays held.
    /// </summary>
    public Task InstallAsync(string saveFolder, SaveArchive.Checked archive, Func<Task<SaveRecords?>>? takeLive, CancellationToken ct = default) =>
        InstallIn(tempFolder, saveFolder, archive, takeLive, ct);

    /// <summary><see cref="InstallAsync"/> keeping the replaced state in <paramref name="tempFolder"/>; needs no cloud
    /// (a local generation brought back goes the same way, with the same undo).</summary>
    public static async Task InstallIn(string tempFolder, string saveFolder, SaveArchive.Checked archive, Func<Task<SaveRecords?>>? takeLive, CancellationToken ct = default)
    {
        var beforeRestorePath = BeforeRestorePathIn(tempFolder);
        ct.ThrowIfCancellationRequested();
        await Task.Run(() => PersistDataSerializer.LockSaving(true), CancellationToken.None).ConfigureAwait(false);
        try
        {
            if (PersistDataSerializer.IsSaveRunning)
                throw new IOException("A save is still writing the save folder; the restore was stopped.");
            var live = takeLive == null ? null : await takeLive().ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            await Task.Run(() =>
            {
                // The copy of an earlier restore stays aside until this one is in place: a restore or undo that
                // fails keeps it, so the player can still go back to it.
                Directory.CreateDirectory(tempFolder);
                var earlier = beforeRestorePath + SaveCommit.PREVIOUS_SUFFIX;
                bool hadEarlier = File.Exists(beforeRestorePath);
                if (hadEarlier) File.Move(beforeRestorePath, earlier, overwrite: true);
                try
                {
                    KeepReplacedState(beforeRestorePath, saveFolder, live);
                    ct.ThrowIfCancellationRequested();
                    SaveArchive.Install(archive, saveFolder);
                }
                catch
                {
                    if (hadEarlier) File.Move(earlier, beforeRestorePath, overwrite: true);
                    else TryDelete(beforeRestorePath);
                    throw;
                }
                if (hadEarlier) TryDelete(earlier);
            }, CancellationToken.None).ConfigureAwait(false);
        }
        catch
        {
            PersistDataSerializer.LockSaving(false);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The state a restore replaces stays on the device, so a restore made by mistake can be undone.
    private static void KeepReplacedState(string beforeRestorePath, string saveFolder, SaveRecords? live)
    {
        try
        {
            if (live == null)
            {
                if (!SaveArchive.FileNames.All(n => File.Exists(Path.Combine(saveFolder, n))))
                {
                    Log.InfoAsync("No save records to keep before the restore");
                    return;
                }
                live = SaveArchive.ToRecords(SaveArchive.ReadFolder(saveFolder), saveFolder);
            }
            SaveArchive.PackRecords(live, BackupInfoJson.From(live), beforeRestorePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new IOException("Could not keep a copy of the game on this device before the restore (" + e.Message + "); nothing was restored.", e);
        }
    }
}

/// <summary>A kept generation of the cloud backup: its number, when it was stored, and its summary (null
/// when it was stored without one).</summary>
public sealed record BackupGeneration(long Generation, DateTimeOffset Updated, BackupInfoJson? Info);
