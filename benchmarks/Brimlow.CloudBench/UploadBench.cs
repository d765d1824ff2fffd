/*
 * Measures the resident memory and throughput of the cloud service while many signed-in players
 * upload the same large archive at once. RunAsync starts the service as a child process on a
 * loopback port, waits for its health check, signs the players in, then runs rounds in which the
 * uploads wait on one gate that RoundAsync opens. Memory is read by process id after sign-in,
 * after each round and at the end. StopAsync runs in a finally block, because the child would
 * otherwise outlive a failed run. The helpers keep no shared state: process, address and directory
 * are passed in.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brimlow.Cloud;
using Brimlow.CloudServer;

namespace Brimlow.CloudBench;

/// <summary>Many large backups at the same moment against the service running as a process of its
/// own, so its resident memory can be read: the peak (VmHWM) and the resident size once the
/// players are signed in, with the upload throughput of each round.</summary>
internal static class UploadBench
{
    /// <summary>
    /// Returns true when an upload in some round failed, which Program turns into exit code 1. Only
    /// a CloudException counts as a failed upload; another exception ends the run through the
    /// finally block.
    /// </summary>
    public static async Task<bool> RunAsync(int uploads, int sizeMb, int rounds)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-upload-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The port is picked before the start because the service's --urls argument and the
        // clients' settings are both built from this address.
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        using var server = StartService(address, root, postgres: null);
        var failed = false;
        try
        {
            await WaitHealthyAsync(address, server);
            var archive = Path.Combine(root, "backup.zip");
            // 1024L makes the product a long; as int, 2048 MB would already overflow (2048 * 1024
            // * 1024 = 2^31).
            var bytes = WriteArchive(archive, sizeMb * 1024L * 1024);
            var settings = new CloudSettings(address, "bench");
            // Task.WhenAll yields an array, so later loops reuse these signed-in clients; a bare
            // Select would create the accounts again on each enumeration.
            var players = await Task.WhenAll(Enumerable.Range(0, uploads).Select(async i =>
            {
                var client = new CloudClient(settings, Path.Combine(root, "p" + i, "state"), Path.Combine(root, "p" + i, "cache"));
                var login = "bench" + Guid.NewGuid().ToString("N")[..12];
                await client.Accounts.CreateAccountAsync(login, "Bench " + i, null, "bench-password-" + i);
                var user = await client.Auth.SignInWithServerAuthCodeAsync(await client.Accounts.SignInAsync(login, "bench-password-" + i));
                return (client, user);
            }));
            // Read after sign-in and before the first upload, so the difference from the peak
            // shows what the uploads add.
            var idle = Memory(server.Id);
            Console.WriteLine($"{uploads} parallel uploads of {bytes} bytes, {rounds} rounds, {Environment.ProcessorCount} cores; " +
                              $"service resident after sign-in {idle.Rss / 1048576.0:F0} MiB");
            var throughputs = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                // A completion source fires once, so each round needs a new one. Without
                // RunContinuationsAsynchronously, SetResult could run the waiting uploads one
                // after another on its own thread, up to their first real wait.
                var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // ToList matters: Select is lazy, and the list forces every task to start and park
                // at the gate before RoundAsync starts the clock.
                var tasks = players.Select(async p =>
                {
                    await go.Task;
                    try
                    {
                        await p.client.Files.UploadAsync(CloudClient.BackupPath(p.user.UserId), archive);
                        return null;
                    }
                    catch (CloudException e)
                    {
                        return e.Code + ": " + e.Message;
                    }
                }).ToList();
                var (wall, ok, mbps, errors) = await RoundAsync(go, tasks, bytes);
                throughputs.Add(mbps);
                // The peak is the kernel's high-water mark for the whole process life, so it
                // covers sign-in and earlier rounds too.
                var m = Memory(server.Id);
                Console.WriteLine($"round {round}: wall {wall.TotalSeconds:F2} s, {ok} stored, {mbps:F0} MiB/s, errors {errors.Count}, " +
                                  $"service peak so far {m.Peak / 1048576.0:F0} MiB");
                foreach (var e in errors.Distinct().Take(3))
                    Console.WriteLine("    " + e);
                failed |= errors.Count > 0;
            }
            // Sorting is needed for the median below, which takes index Count / 2: the middle of 3
            // rounds, the third smallest of 4. At least one round is required.
            throughputs.Sort();
            var peak = Memory(server.Id).Peak;
            Console.WriteLine($"result: peak resident {peak / 1048576.0:F0} MiB (after sign-in {idle.Rss / 1048576.0:F0} MiB), " +
                              $"median throughput {throughputs[throughputs.Count / 2]:F0} MiB/s over {rounds} rounds");
            foreach (var p in players)
                p.client.Dispose();
        }
        finally
        {
            await StopAsync(server, root);
        }
        return failed;
    }

    /// <summary>Starts the service as a process of its own on <paramref name="address"/>, its data under
    /// <paramref name="root"/>, echoing what it prints.</summary>
    internal static Process StartService(Uri address, string root, string? postgres, string? serviceDll = null)
    {
        // The dotnet host runs the given service DLL, or by default the assembly this bench
        // references. ArgumentList passes each entry as one argument, so paths with spaces need no
        // quoting.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                serviceDll ?? typeof(CloudServerApp).Assembly.Location,
                $"--urls={address.AbsoluteUri.TrimEnd('/')}",
                "--Logging:LogLevel:Default=Warning",
                "--Cloud:ClientIds:0=bench",
                "--Cloud:Pbkdf2Iterations=1000",
                "--Cloud:AttemptsPerAddress=1000000",
                "--Cloud:DataDir=" + Path.Combine(root, "server"),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With no connection string the setting is left out and the service uses its default
        // storage.
        if (postgres is not null)
            start.ArgumentList.Add("--Cloud:PostgresConnectionString=" + postgres);
        var server = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
        // Both redirected pipes have to be drained, since a child that fills an unread pipe blocks
        // on its next write. Data is null at the end of the stream, which the pattern skips along
        // with empty lines.
        server.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.WriteLine("  service: " + e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.WriteLine("  service: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    /// <summary>Releases the round's transfers at once and waits for all of them; each yields null when whole,
    /// else what went wrong. Throughput counts the whole ones only.</summary>
    internal static async Task<(TimeSpan Wall, int Ok, double MiBps, List<string> Errors)> RoundAsync(
        TaskCompletionSource go, IReadOnlyCollection<Task<string?>> transfers, long bytes)
    {
        // The transfers must already be waiting on the gate. The clock starts just before it opens
        // and stops when the slowest transfer ends.
        var wall = Stopwatch.StartNew();
        go.SetResult();
        var results = await Task.WhenAll(transfers);
        wall.Stop();
        var errors = results.Where(r => r is not null).Select(r => r!).ToList();
        var ok = results.Length - errors.Count;
        // Example: 20 transfers of 16 MiB with one failure in 4 s give 19 * 16 / 4 = 76 MiB/s.
        return (wall.Elapsed, ok, ok * (double)bytes / 1048576.0 / wall.Elapsed.TotalSeconds, errors);
    }

    /// <summary>Stops the service if it still runs and removes its data.</summary>
    internal static async Task StopAsync(Process server, string root)
    {
        if (!server.HasExited)
        {
            // Kill only requests the end; waiting for the exit lets the service's open files close
            // before the directory is deleted.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
        try
        {
            // A directory that can't be removed for an IOException is left behind and does not
            // change the bench's result.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Port 0 asks the system for an unused port. The number is read while the listener is open,
    /// and the listener closes on return so that the service can bind it.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Makes up to 150 tries with 200 ms between them, about 30 s when connections are refused at
    /// once and longer when requests hang until their 2 s timeout.
    /// </summary>
    internal static async Task WaitHealthyAsync(Uri address, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 150; i++)
        {
            // Checked on each try, so a service that dies at start-up is reported with its exit
            // code instead of as a timeout.
            if (server.HasExited)
                throw new InvalidOperationException("The service stopped with code " + server.ExitCode);
            try
            {
                // A refused connection arrives as HttpRequestException and a timeout as
                // TaskCanceledException; both lead to another try, as does a non-success status.
                using var r = await http.GetAsync(new Uri(address, "healthz"));
                if (r.IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("The service did not become healthy.");
    }

    /// <summary>Resident and peak resident bytes of a process (Linux /proc; zeros elsewhere).</summary>
    internal static (long Rss, long Peak) Memory(int pid)
    {
        long rss = 0, peak = 0;
        var status = $"/proc/{pid}/status";
        // The entry is also missing once the process has gone, so zeros can mean that too.
        if (!File.Exists(status))
            return (0, 0);
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = Kb(line);
        }
        return (rss, peak);

        // The kernel gives these figures in kB: 2048 becomes 2097152 bytes.
        static long Kb(string line) =>
            long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>A stored (uncompressed) archive of random bytes, exactly <paramref name="size"/> bytes long.</summary>
    internal static long WriteArchive(string path, long size)
    {
        // The first pass writes an empty entry to measure the ZIP headers. Their length is then
        // taken off the payload, which works because stored bytes take up exactly their own
        // length.
        var overhead = Write(path, 0);
        return Write(path, size - overhead);

        static long Write(string path, long payload)
        {
            // ZipArchiveMode.Create refuses an existing file, so the second pass must remove the
            // first; deleting a missing file does nothing.
            File.Delete(path);
            // Both must be disposed before the length is read, because the archive's central
            // directory is written only on disposal.
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            using (var entry = zip.CreateEntry("player.dat", CompressionLevel.NoCompression).Open())
            {
                var chunk = new byte[1 << 20];
                // A payload of 2.5 MiB is written as 1, 1 and 0.5 MiB; zero writes nothing.
                for (var left = payload; left > 0; left -= chunk.Length)
                {
                    RandomNumberGenerator.Fill(chunk);
                    entry.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
                }
            }
            return new FileInfo(path).Length;
        }
    }
}
