/*
 * Sets up an engine host without a window for UI tests and offers short ways to build nodes in it.
 * The constructor installs the UI, loads an empty scene and puts a canvas on its root node; a test
 * then adds children with the static helpers, advances with Frame and reads rectangles or the draw
 * list. Time comes from a manual clock, so it moves only as frames are run.
 */
using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

/// <summary>A headless host with the UI installed and one root canvas (scaled to 1080 x 1920 when asked).</summary>
internal sealed class UiFixture
{
    public EngineHost Host { get; }
    public UiSystem Ui { get; }
    public Scene Scene { get; }
    public Node Root { get; }
    public Canvas Canvas { get; }
    /// <summary>
    /// Exceptions the host reports are gathered here and not thrown, so a test that cares has to
    /// look at the list itself.
    /// </summary>
    public List<string> Errors { get; } = new();

    public UiFixture(int width = 1080, int height = 1920, bool scaler = true, ITextMeasurer? measurer = null)
    {
        Host = new EngineHost(new ManualClock()) { ScreenWidth = width, ScreenHeight = height };
        Host.ExceptionReported += (e, where) => Errors.Add(where + ": " + e.Message);
        Ui = UiSystem.Install(Host, measurer ?? new MonoTextMeasurer());
        // The scene's builder does nothing; it exists so that loading it gives an ActiveScene to
        // hang the canvas on.
        Host.Scenes.Register("ui", _ => { });
        Host.Scenes.LoadSceneNow("ui");
        Scene = Host.Scenes.ActiveScene!;
        Root = Scene.Create("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        // Without the scaler the root is not fitted to the reference size, so expected values
        // based on 1080 x 1920 do not apply.
        if (scaler) Root.AddComponent<CanvasScaler>();
    }

    public InputSystem Input => Ui.Input;

    public void Frame(int n = 1) => Host.RunFrames(n);

    public DrawList Draw() => Ui.Renderer.Build();

    /// <summary>A child with anchors at a point (or stretched when min != max), anchored position and size.</summary>
    public static Node Add(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var n = parent.CreateChild(name);
        n.SetRect(anchorMin, anchorMax, pos, size, pivot);
        return n;
    }

    /// <summary>A child rectangle placed by its top-left corner in the parent (Y down), a common way to state tests.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.CreateChild(name);
        // Anchor and pivot both sit at the parent's top-left corner, (0, 1) with Y up. A y of 30
        // therefore becomes -30, which is 30 units below the top edge.
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return n;
    }

    public static Node Stretch(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        n.FillParent();
        return n;
    }

    public static (Node node, Image image) ImageBox(Node parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var n = Box(parent, name, x, y, w, h);
        var img = n.AddComponent<Image>();
        // With no colour given, the image keeps the one it was created with.
        if (color is { } c) img.Color = c;
        return (n, img);
    }

    public static (Node node, Button button, List<string> log) ButtonBox(Node parent, string name, float x, float y, float w, float h)
    {
        var (n, _) = ImageBox(parent, name, x, y, w, h);
        var b = n.AddComponent<Button>();
        var log = new List<string>();
        // Each click appends the node's name, so the length of the returned list is the number of
        // clicks.
        b.OnClick += () => log.Add(name);
        return (n, b, log);
    }
}
