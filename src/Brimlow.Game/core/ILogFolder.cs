namespace Brimlow.Core;

/// <summary>Where the host keeps its logs and crash reports, and a way to show that folder to the player.
/// The desktop host gives one; without it the settings page has no log row.</summary>
public interface ILogFolder
{
    string Path { get; }

    /// <summary>Opens the folder in the system's file manager; false when that failed.</summary>
    bool Open();
}
