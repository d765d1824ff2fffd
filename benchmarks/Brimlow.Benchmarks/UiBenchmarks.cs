/*
 * Measures the frame cost of a 5,000-cell UI list in three ways: its content moved directly, a
 * scroll view driven by the wheel, and the list built from nothing. The two scrolling classes
 * build their scene once in Setup and run a few frames there, so measured frames start warm. A
 * measured frame may change some state, then calls RunFrames(1), then asks the renderer for its
 * draw list, in that order, so the list reflects the change. Offset, direction and counter are
 * fields that carry over between invocations. BuildScene serves the first and last benchmark; the
 * scroll view one builds its own list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// A vertical list of 5,000 cells (an image and two labels each) in a clipped viewport, scrolled by
/// moving the content: one frame is the host's tick (input, update, layout) plus the draw list.
/// Scrolling must stay well under 4 ms and allocate nothing once warmed up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    /// <summary>
    /// Also sets the size of the scroll view benchmark's list. The number is repeated in the name
    /// BuildListOf5000 and in the summaries, so change them together.
    /// </summary>
    public const int CELLS = 5000;
    public const float CELL_HEIGHT = 120;

    private EngineHost _host = null!;
    private UiRenderer _renderer = null!;
    private Node _content = null!;
    private Label _firstTitle = null!;
    private float _offset;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _host = BuildScene(out _content, out _firstTitle);
        _renderer = _host.Services.Require<UiRenderer>();
        // Needs the three fields above to be set. Besides warming up, these frames leave the
        // offset at 5 * 37 = 185, which is where IdleFrame then stays.
        for (int i = 0; i < 5; i++) ScrollFrame();
    }

    /// <summary>The benchmark scene; also used by a test that checks its layout.</summary>
    public static EngineHost BuildScene(out Node content, out Label firstTitle)
    {
        var host = new EngineHost(new ManualClock()) { ScreenWidth = 1080, ScreenHeight = 1920 };
        UiSystem.Install(host, new MonoTextMeasurer());
        // The loader is empty because the nodes are created by hand below. The name must be
        // registered before it is loaded, and the load must come before ActiveScene is read.
        host.Scenes.Register("bench", _ => { });
        host.Scenes.LoadSceneNow("bench");
        var root = host.Scenes.ActiveScene!.Create("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var viewport = root.CreateChild("Viewport");
        viewport.FillParent();
        viewport.OffsetMin = new Vector2(40, 200);
        viewport.OffsetMax = new Vector2(-40, -200);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f);
        content = viewport.CreateChild("Content");
        content.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 8;
        group.Padding = RectOffset.All(12);
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The compiler can't tell that the loop runs, so the out parameter needs a value here;
        // cell 0 replaces it.
        firstTitle = null!;
        for (int i = 0; i < CELLS; i++)
        {
            var cell = content.CreateChild("Cell" + i);
            cell.AddComponent<LayoutElement>().PreferredHeight = CELL_HEIGHT;
            var bg = cell.AddComponent<Image>();
            bg.CornerRadius = 16;
            bg.Color = new Color(0.2f, 0.22f, 0.3f);
            var title = cell.CreateChild("Title");
            title.SetRect(new Vector2(0, 0.5f), new Vector2(1, 1), Vector2.Zero, new Vector2(-40, 0));
            var t = title.AddComponent<Label>();
            t.FontSize = 40;
            t.Text = $"<b>Item {i}</b> <color=#FFCC00>rare</color>";
            var sub = cell.CreateChild("Subtitle");
            sub.SetRect(new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 0));
            var s = sub.AddComponent<Label>();
            s.FontSize = 28;
            // Varies the text without random numbers, so runs are comparable: cell 100 gives 700 %
            // 365 = 335. The sequence repeats after 365 cells.
            s.Text = "Collected " + (i * 7 % 365) + " days ago";
            s.Overflow = TextOverflow.Ellipsis;
            if (i == 0) firstTitle = t;
        }
        // Runs the first layout, so callers get a content node whose Size can be read. ScrollFrame
        // relies on that for its limit.
        host.RunFrames(1);
        return host;
    }

    [Benchmark]
    public int ScrollFrame()
    {
        // 1500 is close to the viewport's height: 1920 less 200 at both ends is 1520 when a canvas
        // unit is one pixel.
        float max = _content.Size.Y - 1500;
        _offset += 37;
        // Jumps back to the start instead of turning round, so the benchmark can run for any
        // number of invocations.
        if (_offset > max) _offset = 0;
        _content.AnchoredPosition = new Vector2(0, _offset);
        _host.RunFrames(1);
        // Returning the count keeps the draw list's result in use, so the work can't be optimised
        // away.
        return _renderer.Build().Count;
    }

    /// <summary>
    /// The baseline: nothing is moved or edited, so the difference from ScrollFrame is the price of
    /// scrolling.
    /// </summary>
    [Benchmark]
    public int IdleFrame()
    {
        _host.RunFrames(1);
        return _renderer.Build().Count;
    }

    /// <summary>One label changes every frame while the list scrolls (a counter ticking in view).</summary>
    [Benchmark]
    public int ScrollWithChangingLabel()
    {
        // Runs 1, 2, ... 99, 0, so the index stays inside s_numbers and the text differs from the
        // one of the frame before.
        _counter = (_counter + 1) % 100;
        _firstTitle.Text = s_numbers[_counter];
        return ScrollFrame();
    }

    /// <summary>
    /// Built ahead so that the measured method creates no strings itself and the memory figures
    /// show the engine's allocations. Its length must match the % 100 above.
    /// </summary>
    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => "Item " + i).ToArray();
}

/// <summary>
/// The same list inside a <see cref="ScrollView"/>, scrolled by the mouse wheel through the input
/// state the window fills: hit testing, the scroll view's handler and movement, layout and draw list.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiScrollViewBenchmarks
{
    private EngineHost _host = null!;
    private UiRenderer _renderer = null!;
    private InputSystem _input = null!;
    private ScrollView _view = null!;
    /// <summary>
    /// Negative moves down the list, towards a normalized position of 0; positive moves back up
    /// towards 1.
    /// </summary>
    private float _direction = -1;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new ManualClock()) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var ui = UiSystem.Install(_host, new MonoTextMeasurer());
        _renderer = ui.Renderer;
        _input = ui.Input;
        _host.Scenes.Register("bench", _ => { });
        _host.Scenes.LoadSceneNow("bench");
        var root = _host.Scenes.ActiveScene!.Create("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        _view = ScrollView.Create(root, "List");
        _view.Node.FillParent();
        _view.Node.OffsetMin = new Vector2(40, 200);
        _view.Node.OffsetMax = new Vector2(-40, -200);
        var content = _view.Content!;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 8;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < UiBenchmarks.CELLS; i++)
        {
            var cell = content.CreateChild("Cell" + i);
            cell.AddComponent<LayoutElement>().PreferredHeight = UiBenchmarks.CELL_HEIGHT;
            cell.AddComponent<Image>().CornerRadius = 16;
            var title = cell.CreateChild("Title");
            title.SetRect(new Vector2(0, 0.5f), new Vector2(1, 1), Vector2.Zero, new Vector2(-40, 0));
            title.AddComponent<Label>().Text = $"<b>Item {i}</b> <color=#FFCC00>rare</color>";
            var sub = cell.CreateChild("Subtitle");
            sub.SetRect(new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 0));
            sub.AddComponent<Label>().Text = "Collected " + i + " days ago";
        }
        // The middle of the 1080 x 1920 screen, which lies over the list, so that hit testing
        // finds the scroll view.
        _input.State.PointerPosition = new Vector2(540, 960);
        for (int i = 0; i < 10; i++) WheelFrame();
    }

    [Benchmark]
    public int WheelFrame()
    {
        // down the list, and back up from the end
        float v = _view.VerticalNormalizedPosition;
        // Turns round within 1% of either end; in between, say at 0.5, the last direction is kept.
        // The margin means the exact end need not be reached.
        if (v <= 0.01f) _direction = 1;
        else if (v >= 0.99f) _direction = -1;
        _input.State.WheelDelta = new Vector2(0, _direction * 3);
        _host.RunFrames(1);
        return _renderer.Build().Count;
    }
}

/// <summary>Building the 5,000-cell list and its first layout and draw list (a page filled at once).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class UiBuildBenchmarks
{
    /// <summary>
    /// Measures node creation, the first frame inside BuildScene and the first draw list together.
    /// A new host is made per call, so no scene is reused.
    /// </summary>
    [Benchmark]
    public int BuildListOf5000()
    {
        var host = UiBenchmarks.BuildScene(out _, out _);
        return host.Services.Require<UiRenderer>().Build().Count;
    }
}
