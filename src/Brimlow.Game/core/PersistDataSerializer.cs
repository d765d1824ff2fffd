using System.Globalization;
using Google.Protobuf;

namespace Brimlow.Core;

/// <summary>
/// Reads the eight save records from the save folder and writes them back.
/// <para>One save is one commit (<see cref="SaveCommit"/>): the eight files become visible together or not at
/// all, so a crash leaves either the whole previous save or the whole new one, never a cut file or a mix.
/// A file that fails to decode is renamed to "&lt;file&gt;.&lt;UTC time&gt;.corrupt" so no later save destroys it.</para>
/// <para>The save lock (<see cref="IsSaving"/>) is process-wide and survives a reload of the game scene.</para>
/// </summary>
public static class PersistDataSerializer
{
    public const string TEMP_SUFFIX = SaveCommit.TEMP_SUFFIX;
    public const string CORRUPT_SUFFIX = ".corrupt";

    /// <summary>Upper bound for <see cref="Load"/> waiting for a save that is still writing.</summary>
    public static TimeSpan LoadWaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    // 1 while a save runs. Taken with an atomic test-and-set, freed by the save that took it.
    private static int _isSaving;

    // 1 while the cloud restore holds the lock (LockSaving(true) until Load or LockSaving(false)).
    private static int _restoreHold;

    // Reset while a save is between taking the lock and finishing its writes; Load waits on it.
    private static readonly ManualResetEventSlim _noSaveRunning = new(initialState: true);

    /// <summary>Flushes the save folder's entries to the disk, called with the folder once the commit record is
    /// written and again after the renames. Each file is already flushed before its rename; on Linux and macOS
    /// this opens the folder and fsyncs it. A test may replace it.</summary>
    public static Action<string>? FileSystemFlushHook { get; set; } = FolderFlush.Flush;

    internal static void FlushFolder(string folder) => FileSystemFlushHook?.Invoke(folder);

    /// <summary>Test seam: called with the temp file and the target path after the temp file is flushed and
    /// before the rename. Throwing from it simulates a crash in the middle of a save.</summary>
    internal static Action<string, string>? BeforeReplace { get; set; }

    /// <summary>Test seam: called when <see cref="WaitForRunningSave"/> finds a save running and starts to wait.</summary>
    public static Action? WaitingForSave { get; set; }

    /// <summary>The save lock is held (a save runs, or the cloud restore holds it).</summary>
    public static bool IsSaving => Volatile.Read(ref _isSaving) != 0 || Volatile.Read(ref _restoreHold) != 0;

    /// <summary>A save is writing files right now.</summary>
    public static bool IsSaveRunning => !_noSaveRunning.IsSet;

    private static string PathOf(string saveFileName) => Config.GAME_FILE_PATH + saveFileName;

    /// <summary>The eight file names inside the save folder, in save order.</summary>
    public static IReadOnlyList<string> SaveFileNames { get; } =
    [
        Name(Config.GAME_FILE_SAVE_INVENTORY), Name(Config.GAME_FILE_SAVE_PLAYER), Name(Config.GAME_FILE_SAVE_MARKET),
        Name(Config.GAME_FILE_SAVE_TEAM), Name(Config.GAME_FILE_SAVE_CONTRACTS), Name(Config.GAME_FILE_SAVE_SETTINGS),
        Name(Config.GAME_FILE_SAVE_STATISTICS), Name(Config.GAME_FILE_SAVE_QUESTS),
    ];

    private static string Name(string saveFileName) => saveFileName.TrimStart('/');

    // ---------------------------------------------------------------- loading

    /// <summary>Reads all eight records into the storage service and raises its <c>OnLoaded</c>.
    /// Waits first for a save that is still writing (a reload started during a shutdown save). Never stops the
    /// start: whatever the save folder holds, the records are set (a record that cannot be read starts from its
    /// defaults, and saving stays off so that nothing overwrites it). What was found is in <see cref="LastLoad"/>.</summary>
    public static void Load()
    {
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("No StorageService to load the save records into. Skip");
            return;
        }

        WaitForRunningSave(LoadWaitLimit);
        RecoverInterruptedCommit(Config.GAME_FILE_PATH);

        storage.IsInited = false;
        var report = new SaveLoadReport();
        SaveRecords records;
        try
        {
            records = ReadAll(report);
        }
        catch (Exception e)
        {
            Log.Err("Could not read the save records: " + e);
            report.Unreadable.Add(new SaveLoadReport.Problem("userData", "Notice/SaveUnreadable/Other"));
            records = SaveRecords.NewGame();
        }
        LastLoad = report;
        Volatile.Write(ref _blockedLogged, 0);
        SaveGenerations.Paused = report.Damaged.Count > 0 || report.Suspicious.Count > 0;
        foreach (var u in report.Unreadable)
            Log.Err("Save file `" + u.File + "` cannot be read (" + u.Detail + "); nothing is saved until it can be");
        records.ApplyTo(storage);
        LockSaving(false);
        storage.IsInited = true;
    }

    // 1 once "Not saving" was logged for the current load (saves are asked for often; the reason is logged once).
    private static int _blockedLogged;

    /// <summary>What the last <see cref="Load"/> found wrong in the save folder (empty when all was well).</summary>
    public static SaveLoadReport LastLoad { get; private set; } = new();

    /// <summary>Why saving is off (a save file that exists but cannot be read), or null when saves are written.</summary>
    public static string? SavingBlockedReason =>
        LastLoad.Unreadable.Count == 0 ? null : "`" + string.Join("`, `", LastLoad.Unreadable.Select(u => u.File)) + "` cannot be read";

    /// <summary>Finishes or drops a commit (a save or a restore) that a crash cut short. Logged once: after it
    /// the folder holds no trace of the cut commit.</summary>
    public static void RecoverInterruptedCommit(string folder)
    {
        try
        {
            if (SaveCommit.Recover(folder, SaveFileNames) is { } what)
                Log.Warning("Save folder: " + what);
            if (Cloud.SaveArchive.RecoverInterruptedInstall(folder) is { } legacy)
                Log.Warning("Save folder: " + legacy);
        }
        catch (Exception e)
        {
            Log.Err("Could not finish an interrupted restore in the save folder: " + e);
        }
    }

    /// <summary>Test seam: opens a save file for reading instead of the file system (a test running with every
    /// access right simulates a file it may not read).</summary>
    internal static Func<string, Stream>? OpenForReading { get; set; }

    /// <summary>Largest save file read; a bigger one is no save of this game and counts as damaged.</summary>
    public const long MaxSaveFileBytes = SaveCommit.MaxFileBytes;

    /// <summary>Reads all eight records from the save folder, each falling back to its defaults; what went wrong
    /// goes into <paramref name="report"/> when given.</summary>
    public static SaveRecords ReadAll(SaveLoadReport? report = null)
    {
        var inventory = LoadBaseModel(Config.GAME_FILE_SAVE_INVENTORY, Schemas.Inventory.Parser, ModelInitializer.InitInventory, report);
        var team = LoadBaseModel(Config.GAME_FILE_SAVE_TEAM, Schemas.Team.Parser, ModelInitializer.InitTeam, report);
        if (report != null) CheckAgainstNewestGeneration(inventory, team, report);
        return new SaveRecords
        {
            Inventory = inventory,
            Player = LoadBaseModel(Config.GAME_FILE_SAVE_PLAYER, Player.Parser, ModelInitializer.InitPlayer, report),
            Market = LoadBaseModel(Config.GAME_FILE_SAVE_MARKET, Market.Parser, ModelInitializer.InitMarket, report),
            Team = RepairTeam(team),
            Contracts = LoadBaseModel(Config.GAME_FILE_SAVE_CONTRACTS, Contracts.Parser, ModelInitializer.InitContracts, report),
            GameSettings = LoadBaseModel(Config.GAME_FILE_SAVE_SETTINGS, GameSettings.Parser, ModelInitializer.InitGameSettings, report),
            Statistics = LoadBaseModel(Config.GAME_FILE_SAVE_STATISTICS, Statistics.Parser, ModelInitializer.InitStatistics, report),
            Quests = LoadBaseModel(Config.GAME_FILE_SAVE_QUESTS, Schemas.Quests.Parser, ModelInitializer.InitQuests, report),
        };
    }

    // An inventory or team that decodes but holds nothing, or far less than the newest generation, is more likely
    // damage than play: a copy is kept aside and the player is asked which to keep.
    private static void CheckAgainstNewestGeneration(Schemas.Inventory inventory, Schemas.Team team, SaveLoadReport report)
    {
        var inventoryFile = Name(Config.GAME_FILE_SAVE_INVENTORY);
        var teamFile = Name(Config.GAME_FILE_SAVE_TEAM);
        bool Settled(string f) => report.Damaged.Any(d => d.File == f) || report.Unreadable.Any(d => d.File == f);
        if (Settled(inventoryFile) && Settled(teamFile)) return;
        SaveGenerations.Generation? newest;
        try { newest = SaveGenerations.Newest(Config.GAME_FILE_PATH); }
        catch (Exception e)
        {
            // the generations are a help, never a reason to stop the start or saving
            Log.Err("Could not look at the save generations: " + e.Message);
            newest = null;
        }
        if (newest == null) return;

        static bool MuchSmaller(long now, long then) => then > 0 && (now == 0 || (now * 4 < then && then - now >= 20));
        if (!Settled(inventoryFile) && File.Exists(PathOf(Config.GAME_FILE_SAVE_INVENTORY)) && MuchSmaller(inventory.Items.Count, newest.Items))
            report.Suspicious.Add(new SaveLoadReport.Shrunk(inventoryFile, inventory.Items.Count, newest.Items,
                KeepAside(PathOf(Config.GAME_FILE_SAVE_INVENTORY), copy: true), newest));
        if (!Settled(teamFile) && File.Exists(PathOf(Config.GAME_FILE_SAVE_TEAM)))
        {
            long now = new FileInfo(PathOf(Config.GAME_FILE_SAVE_TEAM)).Length, then = new FileInfo(newest.FileOf(teamFile)).Length;
            if (MuchSmaller(team.Members.Count, newest.Hired) || (then > 0 && now * 4 < then))
                report.Suspicious.Add(new SaveLoadReport.Shrunk(teamFile, team.Members.Count(m => m.Hired), newest.Hired,
                    KeepAside(PathOf(Config.GAME_FILE_SAVE_TEAM), copy: true), newest));
        }
    }

    /// <summary>Reads one record. A missing file gives the defaults. A file that is there but cannot be read (no
    /// access, an I/O error, not a regular file) gives the defaults and is left exactly as it is; with a
    /// <paramref name="report"/> it stops every save until a start can read it. A file that reads but does not
    /// decode (or is far too large) is logged, kept aside as a ".corrupt" copy, and gives the defaults.</summary>
    public static ModelT LoadBaseModel<ModelT>(string saveFileName, MessageParser<ModelT> parser, Func<ModelT> defaultInitializer,
        SaveLoadReport? report = null)
        where ModelT : IMessage<ModelT>
    {
        var path = PathOf(saveFileName);
        var name = Name(saveFileName);
        if (SaveCommit.Present(path) && !SaveCommit.IsRegularFile(path))
        {
            // A folder, a pipe or a device where a save file belongs is never opened (a pipe would wait for ever,
            // a device could give endless bytes), and never replaced: the player moves it away.
            Log.Err("Save file `" + saveFileName + "` is not a regular file; default model will be used and nothing is saved");
            report?.Unreadable.Add(new SaveLoadReport.Problem(name, "Notice/SaveUnreadable/NotAFile"));
            return defaultInitializer();
        }
        if (!File.Exists(path))
        {
            Log.Info("Save file `" + saveFileName + "` doesn't exist. Init new memory structure");
            return defaultInitializer();
        }

        byte[] bytes;
        try
        {
            using var fs = OpenForReading?.Invoke(path) ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (fs.Length > MaxSaveFileBytes)
                return Damaged("it is " + fs.Length.ToString(CultureInfo.InvariantCulture) + " bytes, far more than any save");
            bytes = new byte[(int)fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Err("Save file `" + saveFileName + "` cannot be read: " + e.Message);
            report?.Unreadable.Add(new SaveLoadReport.Problem(name,
                e is UnauthorizedAccessException ? "Notice/SaveUnreadable/Denied" : "Notice/SaveUnreadable/Other"));
            return defaultInitializer();
        }

        try
        {
            var model = parser.ParseFrom(bytes);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Model {0} was READ from {1}", typeof(ModelT).Name, path));
            return model;
        }
        catch (Exception e)
        {
            Log.Err(e.ToString());
            return Damaged(null);
        }

        ModelT Damaged(string? why)
        {
            if (why != null) Log.Err("Save file `" + saveFileName + "` is no save: " + why);
            Log.Err("Exception on data deserialization `" + saveFileName + "` occured, default model will be used");
            var kept = KeepAside(path);
            report?.Damaged.Add(new SaveLoadReport.Problem(name, kept ?? ""));
            return defaultInitializer();
        }
    }

    /// <summary>A team the game can play with: each of the five default members that is missing is added with
    /// its defaults, and missing match statistics start at zero. A repaired team is logged and the file it came
    /// from is copied aside first; members the game does not know are kept as they are.</summary>
    public static Schemas.Team RepairTeam(Schemas.Team team)
    {
        var missing = Enumerable.Range(0, ModelInitializer.TEAM_SIZE)
            .Where(i => team.Members.All(m => m.Name != ModelInitializer.InitTeamMember(i).Name))
            .ToList();
        if (missing.Count == 0 && team.Stats != null) return team;

        var path = PathOf(Config.GAME_FILE_SAVE_TEAM);
        if (File.Exists(path)) KeepAside(path, copy: true);
        foreach (var i in missing) team.Members.Insert(Math.Min(i, team.Members.Count), ModelInitializer.InitTeamMember(i));
        if (!team.Members.Any(m => m.Hired)) team.Members[0].Hired = true;
        team.Stats ??= new Schemas.Team.Types.MatchOverallStats();
        Log.Warning("Team record repaired: " + missing.Count.ToString(CultureInfo.InvariantCulture) + " missing members added"
            + (missing.Count == 0 ? ", match statistics reset" : ""));
        return team;
    }

    /// <summary>Renames (or with <paramref name="copy"/> copies) a damaged save file to
    /// "&lt;file&gt;.&lt;UTC date&gt;.corrupt": at most one copy per file and day, the newest (a copy kept earlier
    /// the same day is replaced). Something that is not a file (a pipe, a link) is removed when today's copy is
    /// taken; a folder then gets a numbered name. Returns the new path, or null when nothing was kept.</summary>
    public static string? KeepAside(string path, bool copy = false)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            var target = path + "." + stamp + CORRUPT_SUFFIX;
            bool isFolder = Directory.Exists(path) && !File.Exists(path) && new DirectoryInfo(path).LinkTarget == null;
            bool plain = SaveCommit.IsPlainFile(path);
            if (SaveCommit.Present(target))
            {
                if (plain && SaveCommit.IsPlainFile(target)) { /* replaced below */ }
                else if (!isFolder && !copy)
                {
                    File.Delete(path);
                    Log.Warning("`" + path + "` was not a file and was removed (today's copy `" + target + "` is kept)");
                    return target;
                }
                else
                {
                    for (int n = 1; SaveCommit.Present(target); n++)
                        target = path + "." + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + CORRUPT_SUFFIX;
                }
            }
            if (copy) File.Copy(path, target, overwrite: true);
            else if (isFolder) Directory.Move(path, target);
            else File.Move(path, target, overwrite: true);
            Log.Warning("Damaged save file kept as `" + target + "`");
            return target;
        }
        catch (Exception e)
        {
            Log.Err("Could not keep the damaged save file `" + path + "` aside: " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Writes all eight records on the calling thread (main thread: the live records are used).
    /// Skipped with a warning before the records are loaded or while the save lock is held. A failed write
    /// is thrown to the caller after the lock is released.</summary>
    public static void Save()
    {
        var storage = StorageService.instance;
        if (storage == null || !storage.IsInited)
        {
            Log.Warning("Trying to save zero app data (before initializing). Skip");
            return;
        }
        if (SavingBlockedReason is { } blocked)
        {
            if (Interlocked.Exchange(ref _blockedLogged, 1) == 0) Log.Warning("Not saving: " + blocked);
            return;
        }
        if (!TryBeginSave())
        {
            Log.Warning("Already saving app data in another thread. Skip");
            return;
        }
        var stamp = SaveStamp.Of(storage);
        try
        {
            WriteAll(SaveRecords.From(storage));
            SaveSucceeded();
            NoteSaved(stamp);
        }
        catch (Exception e)
        {
            ReportSaveFailure(e);
            throw;
        }
        finally
        {
            EndSave();
        }
    }

    // 1 once the player was told that saving fails; cleared by the next save that succeeds.
    private static int _failureReported;

    private static void SaveSucceeded() => Volatile.Write(ref _failureReported, 0);

    /// <summary>The last save that ended failed (cleared by the next one that succeeds).</summary>
    public static bool LastSaveFailed => Volatile.Read(ref _failureReported) != 0;

    // The fingerprint of what the save folder holds (bits of a SaveStamp), and whether there is one.
    private static long _savedStamp;
    private static int _hasSavedStamp;

    /// <summary>The <see cref="SaveStamp"/> of the records the save folder holds: as read at start, or as the
    /// last save that succeeded (by any trigger) wrote them; null before the first load or save.</summary>
    public static SaveStamp? SavedStamp =>
        Volatile.Read(ref _hasSavedStamp) != 0 ? new SaveStamp(unchecked((ulong)Interlocked.Read(ref _savedStamp))) : null;

    /// <summary>Notes that the save folder now holds the records of <paramref name="stamp"/>.</summary>
    public static void NoteSaved(SaveStamp stamp)
    {
        Interlocked.Exchange(ref _savedStamp, unchecked((long)stamp.Value));
        Volatile.Write(ref _hasSavedStamp, 1);
    }

    /// <summary>Logs a failed save and tells the player once (until a save succeeds again). The commit left the
    /// previous save whole, and the next trigger tries again.</summary>
    public static void ReportSaveFailure(Exception e)
    {
        Log.ErrAsync("Save failed, the previous save stands: " + e);
        if (Interlocked.Exchange(ref _failureReported, 1) == 0)
            GameRuntime.Host?.Game.Notices.Post(NOTICE_SAVE_FAILED, SaveFailureReason(e));
    }

    public const string NOTICE_SAVE_FAILED = "Notice/SaveFailed";

    /// <summary>The translation key of the short reason shown for a failed save.</summary>
    public static string SaveFailureReason(Exception e)
    {
        const int ENOSPC = 28, ERROR_DISK_FULL = 112, ERROR_HANDLE_DISK_FULL = 39;
        int code = e.HResult & 0xFFFF;
        return e switch
        {
            IOException when code is ENOSPC or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL
                || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "Notice/SaveFailed/DiskFull",
            SaveCommit.InTheWayException => "Notice/SaveFailed/InTheWay",
            UnauthorizedAccessException => "Notice/SaveFailed/Denied",
            _ => "Notice/SaveFailed/Other",
        };
    }

    /// <summary>Takes a deep copy of the records on the calling (main) thread and writes it on a thread-pool
    /// worker. Returns at once; the task ends when the files are written. A failure on the worker is logged.</summary>
    public static Task SaveInBackground()
    {
        var storage = StorageService.instance;
        if (storage == null || !storage.IsInited)
        {
            Log.Warning("Trying to save zero app data (before initializing). Skip");
            return Task.CompletedTask;
        }
        if (SavingBlockedReason is { } blocked)
        {
            if (Interlocked.Exchange(ref _blockedLogged, 1) == 0) Log.Warning("Not saving: " + blocked);
            return Task.CompletedTask;
        }
        if (!TryBeginSave())
        {
            Log.Warning("Already saving app data in another thread. Skip");
            return Task.CompletedTask;
        }

        SaveRecords snapshot;
        SaveStamp stamp;
        try
        {
            stamp = SaveStamp.Of(storage);
            snapshot = SaveRecords.SnapshotOf(storage);
        }
        catch (Exception e)
        {
            EndSave();
            Log.Err("Could not copy the records for saving: " + e);
            return Task.CompletedTask;
        }

        return Task.Run(() =>
        {
            try
            {
                WriteAll(snapshot);
                SaveSucceeded();
                NoteSaved(stamp);
            }
            catch (Exception e)
            {
                ReportSaveFailure(e);
            }
            finally
            {
                EndSave();
            }
        });
    }

    /// <summary>Writes the given records into the save folder they were taken for as one commit: all eight files
    /// or none. A commit left behind by a crash is finished first. Does not take the lock: callers hold it.</summary>
    public static void WriteAll(SaveRecords records)
    {
        if (SavingBlockedReason is { } blocked && records.SaveFolder == Config.GAME_FILE_PATH)
            throw new SavingBlockedException(blocked);
        CreateSaveFolderIfNotExists(records.SaveFolder);
        RecoverInterruptedCommit(records.SaveFolder);
        var entries = records.Files()
            .Select(f => new SaveCommit.Entry(Name(f.saveFileName), f.record.WriteTo))
            .ToList();
        SaveCommit.Commit(records.SaveFolder, entries, BeforeReplace);
        foreach (var (record, saveFileName) in records.Files())
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Model {0} was saved to {1}", record.Descriptor.Name, records.SaveFolder + saveFileName));
        SaveGenerations.AfterSave(records);
    }

    /// <summary>A save was not written because a save file that exists cannot be read (it would be overwritten).</summary>
    public sealed class SavingBlockedException(string reason)
        : IOException("Nothing is saved while " + reason + "; the files are left as they are.");

    /// <summary>Writes one record, replacing its file atomically (a commit of one file).</summary>
    public static void WriteModelToFile<ModelT>(ModelT targetModel, string saveFileName, MessageParser<ModelT> parser)
        where ModelT : IMessage<ModelT>
    {
        _ = parser; // kept for symmetry with LoadBaseModel; writing needs no parser
        if (SavingBlockedReason is { } blocked) throw new SavingBlockedException(blocked);
        CreateSaveFolderIfNotExists(Config.GAME_FILE_PATH);
        SaveCommit.Commit(Config.GAME_FILE_PATH, [new SaveCommit.Entry(Name(saveFileName), targetModel.WriteTo)], BeforeReplace);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Model {0} was saved to {1}", targetModel.Descriptor.Name, PathOf(saveFileName)));
    }

    public static void CreateSaveFolderIfNotExists() => CreateSaveFolderIfNotExists(Config.GAME_FILE_PATH);

    private static void CreateSaveFolderIfNotExists(string folder)
    {
        if (Directory.Exists(folder))
            return;
        Log.Info("Save directory does not exist. New one will be created");
        Directory.CreateDirectory(folder);
    }

    /// <summary>Holds (true) or frees (false) the save lock on behalf of the cloud restore: while held, every
    /// save is skipped. Holding it also waits for a save that is already writing, so the restore never unpacks
    /// files under a running save. Freeing it never cuts a running save short.</summary>
    public static void LockSaving(bool state)
    {
        if (!state)
        {
            Interlocked.Exchange(ref _restoreHold, 0);
            return;
        }
        Interlocked.Exchange(ref _restoreHold, 1);
        WaitForRunningSave(LoadWaitLimit);
    }

    /// <summary>Blocks until no save is writing, or until <paramref name="limit"/> passed (logged). Returns
    /// true when no save is running.</summary>
    public static bool WaitForRunningSave(TimeSpan limit)
    {
        if (!_noSaveRunning.IsSet) WaitingForSave?.Invoke();
        if (_noSaveRunning.Wait(limit))
        {
            // The ending save sets the running flag just before it frees the lock: wait for that last step too,
            // so a save asked for right after this returns is not skipped.
            SpinWait.SpinUntil(() => Volatile.Read(ref _isSaving) == 0 || !_noSaveRunning.IsSet, TimeSpan.FromMilliseconds(200));
            return true;
        }
        Log.Err("A save is still running after " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; going on without it");
        return false;
    }

    /// <summary>Replaces the eight live records with new defaults and saves them on the calling thread.</summary>
    public static void ResetGame()
    {
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("No StorageService to reset. Skip");
            return;
        }
        SaveRecords.NewGame().ApplyTo(storage);
        Save();
    }

    /// <summary>Atomic test-and-set of the save lock; marks a save as running when it succeeds.</summary>
    internal static bool TryBeginSave()
    {
        if (Volatile.Read(ref _restoreHold) != 0)
            return false;
        if (Interlocked.CompareExchange(ref _isSaving, 1, 0) != 0)
            return false;
        // Only the holder of _isSaving touches the running flag: reset after taking, set before freeing.
        _noSaveRunning.Reset();
        if (Volatile.Read(ref _restoreHold) != 0)
        {
            EndSave();
            return false;
        }
        return true;
    }

    internal static void EndSave()
    {
        _noSaveRunning.Set();
        Volatile.Write(ref _isSaving, 0);
    }

    /// <summary>Tests only: frees the lock and the running flag.</summary>
    internal static void ResetForTests()
    {
        Volatile.Write(ref _hasSavedStamp, 0);
        _noSaveRunning.Set();
        Volatile.Write(ref _isSaving, 0);
        Volatile.Write(ref _restoreHold, 0);
        BeforeReplace = null;
        WaitingForSave = null;
        FileSystemFlushHook = FolderFlush.Flush;
        Volatile.Write(ref _failureReported, 0);
        LastLoad = new SaveLoadReport();
        OpenForReading = null;
        SaveGenerations.ResetForTests();
    }
}
