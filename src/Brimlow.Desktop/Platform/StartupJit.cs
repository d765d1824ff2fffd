using System.Runtime;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// Start-up compiles in the background: the runtime records which methods the last start compiled (a small
/// profile in the data folder's <c>cache</c>) and, on the next start, compiles them on other cores ahead of the
/// main thread (.NET's multi-core JIT). A build compiled ahead of time (ReadyToRun) needs little of it; a missing
/// or unwritable cache folder only means no head start.
/// </summary>
public static class StartupJit
{
    public const string CacheFolder = "cache";
    public const string ProfileName = "startup.jitprofile";

    public static void Start(string dataFolder)
    {
        try
        {
            string dir = Path.Combine(dataFolder, CacheFolder);
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // no profile: this start compiles on the main thread as it goes
        }
    }
}
