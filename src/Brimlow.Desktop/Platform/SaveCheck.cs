using Brimlow.Core;
using Google.Protobuf;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// <c>--check-saves DIR</c>: decodes the eight save files of a save folder and prints each record as
/// JSON, without touching the files (a damaged file is reported, never moved). Exit code 0 when all
/// eight exist and decode, 1 otherwise.
/// </summary>
public static class SaveCheck
{
    public static IReadOnlyList<(string File, MessageParser Parser)> Records { get; } =
    [
        (Config.GAME_FILE_SAVE_INVENTORY, Schemas.Inventory.Parser),
        (Config.GAME_FILE_SAVE_PLAYER, Player.Parser),
        (Config.GAME_FILE_SAVE_MARKET, Market.Parser),
        (Config.GAME_FILE_SAVE_TEAM, Schemas.Team.Parser),
        (Config.GAME_FILE_SAVE_CONTRACTS, Contracts.Parser),
        (Config.GAME_FILE_SAVE_SETTINGS, GameSettings.Parser),
        (Config.GAME_FILE_SAVE_STATISTICS, Statistics.Parser),
        (Config.GAME_FILE_SAVE_QUESTS, Schemas.Quests.Parser),
    ];

    public static int Run(string saveFolder, TextWriter output, TextWriter errors)
    {
        var formatter = new JsonFormatter(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));
        int failures = 0;
        foreach (var (file, parser) in Records)
        {
            string name = file.TrimStart('/');
            string path = Path.Combine(saveFolder, name);
            if (!SaveCommit.Present(path))
            {
                errors.WriteLine($"{name}: missing ({path})");
                failures++;
                continue;
            }
            // a pipe would wait for ever and a device give endless bytes: only regular files of a sane size are opened
            if (!SaveCommit.IsRegularFile(path) || new FileInfo(path).Length > PersistDataSerializer.MaxSaveFileBytes)
            {
                errors.WriteLine($"{name}: not a regular file of a save's size ({path})");
                failures++;
                continue;
            }
            try
            {
                var message = parser.ParseFrom(File.ReadAllBytes(path));
                output.WriteLine($"{name}: {formatter.Format(message)}");
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{name}: does not decode: {e.Message}");
                failures++;
            }
        }
        if (failures == 0) output.WriteLine($"all {Records.Count} save files decode");
        return failures == 0 ? 0 : 1;
    }
}
