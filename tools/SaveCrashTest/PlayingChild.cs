using System.Diagnostics;
using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.SaveCrashTest;

/// <summary>
/// <c>--kill-after-change N</c>: the child runs the game's save system in a real-time frame loop and changes
/// the records now and then (one step or a burst of a few), as play does; nothing pauses it and its focus never
/// changes, so only saving as you play writes them. Each change is noted in a journal with the system's
/// monotonic time. The parent kills the child at a random moment, reads the save folder as a start would, and
/// counts every change older than the window (2 s) before the kill that is not on disk, besides the usual
/// checks (every file decodes, every item in exactly one place and where its step puts it).
/// </summary>
public static class PlayingChild
{
    private const string READY = "child-ready";
    private const string JOURNAL = "journal.txt";

    /// <summary>The most a kill may lose: changes made longer ago than this must be on disk.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);

    public sealed record Result(int Kills, int DecodeFailures, int GuidsInTwoPlaces, int GuidsLost, int GuidsMisplaced,
        int LostBeyondWindow, int KillsWithUnsavedRecentChanges, double MaxUnsavedAgeMs, double MedianUnsavedAgeMs, long Changes)
    {
        public bool Clean => DecodeFailures == 0 && GuidsInTwoPlaces == 0 && GuidsLost == 0 && GuidsMisplaced == 0 && LostBeyondWindow == 0;
    }

    // ------------------------------------------------------------------ the child: play until killed

    public static void Run(string dataDir, int items, int seed, bool noPlaySaves = false)
    {
        GamePaths.Use(dataDir);
        Log.Level = DebugLevel.None;
        var host = new EngineHost(new StopwatchClock());
        host.Scenes.Register("play", s =>
        {
            s.Create(nameof(StorageService)).AddComponent<StorageService>();
            s.Create(nameof(PersistSaveSystem)).AddComponent<PersistSaveSystem>();
        });
        host.Scenes.LoadSceneNow("play");
        while (StorageService.instance is not { IsInited: true }) host.Tick(); // the save system loads on its second frame
        if (noPlaySaves) PersistSaveSystem.instance!.saveAfterChangeSeconds = float.MaxValue; // the control: saves only on pause
        var storage = StorageService.instance;
        if (!File.Exists(Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_STATISTICS))
        {
            CrashWorld.New(items).Records.ApplyTo(storage);
            PersistDataSerializer.Save();
        }
        var world = new CrashWorld { Records = SaveRecords.From(storage), Items = items };

        using var journal = new StreamWriter(new FileStream(Path.Combine(dataDir, JOURNAL), FileMode.Create, FileAccess.Write, FileShare.Read));
        journal.WriteLine("start " + world.Step.ToString(CultureInfo.InvariantCulture) + " " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        journal.Flush();
        File.WriteAllText(Path.Combine(dataDir, READY), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

        var rnd = new Random(seed);
        var clock = Stopwatch.StartNew();
        double nextChange = rnd.NextDouble();
        const double frame = 1.0 / 60.0;
        for (long n = 1; ; n++)
        {
            host.Tick();
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextChange)
            {
                int burst = rnd.Next(4) == 0 ? rnd.Next(2, 6) : 1;
                for (int b = 0; b < burst; b++)
                {
                    world.Advance();
                    // Noted after the change is made on the main thread, as a player would see it.
                    journal.WriteLine(world.Step.ToString(CultureInfo.InvariantCulture) + " " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
                }
                journal.Flush(); // into the OS: a killed process loses nothing it wrote
                nextChange = now + rnd.NextDouble() * 2.0;
            }
            double wait = n * frame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    // ------------------------------------------------------------------ the parent: kill and check

    public static Result Kill(Program.Options o, TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-play-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var saveFolder = Path.Combine(root, "userData");
        var rnd = new Random(o.Seed);
        var expected = CrashWorld.New(o.Items);
        int kills = 0, decodeFailures = 0, twice = 0, lost = 0, misplaced = 0, beyond = 0, recentUnsaved = 0;
        long changes = 0;
        var ages = new List<double>();
        try
        {
            for (int round = 0; round < o.Kills; round++)
            {
                long killedAt = KillChild(root, o, rnd, o.Seed * 7919 + round);
                kills++;

                PersistDataSerializer.RecoverInterruptedCommit(saveFolder);
                var read = Program.Decode(saveFolder, ref decodeFailures);
                if (read == null) { expected = CrashWorld.New(o.Items); continue; }
                int step = read.Statistics.OpenedCommunityCases;

                // What the journal says had to be saved: every change older than the window.
                var (start, made) = ReadJournal(Path.Combine(root, JOURNAL));
                changes += made.Count;
                long windowTicks = (long)(Window.TotalSeconds * Stopwatch.Frequency);
                int required = start;
                foreach (var (s, at) in made) if (at <= killedAt - windowTicks) required = Math.Max(required, s);
                if (step < required)
                {
                    beyond++;
                    output.WriteLine($"kill {kills}: saved step {step}, but step {required} was made more than {Window.TotalSeconds} s before the kill");
                }
                var firstUnsaved = made.FirstOrDefault(m => m.step > step);
                if (firstUnsaved.step > 0)
                {
                    recentUnsaved++;
                    ages.Add((killedAt - firstUnsaved.at) * 1000.0 / Stopwatch.Frequency);
                }

                // Every item in exactly one place, where the saved step puts it.
                if (step < expected.Step) expected = new CrashWorld { Records = read.Clone(), Items = o.Items };
                while (expected.Step < step) expected.Advance();
                var want = CrashWorld.Places(expected.Records);
                var have = CrashWorld.Places(read);
                int roundTwice = have.Count(p => p.Value.Count > 1);
                int roundLost = want.Keys.Count(g => !have.ContainsKey(g));
                int roundMisplaced = want.Count(p => have.TryGetValue(p.Key, out var h) && h.Count == 1 && h[0] != p.Value[0])
                    + have.Keys.Count(g => !want.ContainsKey(g));
                twice += roundTwice; lost += roundLost; misplaced += roundMisplaced;
                if (roundTwice + roundLost + roundMisplaced > 0)
                {
                    output.WriteLine($"kill {kills}: step {step}: {roundTwice} guids in two places, {roundLost} lost, {roundMisplaced} misplaced");
                    expected = new CrashWorld { Records = read.Clone(), Items = o.Items };
                }
                if (kills % 50 == 0) output.WriteLine($"... {kills} kills, step {step}");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        ages.Sort();
        var result = new Result(kills, decodeFailures, twice, lost, misplaced, beyond, recentUnsaved,
            ages.Count > 0 ? ages[^1] : 0, ages.Count > 0 ? ages[ages.Count / 2] : 0, changes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill after change: {result.Kills} kills, {result.LostBeyondWindow} lost changes older than {Window.TotalSeconds} s, "
            + $"{result.DecodeFailures} decode failures, {result.GuidsInTwoPlaces} guids in two places, {result.GuidsLost} guids lost, "
            + $"{result.GuidsMisplaced} guids misplaced; {result.KillsWithUnsavedRecentChanges} kills fell inside a change's window "
            + $"(age of the oldest unsaved change: median {result.MedianUnsavedAgeMs:F0} ms, max {result.MaxUnsavedAgeMs:F0} ms); "
            + $"{o.Items} items, {result.Changes} changes"));
        return result;
    }

    private static (int start, List<(int step, long at)> made) ReadJournal(string path)
    {
        int start = 0;
        var made = new List<(int, long)>();
        if (!File.Exists(path)) return (start, made);
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == "start" && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var s)) start = s;
            else if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var step)
                && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var at)) made.Add((step, at)); // a cut last line is skipped
        }
        return (start, made);
    }

    /// <summary>Starts a playing child, kills it at a random moment after it is ready; returns the kill's time.</summary>
    private static long KillChild(string root, Program.Options o, Random rnd, int seed)
    {
        var ready = Path.Combine(root, READY);
        File.Delete(ready);
        File.Delete(Path.Combine(root, JOURNAL));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // no IPC socket or debugger pipes left in $TMPDIR by the kill
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--child", root, "--play", "--items", o.Items.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (o.PerFile) psi.ArgumentList.Add("--no-play-saves");
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the child process");
        var errors = new System.Text.StringBuilder();
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!File.Exists(ready))
            {
                if (child.HasExited) throw new InvalidOperationException("the playing child ended early: " + errors);
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the playing child did not start");
                Thread.Sleep(5);
            }
            Thread.Sleep(rnd.Next(Math.Min(500, o.MaxDelayMs), o.MaxDelayMs + 1));
            long at = Stopwatch.GetTimestamp();
            child.Kill(); // SIGKILL: no handler, no quit save, no flush
            return at;
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit(30_000);
            Program.RemoveDiagnosticsFiles(child.Id);
        }
    }
}
