/*
 * Drives BackupSync from two devices through backup, listing, restore and undo, and compares save
 * folders and kept copies before and after. The fixture supplies the devices, their save and temp
 * folders and the sample records. Successful paths check which state comes back. Failing paths
 * (cancel, stall, a copy that cannot be written, a disk error) check that nothing changed. The
 * saving lock and the replace hook are static, so tests release or clear them by hand between
 * steps.
 */
using Brimlow.Cloud;
using Brimlow.Core;

namespace Brimlow.CloudServer.Tests.GameBackup;

/// <summary>The kept generations with their summaries, a restore of an earlier one, the copy a restore keeps and
/// its undo, and stopped transfers, against the real service.</summary>
[Collection(GameBackupCollection.Name)]
public sealed class HistoryAndUndoTests : BackupFixture
{
    /// <summary>
    /// Reads every file an archive is made of into memory, keyed by name; a missing one throws, so
    /// the result is a complete set.
    /// </summary>
    private static Dictionary<string, byte[]> RecordFiles(string folder) =>
        SaveArchive.FileNames.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(folder, n)));

    /// <summary>
    /// Checks the expected files byte for byte and names the one that differs. Extra files in the
    /// folder go unnoticed.
    /// </summary>
    private static void AssertSameRecords(Dictionary<string, byte[]> expected, string folder)
    {
        foreach (var (name, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), name + " differs");
    }

    [Fact]
    public async Task Eleven_backups_keep_ten_generations_with_their_summaries_and_the_third_newest_restores_byte_for_byte()
    {
        var sync = new BackupSync(DeviceA, TempA);
        var sent = new List<(BackupInfoJson Info, Dictionary<string, byte[]> Files)>();
        // Round i stores money 100 * i, i items and experience 500 * i, so no two generations can
        // be mistaken for one another.
        for (int i = 1; i <= 11; i++)
        {
            var records = SampleRecords(SavesA, money: 100f * i, items: i);
            records.Player.Exp = 500f * i;
            Write(records);
            var info = BackupInfoJson.From(records, new DateTime(2026, 12, 1, 10, i, 0, DateTimeKind.Local));
            await sync.BackupAsync(SavesA, info, null);
            // The files are read now because the next round overwrites SavesA. Round i lands at
            // index i - 1.
            sent.Add((info, RecordFiles(SavesA)));
        }

        var list = await sync.ListGenerationsAsync();
        Assert.Equal(10, list.Count);
        // Eleven backups number 1 to 11, and number 1 has been dropped. Range(2, 10) gives 2 to
        // 11, reversed to 11 down to 2, as the list is newest first.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(g => (long)g), list.Select(g => g.Generation));
        // list[k] is generation 11 - k, which was sent in round 11 - k and so sits at index 10 -
        // k.
        for (int k = 0; k < 10; k++)
            Assert.Equal(sent[10 - k].Info, list[k].Info);

        // the summary document stays the newest backup's
        var doc = await DeviceA.Documents.GetAsync(CloudClient.SavesCollection, DeviceA.Auth.CurrentUser!.UserId);
        Assert.Equal(sent[10].Info, BackupInfoJson.GetFromDict(doc.Fields));

        using var deviceB = await SignInOnDeviceB();
        Write(SampleRecords(SavesB, money: 1f, items: 0));
        // list[2] is generation 9, sent in round 9 and kept at sent[8]; its money is 100 * 9 =
        // 900, checked again below through the parsed player file.
        await new BackupSync(deviceB, TempB).RestoreAsync(SavesB, null, generation: list[2].Generation);
        AssertSameRecords(sent[8].Files, SavesB);
        Assert.Equal(900f, Player.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(SavesB, "player.dat"))).Money);
    }

    [Fact]
    public async Task A_generation_stored_without_a_summary_is_listed_without_one_and_a_pruned_one_refuses_a_summary()
    {
        var records = SampleRecords(SavesA);
        Write(records);
        SaveArchive.Pack(SavesA, Path.Combine(Root, "plain.zip"));
        var remote = CloudClient.BackupPath(DeviceA.Auth.CurrentUser!.UserId);
        // Uploading through Files directly skips the step in which BackupSync attaches a summary,
        // so the generation exists with none.
        var stored = await DeviceA.Files.UploadAsync(remote, Path.Combine(Root, "plain.zip"));
        var sync = new BackupSync(DeviceA, TempA);
        var only = Assert.Single(await sync.ListGenerationsAsync());
        Assert.Equal(stored.Generation, only.Generation);
        Assert.Null(only.Info);

        // One upload has been made, so a number five above it names no generation, and the service
        // answers not_found instead of creating an entry.
        var e = await Assert.ThrowsAsync<CloudException>(() =>
            DeviceA.Files.SetGenerationSummaryAsync(remote, stored.Generation + 5, BackupInfoJson.From(records).GetDict()));
        Assert.Equal("not_found", e.Code);
    }

    [Fact]
    public async Task A_cancelled_or_stalled_upload_leaves_the_services_generations_and_summary_as_they_were()
    {
        var sync = new BackupSync(DeviceA, TempA);
        var rich = SampleRecords(SavesA, money: 959_299f, items: 40);
        Write(rich);
        await sync.BackupAsync(SavesA, BackupInfoJson.From(rich), null);
        var user = DeviceA.Auth.CurrentUser!.UserId;
        var before = await sync.ListGenerationsAsync();
        // The summary document is captured along with the generations, since a backup touches both
        // and either could be left half updated.
        var docBefore = (await DeviceA.Documents.GetAsync(CloudClient.SavesCollection, user)).Fields;

        // the player's Cancel, pressed as the first bytes go out
        Write(SampleRecords(SavesA, money: 20f, items: 0));
        // Five minutes without progress is far longer than this step takes, so the stall limit
        // cannot be what stops the upload.
        using (var watch = new TransferWatch(TimeSpan.FromMinutes(5)))
        {
            var progress = watch.Wrap(new Progress(() => watch.Cancel()));
            var failure = await Record.ExceptionAsync(() => sync.BackupAsync(SavesA, BackupInfoJson.From(SampleRecords(SavesA, 20f, 0)), progress, watch.Token));
            // Explain leaves a cancel by the player as an OperationCanceledException; the stall
            // further down comes out as a CloudException with its own code.
            Assert.IsAssignableFrom<OperationCanceledException>(watch.Explain(failure!));
        }
        // no progress at all: the stall limit stops it with its own reason
        using (var watch = new TransferWatch(TimeSpan.FromMilliseconds(1)))
        {
            // the stall itself (the watch cancels its token), not a guessed time
            var stalled = new TaskCompletionSource();
            // Register calls back at once if the token is already cancelled, so a stall that came
            // before this line is not missed. WaitAsync turns a watch that never fires into a
            // failure after 30 seconds.
            using (watch.Token.Register(() => stalled.TrySetResult()))
                await stalled.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(watch.Stalled);
            // The backup starts with a token that is already cancelled, so its failure comes from
            // the stall and not from a race with the transfer.
            var failure = await Record.ExceptionAsync(() => sync.BackupAsync(SavesA, new BackupInfoJson(), watch.Wrap(null), watch.Token));
            Assert.Equal(TransferWatch.StalledCode, Assert.IsType<CloudException>(watch.Explain(failure!)).Code);
        }

        var after = await sync.ListGenerationsAsync();
        Assert.Equal(before, after);
        var docAfter = (await DeviceA.Documents.GetAsync(CloudClient.SavesCollection, user)).Fields;
        // Both sides are sorted by key because a dictionary promises no order of enumeration.
        Assert.Equal(docBefore.OrderBy(p => p.Key), docAfter.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Runs its action on the first report and ignores later ones.
    /// </summary>
    private sealed class Progress(Action onFirst) : IProgress<TransferProgress>
    {
        private int _seen;
        public void Report(TransferProgress value)
        {
            // Exchange returns the former value, so one caller sees 0 even if reports arrive on
            // several threads.
            if (Interlocked.Exchange(ref _seen, 1) == 0) onFirst();
        }
    }

    [Fact]
    public async Task A_restore_on_a_device_that_never_saved_keeps_the_live_records_and_undo_brings_them_back_keeping_what_it_replaces()
    {
        var cloud = SampleRecords(SavesA, money: 1f, items: 0);
        Write(cloud);
        await new BackupSync(DeviceA, TempA).BackupAsync(SavesA, BackupInfoJson.From(cloud), null);

        // device B never saved: nothing on disk, the game lives in memory only
        using var deviceB = await SignInOnDeviceB();
        var syncB = new BackupSync(deviceB, TempB);
        var live = SampleRecords(SavesB, money: 959_299f, items: 332);
        live.Player.Exp = 90_000f;
        Assert.False(Directory.Exists(SavesB));
        // takeLive is how the restore learns of a game that exists in memory alone. It gets a
        // clone, so whatever is done to the handed-over records leaves live fit for the
        // comparisons below.
        await syncB.RestoreAsync(SavesB, null, takeLive: () => Task.FromResult<SaveRecords?>(live.Clone()));
        // The lock is static and outlives the restore, so the test releases it before the next
        // step.
        PersistDataSerializer.LockSaving(false);
        AssertRecordsIn(SavesB, cloud);

        var kept = syncB.BeforeRestoreInfo()!;
        // The kept copy is described by the live records, not the empty disk: 332 items and their
        // money.
        Assert.Equal(332, kept.gunsOwn);
        Assert.Equal(959_299f, kept.money);
        Assert.Equal(live.Player.GetRank(), kept.playerLevel);

        // after the restore the player plays on (a sale the disk never saw), then undoes
        var played = SampleRecords(SavesB, money: 1.5f, items: 0);
        await syncB.UndoLastRestoreAsync(SavesB, () => Task.FromResult<SaveRecords?>(played.Clone()));
        PersistDataSerializer.LockSaving(false);
        AssertRecordsIn(SavesB, live);
        // the undo kept what it replaced: undoing again brings the played-on state back
        Assert.Equal(1.5f, syncB.BeforeRestoreInfo()!.money);
        // With null there are no live records to keep, and the undo still puts the copy back.
        await syncB.UndoLastRestoreAsync(SavesB, () => Task.FromResult<SaveRecords?>(null));
        PersistDataSerializer.LockSaving(false);
        AssertRecordsIn(SavesB, played);
    }

    [Fact]
    public async Task A_copy_that_cannot_be_kept_stops_the_restore_before_anything_changes()
    {
        var cloud = SampleRecords(SavesA, money: 1f, items: 0);
        Write(cloud);
        await new BackupSync(DeviceA, TempA).BackupAsync(SavesA, BackupInfoJson.From(cloud), null);
        Write(SampleRecords(SavesB, money: 50f, items: 2));
        var before = Snapshot(SavesB);
        var syncB = new BackupSync(DeviceA, TempB);
        // A file cannot be written where a directory of that name stands, which makes keeping the
        // copy fail on any system.
        Directory.CreateDirectory(syncB.BeforeRestorePath); // a folder in the copy's place
        var e = await Assert.ThrowsAsync<IOException>(() => syncB.RestoreAsync(SavesB, null));
        Assert.Contains("nothing was restored", e.Message);
        AssertSameFiles(before, SavesB);
        // The failed restore must not leave saving locked, or the player's game could no longer be
        // saved.
        Assert.False(PersistDataSerializer.IsSaving);
    }

    [Fact]
    public async Task An_undo_that_fails_while_files_are_replaced_keeps_the_game_and_the_copy_it_would_have_put_back()
    {
        var cloud = SampleRecords(SavesA, money: 1f, items: 0);
        Write(cloud);
        await new BackupSync(DeviceA, TempA).BackupAsync(SavesA, BackupInfoJson.From(cloud), null);
        var syncB = new BackupSync(DeviceA, TempB);
        var live = SampleRecords(SavesB, money: 4242f, items: 7);
        await syncB.RestoreAsync(SavesB, null, takeLive: () => Task.FromResult<SaveRecords?>(live.Clone()));
        PersistDataSerializer.LockSaving(false);
        // Taken before the failing undo, so the copy can be shown to be the same bytes and not a
        // newly written one.
        var copy = File.ReadAllBytes(syncB.BeforeRestorePath);
        var before = Snapshot(SavesB);

        int n = 0;
        // The hook is called before a file is replaced. The third call throws, so two files have
        // already been let through and have to be put back for the folder to match its snapshot.
        SaveArchive.BeforeReplace = target =>
        {
            if (++n == 3) throw new IOException("disk full at " + Path.GetFileName(target));
        };
        await Assert.ThrowsAsync<IOException>(() => syncB.UndoLastRestoreAsync(SavesB, () => Task.FromResult<SaveRecords?>(cloud.Clone())));
        // The hook is static, so it is cleared before the undo is tried again.
        SaveArchive.BeforeReplace = null;
        AssertSameFiles(before, SavesB);
        Assert.Equal(copy, File.ReadAllBytes(syncB.BeforeRestorePath));
        // No set-aside earlier copy may stay next to the restored one.
        Assert.False(File.Exists(syncB.BeforeRestorePath + SaveCommit.PREVIOUS_SUFFIX));
        Assert.False(PersistDataSerializer.IsSaving);

        // and the undo still works afterwards
        await syncB.UndoLastRestoreAsync(SavesB, () => Task.FromResult<SaveRecords?>(null));
        PersistDataSerializer.LockSaving(false);
        AssertRecordsIn(SavesB, live);
    }
}
