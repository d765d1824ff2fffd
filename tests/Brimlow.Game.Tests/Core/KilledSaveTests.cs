using Brimlow.SaveCrashTest;

namespace Brimlow.Game.Tests.Core;

/// <summary>
/// A real process that saves a changing state in a loop (drops taken, items equipped, trade-ups) is killed with
/// SIGKILL at random moments; after each kill every file decodes and every item is in exactly one place. The
/// loop and the checks are the save crash tool's (tools/SaveCrashTest); CI also runs it with more kills.
/// </summary>
public sealed class KilledSaveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // and the record or a temp file cut or zeroed after the kill, as a power cut does
    public void Killing_a_saving_process_never_leaves_a_cut_file_or_an_item_in_two_places(bool powerCut)
    {
        var output = new StringWriter();
        var result = Program.Run(new Program.Options(Kills: 5, Items: 3000, Seed: 7, MaxDelayMs: 300, ChildDir: null, PowerCut: powerCut), output);
        Assert.True(result.Clean, output.ToString());
        Assert.Equal((0, 0), (result.MixedSaves, result.StuckStarts));
        Assert.Equal(5, result.Kills);
        Assert.True(result.Steps > 0, "the child never got past its first save");
    }

    // The child plays in real time with the game's save system and never loses focus, so only saving as
    // you play writes its changes; every change older than 2 s at the kill must be on disk.
    [Fact]
    public void Killing_a_playing_process_loses_nothing_older_than_two_seconds()
    {
        var output = new StringWriter();
        var result = PlayingChild.Kill(new Program.Options(Kills: 3, Items: 3000, Seed: 5, MaxDelayMs: 4000, ChildDir: null, AfterChange: true), output);
        Assert.True(result.Clean, output.ToString());
        Assert.Equal(3, result.Kills);
        Assert.True(result.Changes > 0, output.ToString());
    }
}
