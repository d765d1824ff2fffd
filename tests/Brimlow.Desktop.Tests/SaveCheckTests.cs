using Brimlow.Core;
using Brimlow.Desktop.Platform;
using Google.Protobuf;

namespace Brimlow.Desktop.Tests;

public sealed class SaveCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimlow-savecheck-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This set is the good baseline. A save file that SaveCheck comes to require has to be written
    /// here too, or the passing test will report it as missing.
    /// </summary>
    public SaveCheckTests()
    {
        Directory.CreateDirectory(_dir);
        Write(Config.GAME_FILE_SAVE_INVENTORY, ModelInitializer.InitInventory());
        Write(Config.GAME_FILE_SAVE_PLAYER, ModelInitializer.InitPlayer());
        Write(Config.GAME_FILE_SAVE_MARKET, ModelInitializer.InitMarket());
        Write(Config.GAME_FILE_SAVE_TEAM, ModelInitializer.InitTeam());
        Write(Config.GAME_FILE_SAVE_CONTRACTS, ModelInitializer.InitContracts());
        Write(Config.GAME_FILE_SAVE_SETTINGS, ModelInitializer.InitGameSettings());
        Write(Config.GAME_FILE_SAVE_STATISTICS, ModelInitializer.InitStatistics());
        Write(Config.GAME_FILE_SAVE_QUESTS, ModelInitializer.InitQuests());
    }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops its first part when the second is rooted,
    /// and the file would land outside the temp folder.
    /// </summary>
    private void Write(string file, IMessage m) => File.WriteAllBytes(Path.Combine(_dir, file.TrimStart('/')), m.ToByteArray());

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SaveCheck.Run(_dir, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Eight_good_files_print_every_record_and_pass()
    {
        var (code, output, errors) = Run();
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("player.dat: {", output);
        // The money and the name come from the freshly initialised models, so changing those
        // starting values means changing these lines.
        Assert.Contains("\"money\": 20", output);
        Assert.Contains("\"Joker\"", output);
        Assert.Contains("all 8 save files decode", output);
    }

    [Fact]
    public void A_missing_or_damaged_file_fails_and_the_damaged_file_is_left_as_it_was()
    {
        File.Delete(Path.Combine(_dir, "quests.dat"));
        byte[] garbage = [0x0a, 0xff, 0xff, 0xff, 0xff, 0x0f, 0x01];
        string team = Path.Combine(_dir, "team.dat");
        File.WriteAllBytes(team, garbage);

        // One run covers both faults, so the check has to carry on past the first bad file and
        // report each by name.
        var (code, output, errors) = Run();
        Assert.Equal(1, code);
        Assert.Contains("quests.dat: missing", errors);
        Assert.Contains("team.dat: does not decode", errors);
        Assert.DoesNotContain("all 8", output);
        Assert.Equal(garbage, File.ReadAllBytes(team));
        // The pattern also matches names such as team.dat.bak, so together with the byte
        // comparison this shows that the check neither rewrote the damaged file nor put a copy
        // beside it.
        Assert.Single(Directory.GetFiles(_dir, "team.dat*"));
    }

    [Fact]
    public void Something_that_is_not_a_file_is_reported_and_never_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        var market = Path.Combine(_dir, "market.dat");
        File.Delete(market);
        File.CreateSymbolicLink(market, "/dev/zero"); // reading it would never end
        var (code, _, errors) = Run();
        Assert.Equal(1, code);
        Assert.Contains("market.dat: not a regular file", errors);
    }
}
