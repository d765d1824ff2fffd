using System.Diagnostics;
using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf;

namespace Brimlow.SaveCrashTest;

/// <summary>
/// <c>--save-crash-test N</c>: starts a child process that saves a changing state in a loop, kills it with
/// SIGKILL at a random moment, checks the save folder it left, and does that N times. With <c>--power-cut</c>
/// the commit record or a temp file the kill left is also cut or zeroed before the check (a power cut that lost
/// what the disk had not written), and each start is timed out. <c>--child DIR</c> is the child's loop.
/// See tools/SaveCrashTest/README.md.
/// </summary>
public static class Program
{
    /// <summary>
    /// Marker file in the shared root: the child writes it after its first save, and the parent
    /// polls for its existence without reading the content.
    /// </summary>
    private const string READY = "child-ready";

    public static int Main(string[] args)
    {
        try
        {
            var o = Options.Parse(args);
            if (o.ChildDir != null && o.AfterChange) { PlayingChild.Run(o.ChildDir, o.Items, o.Seed, noPlaySaves: o.PerFile); return 0; }
            if (o.ChildDir != null) { Child(o.ChildDir, o.Items, o.PerFile); return 0; }
            Log.Level = DebugLevel.None;
            if (o.AfterChange) return PlayingChild.Kill(o, Console.Out).Clean ? 0 : 1;
            var result = Run(o, Console.Out);
            return result.Clean ? 0 : 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
    }

    public sealed record Options(int Kills, int Items, int Seed, int MaxDelayMs, string? ChildDir, bool PerFile = false, bool AfterChange = false, bool PowerCut = false)
    {
        public const string Usage = "usage: SaveCrashTest --save-crash-test N [--items K] [--seed S] [--max-delay-ms M] [--per-file-saves] [--power-cut]\n"
            + "       SaveCrashTest --kill-after-change N [--items K] [--seed S] [--max-delay-ms M] [--no-play-saves]";

        public static Options Parse(string[] args)
        {
            int kills = -1, items = 50_000, seed = 11, delay = 400;
            string? child = null;
            bool perFile = false, afterChange = false, delaySet = false, powerCut = false;
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(args[i] + " needs a whole number");
                switch (args[i])
                {
                    case "--save-crash-test": kills = Int(); break;
                    case "--items": items = Int(); break;
                    case "--seed": seed = Int(); break;
                    case "--max-delay-ms": delay = Int(); delaySet = true; break;
                    case "--child": child = Next(); break;
                    case "--per-file-saves": perFile = true; break;
                    case "--kill-after-change": kills = Int(); afterChange = true; break;
                    case "--play": afterChange = true; break;
                    case "--no-play-saves": perFile = true; break; // with --kill-after-change: the control, no saves as you play
                    case "--power-cut": powerCut = true; break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (child == null && kills < 1) throw new ArgumentException("--save-crash-test N needs N of at least 1");
            if (afterChange && !delaySet) delay = 6000;
            return new Options(kills, items, seed, Math.Max(1, delay), child, perFile, afterChange, powerCut);
        }
    }

    public sealed record Result(int Kills, int DecodeFailures, int GuidsInTwoPlaces, int GuidsLost, int GuidsMisplaced, int OlderSaves, long Steps,
        int PowerCuts = 0, int MixedSaves = 0, int StuckStarts = 0)
    {
        public bool Clean => DecodeFailures == 0 && GuidsInTwoPlaces == 0 && GuidsLost == 0 && GuidsMisplaced == 0 && OlderSaves == 0
            && MixedSaves == 0 && StuckStarts == 0;
    }

    /// <summary>How long a start (recovery and reading the eight files) may take before it counts as stuck.</summary>
    public static TimeSpan StartLimit { get; set; } = TimeSpan.FromSeconds(30);

    // ------------------------------------------------------------------ the child: save in a loop until killed

    private static void Child(string dataDir, int items, bool perFile)
    {
        GamePaths.Use(dataDir);
        Log.Level = DebugLevel.None;
        var host = new EngineHost(new ManualClock());
        host.Scenes.Register("loop", s => s.Create(nameof(StorageService)).AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("loop");
        var storage = StorageService.instance!;
        // Either file shows that an earlier child was saving here. The commit record counts by
        // itself because a kill can cut the very first commit before the statistics file is in
        // place.
        if (File.Exists(Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_STATISTICS) || File.Exists(Path.Combine(Config.GAME_FILE_PATH, SaveCommit.RECORD_NAME)))
            PersistDataSerializer.Load(); // finishes or drops the commit the last kill cut, like a game start
        else
        {
            CrashWorld.New(items).Records.ApplyTo(storage);
            storage.IsInited = true;
        }
        // The step number comes from the loaded records, so steps run on across kills: a save at
        // step 120 continues with 121.
        var world = new CrashWorld { Records = SaveRecords.From(storage), Items = items };
        // This save comes before the ready file, so that the parent does not kill a child that has
        // yet to save.
        PersistDataSerializer.Save();
        File.WriteAllText(Path.Combine(dataDir, READY), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Does not return, so the loop below belongs to the normal mode.
        if (perFile) PerFileLoop(world);
        for (long n = 0; ; n++)
        {
            world.Advance();
            // As the game does: a background save copies the records here on the main thread and writes the
            // copy on a worker while the loop goes on changing them; a save asked for while one runs is skipped.
            if (n % 64 == 63) PersistDataSerializer.Save();
            else _ = PersistDataSerializer.SaveInBackground();
        }
    }

    /// <summary>The control: each file replaced on its own (atomic per file, no commit of the eight), which is
    /// what the checker must catch as items in two places or lost.</summary>
    private static void PerFileLoop(CrashWorld world)
    {
        for (; ; )
        {
            world.Advance();
            var copy = world.Records.Clone();
            // A kill between two of these commits mixes steps. When a pending drop is taken, a new
            // inventory beside an old market file holds the item twice, and the reverse loses it.
            foreach (var (record, name) in copy.Files())
                SaveCommit.Commit(copy.SaveFolder, [new SaveCommit.Entry(name.TrimStart('/'), record.WriteTo)]);
        }
    }

    // ------------------------------------------------------------------ the parent: kill and check

    public static Result Run(Options o, TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimlow-save-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var saveFolder = Path.Combine(root, "userData");
        var rnd = new Random(o.Seed);
        var expected = CrashWorld.New(o.Items);
        int kills = 0, decodeFailures = 0, twice = 0, lost = 0, misplaced = 0, older = 0, cuts = 0, mixed = 0, stuck = 0;
        long steps = 0;
        try
        {
            for (int round = 0; round < o.Kills; round++)
            {
                KillChildAtRandom(root, o, rnd);
                kills++;
                if (o.PowerCut && PowerCut(saveFolder, rnd) is { } cut)
                {
                    cuts++;
                    if (cuts <= 5 || cuts % 50 == 0) output.WriteLine($"kill {kills}: power cut: {cut}");
                }

                // the start: recovery, then the eight files read; one that does not end in time is stuck
                int failuresBefore = decodeFailures;
                var start = Task.Run(() =>
                {
                    int f = 0;
                    PersistDataSerializer.RecoverInterruptedCommit(saveFolder);
                    var r = Decode(saveFolder, ref f);
                    return (r, f);
                });
                if (!start.Wait(StartLimit))
                {
                    stuck++;
                    output.WriteLine($"kill {kills}: the start did not end within {StartLimit.TotalSeconds} s");
                    break;
                }
                var (read, failed) = start.Result;
                decodeFailures += failed;
                if (read == null) { mixed++; expected = CrashWorld.New(o.Items); continue; }
                int step = read.Statistics.OpenedCommunityCases;
                if (step < expected.Step) { older++; expected = new CrashWorld { Records = read.Clone(), Items = o.Items }; continue; }
                while (expected.Step < step) { expected.Advance(); steps++; }

                var want = CrashWorld.Places(expected.Records);
                var have = CrashWorld.Places(read);
                int roundTwice = have.Count(p => p.Value.Count > 1);
                int roundLost = want.Keys.Count(g => !have.ContainsKey(g));
                int roundMisplaced = want.Count(p => have.TryGetValue(p.Key, out var h) && h.Count == 1 && h[0] != p.Value[0])
                    + have.Keys.Count(g => !want.ContainsKey(g));
                twice += roundTwice; lost += roundLost; misplaced += roundMisplaced;
                if (roundTwice + roundLost + roundMisplaced > 0 || decodeFailures != failuresBefore) mixed++;
                if (roundTwice + roundLost + roundMisplaced > 0)
                {
                    output.WriteLine($"kill {kills}: step {step}: {roundTwice} guids in two places, {roundLost} lost, {roundMisplaced} misplaced");
                    expected = new CrashWorld { Records = read.Clone(), Items = o.Items };
                }
                if (kills % 100 == 0) output.WriteLine($"... {kills} kills, step {step}");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        var result = new Result(kills, decodeFailures, twice, lost, misplaced, older, steps, cuts, mixed, stuck);
        output.WriteLine($"save crash test: {result.Kills} kills, {result.DecodeFailures} decode failures, {result.GuidsInTwoPlaces} guids in two places, "
            + $"{result.GuidsLost} guids lost ({result.GuidsMisplaced} guids misplaced, {result.OlderSaves} saves older than the last one checked; "
            + $"{o.Items} items, {result.Steps} steps replayed)");
        if (o.PowerCut)
            output.WriteLine($"power cuts: {result.PowerCuts} of {result.Kills} kills left a record or temp file to damage; "
                + $"{result.MixedSaves} mixed saves, {result.StuckStarts} starts stuck");
        return result;
    }

    /// <summary>Damages what a commit the kill cut short left behind, the way a power cut loses what the disk had
    /// not written: the commit record or one temp file is cut at a random length or zeroed. Returns what was done,
    /// or null when the kill left no record and no temp file.</summary>
    public static string? PowerCut(string saveFolder, Random rnd)
    {
        var candidates = new List<string>();
        var record = Path.Combine(saveFolder, SaveCommit.RECORD_NAME);
        if (File.Exists(record)) candidates.Add(record);
        candidates.AddRange(PersistDataSerializer.SaveFileNames.Select(n => Path.Combine(saveFolder, n + SaveCommit.TEMP_SUFFIX)).Where(File.Exists));
        if (candidates.Count == 0) return null;
        var victim = candidates[rnd.Next(candidates.Count)];
        long length = new FileInfo(victim).Length;
        bool zero = rnd.Next(2) == 0;
        if (zero)
        {
            using var fs = new FileStream(victim, FileMode.Open, FileAccess.Write);
            var zeros = new byte[64 * 1024];
            for (long left = length; left > 0; left -= zeros.Length) fs.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        else
        {
            using var fs = new FileStream(victim, FileMode.Open, FileAccess.Write);
            fs.SetLength(length == 0 ? 0 : rnd.NextInt64(length));
        }
        return (zero ? "zeroed " : "cut ") + Path.GetFileName(victim) + " (" + length.ToString(CultureInfo.InvariantCulture) + " bytes)";
    }

    /// <summary>Removes the diagnostics files a .NET process leaves in the temp folder (its IPC socket and debugger
    /// pipes) when it is killed; the child is started with diagnostics off, so normally there are none.</summary>
    public static int RemoveDiagnosticsFiles(int pid)
    {
        int removed = 0;
        var p = pid.ToString(CultureInfo.InvariantCulture);
        foreach (var pattern in new[] { "dotnet-diagnostic-" + p + "-*", "clr-debug-pipe-" + p + "-*" })
            foreach (var f in Directory.EnumerateFileSystemEntries(Path.GetTempPath(), pattern))
            {
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return removed;
    }

    private static void KillChildAtRandom(string root, Options o, Random rnd)
    {
        var ready = Path.Combine(root, READY);
        File.Delete(ready);
        var self = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // no IPC socket or debugger pipes left in $TMPDIR by the kill
        foreach (var a in new[] { self, "--child", root, "--items", o.Items.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (o.PerFile) psi.ArgumentList.Add("--per-file-saves");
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
                if (child.HasExited) throw new InvalidOperationException("the save loop ended early: " + errors);
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the save loop did not start");
                Thread.Sleep(5);
            }
            Thread.Sleep(rnd.Next(o.MaxDelayMs));
            child.Kill(); // SIGKILL on Linux and macOS: no handler, no flush, no finally
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit(30_000);
            RemoveDiagnosticsFiles(child.Id);
        }
    }

    internal static SaveRecords? Decode(string folder, ref int failures)
    {
        T? One<T>(string name, MessageParser<T> parser, ref int f) where T : class, IMessage<T>
        {
            try { return parser.ParseFrom(File.ReadAllBytes(folder + name)); }
            catch (Exception e) when (e is IOException or InvalidProtocolBufferException) { f++; return null; }
        }
        int before = failures;
        var inv = One(Config.GAME_FILE_SAVE_INVENTORY, Brimlow.Schemas.Inventory.Parser, ref failures);
        var player = One(Config.GAME_FILE_SAVE_PLAYER, Player.Parser, ref failures);
        var market = One(Config.GAME_FILE_SAVE_MARKET, Market.Parser, ref failures);
        var team = One(Config.GAME_FILE_SAVE_TEAM, Brimlow.Schemas.Team.Parser, ref failures);
        var contracts = One(Config.GAME_FILE_SAVE_CONTRACTS, Contracts.Parser, ref failures);
        var settings = One(Config.GAME_FILE_SAVE_SETTINGS, GameSettings.Parser, ref failures);
        var stats = One(Config.GAME_FILE_SAVE_STATISTICS, Statistics.Parser, ref failures);
        var quests = One(Config.GAME_FILE_SAVE_QUESTS, Brimlow.Schemas.Quests.Parser, ref failures);
        if (failures != before) return null;
        return new SaveRecords
        {
            Inventory = inv!, Player = player!, Market = market!, Team = team!, Contracts = contracts!,
            GameSettings = settings!, Statistics = stats!, Quests = quests!, SaveFolder = folder,
        };
    }
}
