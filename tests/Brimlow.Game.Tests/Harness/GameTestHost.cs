using System.Reflection;
using System.Text;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Harness;

/// <summary>
/// The whole game scene, headless, for tests that drive it the way a player would.
/// <code>
/// using var game = new GameTestHost();            // boots "_Game" and runs frames until start-up finished
/// game.Click("Canvas/Tabs/TabButtonInventory");   // through the real input pipeline
/// Assert.True(game.IsVisible("Canvas/Pages/PageInventory"));
/// Assert.Equal("INVENTORY", game.Text("Canvas/Pages/PageInventory/Title"));
/// </code>
/// It runs on a <see cref="ManualClock"/> (1/60 s a frame), measures text with the fixed-width measurer, keeps
/// its save files in a temp folder of its own, and collects the log (<see cref="LogLines"/>) and every exception a
/// behaviour or routine threw (<see cref="Exceptions"/>). Game tests run one at a time (the services' instance
/// slots are static); <see cref="Dispose"/> empties those slots and deletes the folder.
/// </summary>
public sealed class GameTestHost : BrimlowGameBase
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly ListLogSink _log;

    /// <param name="waitForStartUp">Run frames until the start-up sequence finished and the splash is gone.</param>
    /// <param name="screenWidth">Window width in pixels (1080 x 1920 is the reference portrait size).</param>
    /// <param name="configure">Called after the host and the UI exist and before "_Game" loads (register fakes here).</param>
    /// <param name="measurer">How text is measured; a fixed half of the font size per character unless given.</param>
    public GameTestHost(bool waitForStartUp = true, int screenWidth = 1080, int screenHeight = 1920, Action<GameTestHost>? configure = null,
        ITextMeasurer? measurer = null)
        : this(new ListLogSink(), new ManualClock(), waitForStartUp, screenWidth, screenHeight, configure, measurer)
    {
    }

    private GameTestHost(ListLogSink log, ManualClock clock, bool waitForStartUp, int screenWidth, int screenHeight, Action<GameTestHost>? configure,
        ITextMeasurer? measurer)
        : base(NewDataFolder(), log, clock)
    {
        _log = log;
        Clock = clock;
        try
        {
            Log.Level = DebugLevel.Info;
            Host.ScreenWidth = screenWidth;
            Host.ScreenHeight = screenHeight;
            Host.ExceptionReported += (e, where) => Exceptions.Add((e, where));
            InstallUi(measurer ?? new MonoTextMeasurer(), new MemoryClipboard());
            configure?.Invoke(this);
            Scene = Boot();
            if (waitForStartUp && !WaitForStartUp())
                throw new InvalidOperationException("the game did not finish starting up in time; log:\n" + string.Join("\n", LogLines.TakeLast(40)));
        }
        catch
        {
            Dispose(); // a host that fails to start leaves no temp folder and no filled instance slot
            throw;
        }
    }

    /// <summary>Empties the static slots a previous test left, and makes this test's temp data folder.</summary>
    private static string NewDataFolder()
    {
        ResetStatics();
        string folder = Path.Combine(Path.GetTempPath(), "brimlow-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public ManualClock Clock { get; }
    public InputSystem Input => Ui.Input;

    /// <summary>The scene loaded at boot (a reload makes a new one: see <see cref="ActiveScene"/>).</summary>
    public Engine.Scene Scene { get; }

    public Engine.Scene ActiveScene => Host.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Every log line, game and engine ("XXX: ...").</summary>
    public IReadOnlyList<string> LogLines => _log.Lines;

    /// <summary>Exceptions that behaviours, routines, hooks or queued actions threw (the engine logged and went on).</summary>
    public List<(Exception Exception, string Where)> Exceptions { get; } = new();

    // ---- frames ----

    public void RunFrames(int frames = 1) => Host.RunFrames(frames, FrameSeconds);

    /// <summary>Runs frames covering the given seconds of (real and game) time.</summary>
    public void RunSeconds(double seconds) => RunFrames(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6)));

    /// <summary>Runs frames until the condition holds; false when it did not within the budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames, FrameSeconds);

    /// <summary>
    /// Runs until the interface-ready event fired, the splash has gone and the off-screen lists made on workers at
    /// start-up are in. The catalogue loads on a worker thread, so frames are paced (1 ms of real time each) while
    /// waiting, up to <paramref name="realSeconds"/>.
    /// </summary>
    public bool WaitForStartUp(double realSeconds = 30) => RunUntilReal(() =>
        RouitineInitiator.instance is { AllInitFinished: true } && TryFind("Canvas/SplashV2") is not { ActiveInHierarchy: true }
        && Brimlow.Inventory.InventoryContracts.instance is not { IsFilled: false } && Brimlow.Team.TeamInventory.instance is not { IsFilled: false }, realSeconds);

    /// <summary>Runs frames until the condition holds, pacing them in real time for work done on other threads.</summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    // ---- nodes ----

    /// <summary>A node by path from the scene root ("Canvas/Tabs/TabButtonCases"), or null.</summary>
    public Node? TryFind(string path) => ActiveScene.Find(path);

    /// <summary>A node by path; a missing one fails with the names that do exist at the point the path broke.</summary>
    public Node Find(string path)
    {
        var found = TryFind(path);
        if (found != null) return found;
        Node cur = ActiveScene.Root;
        var walked = new StringBuilder();
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = cur.Find(part);
            if (next == null)
            {
                var names = string.Join(", ", cur.Children.Select(c => c.Name));
                throw new InvalidOperationException($"no node \"{part}\" under \"{(walked.Length == 0 ? "(scene root)" : walked.ToString())}\"; it has: {names}");
            }
            if (walked.Length > 0) walked.Append('/');
            walked.Append(part);
            cur = next;
        }
        throw new InvalidOperationException("no node " + path);
    }

    /// <summary>A behaviour on the node at a path.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    // ---- input ----

    /// <summary>
    /// Clicks the centre of the node's rectangle through the input pipeline, then runs a frame. Fails when something
    /// else lies on top there (a popup's blocker, the splash), naming it.
    /// </summary>
    public void Click(string path)
    {
        var node = Find(path);
        Ui.RunLayout();
        var centre = node.WorldRect.Center;
        var hit = Input.RaycastNode(centre);
        if (hit == null || !IsSelfOrDescendant(hit, node) && !IsSelfOrDescendant(node, hit))
            throw new InvalidOperationException($"{path} cannot be clicked: {(hit == null ? "nothing takes the pointer" : hit.Path + " is on top")} at {centre}");
        Input.Click(centre.X, centre.Y);
        RunFrames(1);
    }

    /// <summary>Turns the mouse wheel over a node (positive notches scroll up), then runs a frame.</summary>
    public void Scroll(string path, float notches)
    {
        Ui.RunLayout();
        var c = Find(path).WorldRect.Center;
        Input.Scroll(c.X, c.Y, notches);
        RunFrames(1);
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Input.PressKey(key, modifiers);
        RunFrames(1);
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        RunFrames(1);
    }

    // ---- reading the screen ----

    /// <summary>The plain text (markup removed) of the label on the node at a path, or of the first label below it.</summary>
    public string Text(string path)
    {
        var node = Find(path);
        var label = node.GetComponent<Label>() ?? node.GetComponentInChildren<Label>()
            ?? throw new InvalidOperationException($"{path} has no label");
        return label.PlainText;
    }

    /// <summary>
    /// Whether the player can see the node: active, every canvas above it enabled, not faded out by canvas groups,
    /// and its rectangle at least partly inside the window (a hidden page sits far to the right).
    /// </summary>
    public bool IsVisible(string path) => IsVisible(Find(path));

    public bool IsVisible(Node node)
    {
        if (!node.ActiveInHierarchy || !UiSystem.IsCanvasChainEnabled(node)) return false;
        CanvasGroup.GetState(node, out float alpha, out _, out _);
        if (alpha <= 0f) return false;
        Ui.RunLayout();
        var r = node.WorldRect;
        return r.Overlaps(new RectF(0, 0, Host.ScreenWidth, Host.ScreenHeight));
    }

    /// <summary>The draw list of the current state (built now).</summary>
    public DrawList DrawList()
    {
        Ui.RunLayout();
        return Ui.Renderer.Build();
    }

    /// <summary>Every text run drawn now, in drawing order.</summary>
    public List<string> DrawnTexts() => DrawList().Texts().ToList();

    /// <summary>
    /// The tree under a node as indented lines: name, behaviours, "(off)" for inactive nodes, "(hidden)" for nodes
    /// the player cannot see, and label texts. For failure messages and for finding paths while writing a test.
    /// </summary>
    public string DumpTree(string? path = null, int maxDepth = 6)
    {
        var sb = new StringBuilder();
        void Walk(Node n, int depth)
        {
            sb.Append(' ', depth * 2).Append(n.Name);
            if (n.Behaviours.Count > 0) sb.Append(" [").Append(string.Join(", ", n.Behaviours.Select(b => b.GetType().Name))).Append(']');
            if (!n.ActiveInHierarchy) sb.Append(" (off)");
            else if (n.Host != null && !IsVisible(n)) sb.Append(" (hidden)");
            if (n.GetComponent<Label>() is { } l && l.PlainText.Length > 0) sb.Append(" \"").Append(l.PlainText).Append('"');
            sb.Append('\n');
            if (depth < maxDepth)
                foreach (var c in n.Children) Walk(c, depth + 1);
        }
        if (path == null) foreach (var c in ActiveScene.Root.Children) Walk(c, 0);
        else Walk(Find(path), 0);
        return sb.ToString();
    }

    /// <summary>Fails the test when a behaviour or routine threw since boot (the engine only logs those).</summary>
    public void AssertNoExceptions()
    {
        if (Exceptions.Count == 0) return;
        throw new InvalidOperationException("exceptions in the game:\n" + string.Join("\n\n", Exceptions.Select(x => x.Where + ": " + x.Exception)));
    }

    private static bool IsSelfOrDescendant(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    // ---- teardown ----

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        ResetStatics();
        Log.Sink = NullLogSink.Instance;
        Log.Level = Config.DEBUG_LEVEL;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { /* a background save may still hold a file; the temp folder is cleaned by the OS */ }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Empties every single-instance slot and the save system's static state.</summary>
    public static void ResetStatics()
    {
        var gameAssembly = typeof(BaseSingletonBehaviour<>).Assembly;
        foreach (var type in SingletonTypes(gameAssembly))
        {
            var baseType = typeof(BaseSingletonBehaviour<>).MakeGenericType(type);
            baseType.GetMethod("ResetInstanceForTests", BindingFlags.NonPublic | BindingFlags.Static)?.Invoke(null, null);
        }
        // A background save of the last test must not hold the save lock in the next one.
        PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
        PersistDataSerializer.ResetForTests();
    }

    private static IEnumerable<Type> SingletonTypes(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(BaseSingletonBehaviour<>))
                {
                    if (b.GetGenericArguments()[0] == t) yield return t;
                    break;
                }
        }
    }

    private sealed class ListLogSink : ILogSink
    {
        private readonly List<string> _lines = new();
        private readonly object _gate = new();

        public IReadOnlyList<string> Lines
        {
            get { lock (_gate) return _lines.ToArray(); }
        }

        public void Write(LogKind kind, string line)
        {
            lock (_gate) _lines.Add(kind == LogKind.Info ? line : kind + " " + line);
        }
    }
}
