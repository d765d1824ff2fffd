/*
 * Checks which local copies of a save SaveGenerations keeps, drops and lists. One test calls Take
 * with fixed times to see the retention rule and the size bound; the other lets
 * PersistDataSerializer.WriteAll decide when a copy is due. Paused, MinInterval and MaxTotalBytes
 * are static settings that the tests change along the way.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Cloud;
using Brimlow.Core;

namespace Brimlow.Game.Tests.Core;

/// <summary>The local generations: which are kept, their bound, and where they live.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveGenerationsTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static DateTime At(int day, int hour, int minute = 0) => new(2027, 1, day, hour, minute, 0, DateTimeKind.Utc);

    [Fact]
    public void The_newest_the_one_before_and_the_newest_of_each_of_the_last_three_days_are_kept()
    {
        var r = SaveRecords.NewGame();
        r.Player.Money = 3f;
        SaveGenerations.Paused = true; // the save below takes none of its own
        PersistDataSerializer.WriteAll(r);
        DateTime[] taken = [At(1, 10), At(1, 11), At(2, 9), At(2, 12), At(3, 8), At(4, 7), At(4, 7, 30)];
        // Take also prunes: of the seven, 4 January 07:30 is the newest and 07:00 the one before,
        // 3 January 08:00 and 2 January 12:00 are the newest of their days, and 1 January falls
        // outside the three days.
        foreach (var t in taken) SaveGenerations.Take(r, t);

        Assert.Equal([At(4, 7, 30), At(4, 7), At(3, 8), At(2, 12)], SaveGenerations.List(r.SaveFolder).Select(g => g.TakenUtc));
        var newest = SaveGenerations.Newest(r.SaveFolder)!;
        Assert.Equal(3f, newest.Money);
        // never inside the save folder, so never part of the eight-file set or of the cloud archive
        Assert.False(newest.Folder.StartsWith(Path.GetFullPath(r.SaveFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        SaveArchive.Pack(r.SaveFolder, Path.Combine(_t.DataDir, "b.zip"));
        Assert.Equal(SaveArchive.FileNames.Order(), System.IO.Compression.ZipFile.OpenRead(Path.Combine(_t.DataDir, "b.zip")).Entries.Select(e => e.FullName).Order());

        // The bound equals the size of one generation, so the other three must go.
        SaveGenerations.MaxTotalBytes = newest.Bytes; // room for one: the newest stays
        SaveGenerations.Prune(r.SaveFolder);
        Assert.Equal([At(4, 7, 30)], SaveGenerations.List(r.SaveFolder).Select(g => g.TakenUtc));
    }

    [Fact]
    public void A_save_takes_a_generation_when_one_is_due_and_a_cut_one_is_never_listed()
    {
        var r = SaveRecords.NewGame();
        PersistDataSerializer.WriteAll(r);
        PersistDataSerializer.WriteAll(r); // within the interval: no second one
        Assert.Single(SaveGenerations.List(r.SaveFolder));
        SaveGenerations.MinInterval = TimeSpan.Zero;
        r.Player.Money = 9f;
        PersistDataSerializer.WriteAll(r);
        Assert.Equal(9f, SaveGenerations.Newest(r.SaveFolder)!.Money);

        // This folder lacks seven of the files and its inventory.dat is empty, so the count stays
        // at two: the generations of the first and the third save.
        var cut = Path.Combine(SaveGenerations.FolderFor(r.SaveFolder), "20300101-000000-000");
        Directory.CreateDirectory(cut);
        File.WriteAllText(Path.Combine(cut, "inventory.dat"), "");
        Assert.Equal(2, SaveGenerations.List(r.SaveFolder).Count);
    }
}
