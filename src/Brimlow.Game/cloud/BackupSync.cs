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
    public string BeforeRestorePath => Path.Combine(tempFolder, "before-restore" + Archiver.Extension);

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
        await client.Documents.SetAsync(CloudClient.SavesCollection, user.UserId, info.GetDict(), ct).ConfigureAwait(false);
    }

    /// <summary>Downloads the signed-in user's archive into <paramref name="localBackupZipPath"/>; the file is
    /// replaced only by a whole download whose MD5 matches.</summary>
    public async Task DownloadSaveFile(string localBackupZipPath, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        var user = client.Auth.CurrentUser
            ?? throw new CloudException(CloudException.NotSignedIn, "Cannot download file `" + localBackupZipPath + "` because has no auth user");
        var remote = RemotePath(user.UserId);
        Log.InfoAsync("Going to DOWNLOAD ZIP file from remote `" + remote + "`");
        await client.Files.DownloadAsync(remote, localBackupZipPath, progress, ct: ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Brings the cloud backup into <paramref name="saveFolder"/>: download (MD5 checked), decode every record of
    /// the archive, then take the save lock (waiting for a save that is writing, off the calling thread) and put
    /// the files in place. Any failure before the files are in place leaves the folder as it was and frees the
    /// lock. On success the lock stays held: the caller reloads the game, whose loading frees it.
    /// </summary>
    // The state a restore replaces stays on the device, so a restore made by mistake can be undone by hand.
    private void KeepLocalCopy(string saveFolder)
    {
        try
        {
            if (SaveArchive.FileNames.All(n => File.Exists(Path.Combine(saveFolder, n))))
                SaveArchive.Pack(saveFolder, BeforeRestorePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrAsync("Could not keep a copy of the local saves before the restore: " + e.Message);
        }
    }

    public async Task RestoreAsync(string saveFolder, IProgress<TransferProgress>? progress, CancellationToken ct = default)
    {
        Directory.CreateDirectory(tempFolder);
        await DownloadSaveFile(ZipPath, progress, ct).ConfigureAwait(false);
        var archive = SaveArchive.Read(ZipPath);
        await Task.Run(() => PersistDataSerializer.LockSaving(true), ct).ConfigureAwait(false);
        try
        {
            if (PersistDataSerializer.IsSaveRunning)
                throw new IOException("A save is still writing the save folder; the restore was stopped.");
            KeepLocalCopy(saveFolder);
            SaveArchive.Install(archive, saveFolder);
        }
        catch
        {
            PersistDataSerializer.LockSaving(false);
            throw;
        }
    }
}
