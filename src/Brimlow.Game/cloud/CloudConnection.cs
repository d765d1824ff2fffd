using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>The game's one <see cref="CloudClient"/>, made on first use from the shipped settings
/// (content/cloud.json), with the session file in the data folder and the document cache in its "cache" folder.
/// It outlives scene reloads; a new data folder (another test, another --data-dir) gets a new client.</summary>
public static class CloudConnection
{
    private static readonly object s_gate = new();
    private static CloudClient? s_client;
    private static string? s_folder;

    /// <summary>Makes the client instead of the shipped settings (tests point it at their own service).</summary>
    public static Func<CloudClient>? Factory { get; set; }

    /// <summary>Why the client could not be made (settings missing or wrong), or null.</summary>
    public static CloudException? SettingsError { get; private set; }

    /// <summary>The temporary folder of the cloud backup (the local archive lives here).</summary>
    public static string TempFolder => Path.Combine(GamePaths.DataFolder, "cache");

    /// <summary>The client, or null when the cloud cannot be used in this build (see <see cref="SettingsError"/>).</summary>
    public static CloudClient? Client
    {
        get
        {
            lock (s_gate)
            {
                if (s_client != null && s_folder == GamePaths.DataFolder) return s_client;
                s_client?.Dispose();
                s_client = null;
                SettingsError = null;
                try
                {
                    s_client = Factory?.Invoke()
                        ?? new CloudClient(CloudSettings.Load(), GamePaths.DataFolder, TempFolder);
                    s_folder = GamePaths.DataFolder;
                }
                catch (CloudException e)
                {
                    SettingsError = e;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    SettingsError = new CloudException("bad_settings", "The cloud client cannot be made: " + e.Message, null, e);
                }
                return s_client;
            }
        }
    }

    /// <summary>Forgets the client (and disposes it), so the next use makes a new one.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_client?.Dispose();
            s_client = null;
            s_folder = null;
            SettingsError = null;
        }
    }
}
