/*
 * Runs BackupSync end to end against a real service: device A packs its save folder into a zip and
 * uploads it with a summary document, and a restore downloads, checks and swaps the files into
 * device B's folder. Failure tests take a snapshot of the folder first, make the restore fail at a
 * chosen point, then check that files and save lock are as before. After a successful restore the
 * save lock stays held, and the last test relies on that to show that old records in memory cannot
 * overwrite the restored files. Static hooks place failures and pauses at exact steps.
 */
using System.IO.Compression;
using Brimlow.Cloud;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.CloudServer.Tests.GameBackup;

/// <summary>The game's backup and restore against the real service: one device backs up, another restores.</summary>
[Collection(GameBackupCollection.Name)]
public sealed class BackupRestoreTests : BackupFixture
{
    /// <summary>
    /// Collects the fractions that TransferReporter makes from raw transfer progress. Report calls
    /// straight through, where Progress&lt;T&gt; would post each value and could deliver the last
    /// one after the assertions. The list is locked while adding because reports may come from
    /// other threads; tests read it once the transfer has been awaited.
    /// </summary>
    private sealed class Fractions : IProgress<TransferProgress>
    {
        public readonly List<float> Values = new();
        private readonly TransferReporter _reporter;
        public Fractions() => _reporter = new TransferReporter(f => { lock (Values) Values.Add(f); });
        public void Report(TransferProgress value) => _reporter.Report(value);
    }

    [Fact]
    public async Task Backup_then_restore_on_a_second_device_gives_the_same_records_and_only_save_files_travel()
    {
        var records = SampleRecords(SavesA);
        Write(records);
        // what a save folder may hold besides the records: a cut temp file, a damaged file kept aside, a subfolder
        File.WriteAllText(Path.Combine(SavesA, "player.dat.tmp"), "half written");
        File.WriteAllText(Path.Combine(SavesA, "team.dat.20240305-120000-000.corrupt"), "damaged");
        Directory.CreateDirectory(Path.Combine(SavesA, "old"));
        File.WriteAllText(Path.Combine(SavesA, "old", "notes.txt"), "x");

        // Half past eleven at night, local time, makes a mix-up of local and UTC time show: at
        // UTC-5 the stored moment falls on the next day, at 04:30.
        var created = new DateTime(2024, 3, 5, 23, 30, 0, DateTimeKind.Local);
        var info = BackupInfoJson.From(records, created);
        var up = new Fractions();
        var syncA = new BackupSync(DeviceA, TempA);
        await syncA.BackupAsync(SavesA, info, up);

        // The sets must match exactly, so the temp file, the damaged copy and the subfolder made
        // above would each fail this check if packed.
        using (var zip = ZipFile.OpenRead(syncA.ZipPath))
            Assert.Equal(SaveArchive.FileNames.Order(), zip.Entries.Select(e => e.FullName).Order());
        // The names are spelled out because the check above takes both sides from the same list
        // and would not notice a change to it.
        Assert.Equal(["inventory.dat", "player.dat", "market.dat", "team.dat", "contracts.dat", "settings.dat", "statistics.dat", "quests.dat"],
            SaveArchive.FileNames);
        Assert.NotEmpty(up.Values);
        Assert.Equal(1f, up.Values[^1]);
        Assert.All(up.Values, v => Assert.InRange(v, 0f, 1f));

        // the summary: seven fields in order, with their kinds
        var user = DeviceA.Auth.CurrentUser!;
        // The summary is stored under the user's id, one document per player.
        var doc = await DeviceA.Documents.GetAsync(CloudClient.SavesCollection, user.UserId);
        Assert.Equal(["createDate", "gunsOwn", "money", "fastspins", "questsCompleted", "casesOpened", "playerLevel"], doc.Fields.Keys);
        Assert.Equal(CloudValueKind.Timestamp, doc.Fields["createDate"].Kind);
        // Compared in UTC, so the result does not depend on the time zone of the machine.
        Assert.Equal(created.ToUniversalTime(), doc.Fields["createDate"].AsTimestamp().UtcDateTime);
        Assert.Equal(CloudValueKind.Double, doc.Fields["money"].Kind);
        foreach (var key in new[] { "gunsOwn", "fastspins", "questsCompleted", "casesOpened", "playerLevel" })
            Assert.Equal(CloudValueKind.Integer, doc.Fields[key].Kind);
        var back = BackupInfoJson.GetFromDict(doc.Fields);
        // These are two separate objects, so this rests on BackupInfoJson comparing by value. The
        // next check spells the numbers out, in case both conversions share a mistake: 3 items
        // give gunsOwn, and 9 + 2 give casesOpened.
        Assert.Equal(info, back);
        Assert.Equal(new BackupInfoJson
        {
            createDate = created, gunsOwn = 3, money = 1234.5f, fastspins = 17, questsCompleted = 4, casesOpened = 11,
            playerLevel = records.Player.GetRank(),
        }, back);

        // the second device has an older game of its own and a file the backup does not know
        var older = SampleRecords(SavesB, money: 5f, items: 1);
        Write(older);
        File.WriteAllText(Path.Combine(SavesB, "keep.txt"), "mine");
        // Taken before the restore, to compare with the copy it keeps of the replaced files.
        var olderFiles = Snapshot(SavesB);
        using var deviceB = await SignInOnDeviceB();
        var down = new Fractions();
        var syncB = new BackupSync(deviceB, TempB);
        await syncB.RestoreAsync(SavesB, down);

        AssertRecordsIn(SavesB, records);
        // Restoring replaces the known save files and leaves others in the folder alone.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(SavesB, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(SavesB, "player.dat.tmp")));
        // Neither the staged new files nor the set-aside old ones may remain once the swap has
        // succeeded.
        Assert.Empty(Directory.EnumerateFiles(SavesB, "*" + SaveArchive.StagedSuffix));
        Assert.Empty(Directory.EnumerateFiles(SavesB, "*" + SaveArchive.PreviousSuffix));
        Assert.Equal(1f, down.Values[^1]);
        // what the restore replaced is kept on the device
        using (var kept = ZipFile.OpenRead(syncB.BeforeRestorePath))
            foreach (var name in SaveArchive.FileNames)
            {
                // Bytes are compared here, not parsed records, since the kept copy should be the
                // old file itself. A missing entry gives null and fails the test at this line.
                using var s = kept.GetEntry(name)!.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                Assert.Equal(olderFiles[name], ms.ToArray());
            }
        // the lock stays held until the reloaded game reads the records: a save now would undo the restore
        Assert.True(PersistDataSerializer.IsSaving);
    }

    [Fact]
    public async Task A_second_backup_replaces_the_archive_and_the_summary()
    {
        // One BackupSync serves both backups, so the second also has to cope with the zip left by
        // the first.
        var syncA = new BackupSync(DeviceA, TempA);
        var first = SampleRecords(SavesA, money: 10f, items: 1);
        Write(first);
        await syncA.BackupAsync(SavesA, BackupInfoJson.From(first), null);
        var second = SampleRecords(SavesA, money: 99.25f, items: 6);
        Write(second);
        await syncA.BackupAsync(SavesA, BackupInfoJson.From(second), null);

        var doc = await DeviceA.Documents.GetAsync(CloudClient.SavesCollection, DeviceA.Auth.CurrentUser!.UserId);
        var info = BackupInfoJson.GetFromDict(doc.Fields);
        Assert.Equal(99.25f, info.money);
        Assert.Equal(6, info.gunsOwn);
        Write(SampleRecords(SavesB, money: 1f, items: 0));
        // Device A's client restores into B's folder. The backup belongs to the user, so no second
        // sign-in is needed.
        await new BackupSync(DeviceA, TempB).RestoreAsync(SavesB, null);
        AssertRecordsIn(SavesB, second);
    }

    /// <summary>Archives the service accepts (they are zips) that are not a whole save of this game.</summary>
    public static TheoryData<string, Dictionary<string, byte[]>> WrongArchives()
    {
        // Maps each of the save file names to the bytes that content returns for it.
        static Dictionary<string, byte[]> AllEight(Func<string, byte[]> content) => SaveArchive.FileNames.ToDictionary(n => n, content);
        var good = new byte[] { 0x0D, 0x00, 0x00, 0x80, 0x3F }; // a player with money 1 decodes as any record
        // Each case is wrong in one way. The last has seven proper names plus "../player.dat",
        // eight entries in all, so counting entries would not catch it.
        return new()
        {
            { "another program's zip", new() { ["readme.txt"] = "hello"u8.ToArray() } },
            { "one record missing", AllEight(_ => good).Where(p => p.Key != "quests.dat").ToDictionary() },
            { "one record does not decode", AllEight(n => n == "team.dat" ? [0x0A, 0xFF, 0xFF] : good) },
            { "an entry climbing out of the folder instead of a record",
                AllEight(_ => good).Where(p => p.Key != "player.dat").Append(new("../player.dat", good)).ToDictionary() },
        };
    }

    [Theory]
    [MemberData(nameof(WrongArchives))]
    public async Task A_wrong_or_damaged_archive_leaves_the_local_saves_untouched(string what, Dictionary<string, byte[]> entries)
    {
        // The text only names the case in the test output; the discard marks it as used.
        _ = what;
        var zipPath = Path.Combine(Root, "wrong.zip");
        // Nothing has been written yet in this test, and ZipFile.Open does not create folders.
        Directory.CreateDirectory(Root);
        // An archive in Create mode allows one open entry at a time, hence the inner using. The
        // archive must be closed before the upload, because its directory is written on disposal.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
            foreach (var (name, bytes) in entries)
                using (var s = zip.CreateEntry(name).Open())
                    s.Write(bytes);
        // Uploaded directly, since BackupAsync would pack the real save files instead.
        await DeviceA.Files.UploadAsync(CloudClient.BackupPath(DeviceA.Auth.CurrentUser!.UserId), zipPath);

        var mine = SampleRecords(SavesB);
        Write(mine);
        var before = Snapshot(SavesB);
        await Assert.ThrowsAsync<InvalidDataException>(() => new BackupSync(DeviceA, TempB).RestoreAsync(SavesB, null));
        AssertSameFiles(before, SavesB);
        // From b/userData the entry "../player.dat" would land here, one folder up.
        Assert.False(File.Exists(Path.Combine(Root, "b", "player.dat")));
        // A failed restore has to give the lock back, otherwise the game could no longer save.
        Assert.False(PersistDataSerializer.IsSaving);
    }

    [Fact]
    public async Task A_failure_while_files_are_replaced_puts_the_old_ones_back()
    {
        var cloud = SampleRecords(SavesA);
        Write(cloud);
        await new BackupSync(DeviceA, TempA).BackupAsync(SavesA, BackupInfoJson.From(cloud), null);

        Write(SampleRecords(SavesB, money: 3f, items: 2));
        var before = Snapshot(SavesB);
        int n = 0;
        // The hook gets the path about to be replaced. Throwing on the fifth call stops the
        // restore halfway, after four calls have gone through, so there is something to put back.
        // DisposeAsync clears the hook.
        SaveArchive.BeforeReplace = target =>
        {
            if (++n == 5) throw new IOException("disk full at " + Path.GetFileName(target));
        };
        var e = await Assert.ThrowsAsync<IOException>(() => new BackupSync(DeviceA, TempB).RestoreAsync(SavesB, null));
        Assert.Contains("disk full", e.Message);
        // This also fails if staged or set-aside files were left behind.
        AssertSameFiles(before, SavesB);
        Assert.False(PersistDataSerializer.IsSaving);
    }

    [Fact]
    public async Task No_backup_a_stopped_service_or_no_user_leave_the_saves_untouched()
    {
        Write(SampleRecords(SavesB));
        var before = Snapshot(SavesB);
        // Kept for the whole test: it first meets a service without a backup, later one that has
        // stopped.
        var sync = new BackupSync(DeviceA, TempB);

        var none = await Assert.ThrowsAsync<CloudException>(() => sync.RestoreAsync(SavesB, null));
        Assert.Equal("not_found", none.Code);
        Assert.Equal(CloudErrors.NoBackup, CloudErrors.KeyOf(none));

        // This client never signs in, so both directions must fail for want of a user.
        using var signedOut = NewClient("nobody");
        var noUser = await Assert.ThrowsAsync<CloudException>(() => new BackupSync(signedOut, TempB).RestoreAsync(SavesB, null));
        Assert.Equal(CloudException.NotSignedIn, noUser.Code);
        var noUserUp = await Assert.ThrowsAsync<CloudException>(() => new BackupSync(signedOut, TempB).BackupAsync(SavesB, new BackupInfoJson(), null));
        Assert.Contains("because has no auth user", noUserUp.Message);

        await Server.DisposeAsync();
        // DisposeAsync disposes Server again at the end, so it gets a live one. DeviceA keeps the
        // old address and therefore finds nobody there.
        Server = await TestServer.StartAsync(); // a new, empty service; the old address answers nothing
        var offline = await Assert.ThrowsAsync<CloudException>(() => sync.RestoreAsync(SavesB, null));
        Assert.True(offline.IsUnreachable, offline.Code);
        Assert.Equal(CloudErrors.Offline, CloudErrors.KeyOf(offline));

        AssertSameFiles(before, SavesB);
        Assert.False(PersistDataSerializer.IsSaving);
    }

    [Fact]
    public async Task Restore_during_a_running_save_waits_for_it_and_then_no_save_overwrites_the_restored_files()
    {
        var cloud = SampleRecords(SavesA, money: 777f, items: 5);
        Write(cloud);
        await new BackupSync(DeviceA, TempA).BackupAsync(SavesA, BackupInfoJson.From(cloud), null);

        // a game on the second device, with other records in memory, in the middle of a background save
        GamePaths.Use(Path.Combine(Root, "b"));
        // StorageService is a component, so it needs a scene; its static instance is read once the
        // scene is loaded and a frame has run.
        var host = new EngineHost(new Brimlow.Engine.ManualClock());
        host.Scenes.Register("t", scene => scene.Create("Services").AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(1, 1 / 60.0);
        var storage = StorageService.instance!;
        // Money 1 and no items differ from the backup's 777 and 5, so a save that writes these
        // records over the restored files shows.
        var memory = SampleRecords(SavesB, money: 1f, items: 0);
        storage.Player = memory.Player;
        storage.Inventory = memory.Inventory;
        storage.IsInited = true;

        // Three signals fix the order without sleeping: saving says the save has reached its
        // flush, restoreWaits says the restore is waiting for the lock, and gate lets the save
        // finish.
        using var gate = new ManualResetEventSlim(false);
        using var saving = new ManualResetEventSlim(false);
        using var restoreWaits = new ManualResetEventSlim(false);
        // Holds the save in the middle of its work. The 30-second limit keeps a failed test from
        // hanging.
        PersistDataSerializer.FileSystemFlushHook = _ =>
        {
            saving.Set();
            gate.Wait(TimeSpan.FromSeconds(30));
        };
        try
        {
            var save = PersistDataSerializer.SaveInBackground();
            Assert.True(saving.Wait(TimeSpan.FromSeconds(10)));
            // The save is already inside the old hook and stays there. Putting the normal flush
            // back now keeps later flushes from stopping at the gate.
            PersistDataSerializer.FileSystemFlushHook = FolderFlush.Flush;

            // Set before the restore starts, or its signal could be missed.
            PersistDataSerializer.WaitingForSave = restoreWaits.Set;
            // Not awaited yet, because it cannot finish before the gate opens further down.
            // GAME_FILE_PATH leads to SavesB through GamePaths.Use above.
            var restore = new BackupSync(DeviceA, TempB).RestoreAsync(Config.GAME_FILE_PATH, null);
            // the restore reaches the save lock and waits there for the save
            Assert.True(restoreWaits.Wait(TimeSpan.FromSeconds(30)), "the restore did not wait for the save that was writing");
            Assert.False(restore.IsCompleted, "the restore went on while a save was writing");

            // The save finishes first and writes the old records, then the restore replaces them,
            // so the backup's records must be what remains.
            gate.Set();
            await save;
            await restore;
            AssertRecordsIn(SavesB, cloud);

            // the game has not reloaded yet: a pause or a lost focus must not write the old memory back
            PersistDataSerializer.Save();
            // Both kinds of save must return without writing while the restore's lock is held.
            await PersistDataSerializer.SaveInBackground();
            AssertRecordsIn(SavesB, cloud);
        }
        finally
        {
            // Opened first in case an assertion failed while the save was still blocked; setting
            // it twice does no harm. The rest is static or reached through a static instance and
            // would carry over into the next test.
            gate.Set();
            PersistDataSerializer.WaitingForSave = null;
            PersistDataSerializer.FileSystemFlushHook = FolderFlush.Flush;
            PersistDataSerializer.LockSaving(false);
            storage.IsInited = false;
        }
    }
}
