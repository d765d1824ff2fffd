/*
 * Rebuilds on disk the states a crash can leave during a restore and runs the recovery on them.
 * The constructor gives each case a fresh folder with a complete old game. The commit marker
 * decides the outcome: with it the new files win, without it the old ones stay.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Cloud;

namespace Brimlow.Game.Tests.Startup;

/// <summary>A crash while a cloud restore puts its files in place: the next start leaves one whole game, never a mix.</summary>
[Collection(GameCollection.Name)]
public sealed class InterruptedRestoreTests : IDisposable
{
    private readonly string _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brimlow-restore-" + Guid.NewGuid().ToString("N"));

    public InterruptedRestoreTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var name in SaveArchive.FileNames) File.WriteAllText(Path(name), "old " + name);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the framework's type is written with
    /// its full name.
    /// </summary>
    private string Path(string name) => System.IO.Path.Combine(_folder, name);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void After_the_commit_mark_the_restore_is_finished_whatever_rename_it_stopped_at(int renamed)
    {
        // Every new file staged and flushed, old copies kept, the mark written, then `renamed` renames done.
        foreach (var name in SaveArchive.FileNames)
        {
            File.WriteAllText(Path(name) + SaveArchive.StagedSuffix, "new " + name);
            File.Copy(Path(name), Path(name) + SaveArchive.PreviousSuffix);
        }
        File.WriteAllText(Path(SaveArchive.CommitMarker), "1");
        // With 3, the first three files are already new and have no staged copy left, while the
        // rest are still old with theirs waiting.
        foreach (var name in SaveArchive.FileNames.Take(renamed))
            File.Move(Path(name) + SaveArchive.StagedSuffix, Path(name), overwrite: true);

        Assert.NotNull(SaveArchive.RecoverInterruptedInstall(_folder));

        foreach (var name in SaveArchive.FileNames) Assert.Equal("new " + name, File.ReadAllText(Path(name)));
        // The count matches only if the marker, staged and previous copies are all gone.
        Assert.Equal(SaveArchive.FileNames.Count, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void Before_the_commit_mark_the_cut_staged_files_are_dropped_and_the_old_game_stands()
    {
        var names = SaveArchive.FileNames;
        // Staging stops in the fifth file, which holds only "ne", and no marker is written.
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(Path(names[i]) + SaveArchive.StagedSuffix, i == 4 ? "ne" : "new " + names[i]);
            File.Copy(Path(names[i]), Path(names[i]) + SaveArchive.PreviousSuffix);
        }

        Assert.NotNull(SaveArchive.RecoverInterruptedInstall(_folder));

        foreach (var name in names) Assert.Equal("old " + name, File.ReadAllText(Path(name)));
        Assert.Equal(names.Count, Directory.GetFiles(_folder).Length);
        // Null means there was nothing to recover, so the first call left no traces.
        Assert.Null(SaveArchive.RecoverInterruptedInstall(_folder));
    }
}
