namespace Brimlow.Core;

/// <summary>
/// The one place that knows where the game keeps its files. The desktop host sets <see cref="DataFolder"/>
/// (the OS data folder, or <c>--data-dir</c>) before the game scene is built; tests point it at a temp folder.
/// </summary>
public static class GamePaths
{
    private static string _dataFolder = DefaultDataFolder();
    private static string? _saveFolder;

    /// <summary>The application data folder. Logs and preference files live here.</summary>
    public static string DataFolder
    {
        get => _dataFolder;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _dataFolder = value;
        }
    }

    /// <summary>The save folder: <see cref="DataFolder"/> + "/userData" unless set explicitly.</summary>
    public static string SaveFolder
    {
        get => _saveFolder ?? _dataFolder + "/userData";
        set => _saveFolder = value;
    }

    /// <summary>Points both folders at <paramref name="dataFolder"/> (save folder derived from it).</summary>
    public static void Use(string dataFolder)
    {
        DataFolder = dataFolder;
        _saveFolder = null;
    }

    private static string DefaultDataFolder() =>
        Path.Combine(Path.GetTempPath(), "Brimlow-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
