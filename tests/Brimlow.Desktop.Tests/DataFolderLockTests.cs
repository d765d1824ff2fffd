using System.Diagnostics;
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

/// <summary>One game per data folder: a second start is refused without touching anything, and a lock whose
/// holder was killed never blocks.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimlow-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_released()
    {
        using (var first = DataFolderLock.TryTake(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(_dir));
        }
        using var again = DataFolderLock.TryTake(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_held_by_another_process_blocks_until_that_process_is_killed()
    {
        // flock(1) stands in for a running game; -o keeps the lock in flock itself, not in the command it runs
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) return;
        var psi = new ProcessStartInfo("/usr/bin/flock", ["-x", "-o", DataFolderLock.PathIn(_dir), "-c", "echo held; exec sleep 60"])
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var holder = Process.Start(psi)!;
        try
        {
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.Null(DataFolderLock.TryTake(_dir));
            holder.Kill(entireProcessTree: true); // SIGKILL: the holder never lets go by itself
            holder.WaitForExit();
            Assert.True(File.Exists(DataFolderLock.PathIn(_dir))); // the file stays behind and blocks nothing
            using var next = DataFolderLock.TryTake(_dir);
            Assert.NotNull(next);
        }
        finally
        {
            if (!holder.HasExited) holder.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_second_start_on_a_held_folder_says_so_and_exits_without_touching_the_saves()
    {
        var saves = Path.Combine(_dir, "userData");
        Directory.CreateDirectory(saves);
        File.WriteAllBytes(Path.Combine(saves, "player.dat"), [0x0D, 0x00, 0x00, 0xA0, 0x41]);
        using var running = DataFolderLock.TryTake(_dir);
        Assert.NotNull(running);
        var before = Snapshot();

        var app = Path.Combine(AppContext.BaseDirectory, "Brimlow.dll");
        var psi = new ProcessStartInfo("dotnet", [app, "--data-dir", _dir, "--frames", "1"])
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // SDL's dummy video: no message window can open, so the message goes to the console only
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["SDL_VIDEODRIVER"] = "dummy";
        using var second = Process.Start(psi)!;
        string err = second.StandardError.ReadToEnd();
        second.StandardOutput.ReadToEnd();
        Assert.True(second.WaitForExit(60_000));

        Assert.Equal(DataFolderLock.ExitAlreadyRunning, second.ExitCode);
        Assert.Contains("Brimlow is already running with the data folder " + _dir, err);
        Assert.Equal(before, Snapshot()); // no save, log, profile or window setting written
    }

    private string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => p + " " + (p.EndsWith(DataFolderLock.FileName, StringComparison.Ordinal) ? "lock" : File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) + " " + File.GetLastWriteTimeUtc(p).Ticks : "dir")));
}
