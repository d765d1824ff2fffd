/*
 * Builds a one-scene engine host on a manual clock and steps it in frames of fixed length, so that
 * widget tests do not wait on real time. The constructor has already run one frame when it
 * returns.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Ui;

/// <summary>A host with the UI installed and one root canvas (1080 x 1920 window), for tests of single widgets.</summary>
internal sealed class UiFixture
{
    public const double Frame = 1.0 / 60.0;

    public UiFixture(Action<Node>? build = null)
    {
        Host = new EngineHost(new ManualClock());
        Ui = UiSystem.Install(Host, new MonoTextMeasurer(), new MemoryClipboard());
        // Reported exceptions are collected, not rethrown, so a test has to check the list itself.
        Host.ExceptionReported += (e, where) => Exceptions.Add(where + ": " + e);
        Host.Scenes.Register("t", s =>
        {
            Canvas = s.Create("Canvas");
            Canvas.AddComponent<Canvas>();
            Canvas.AddComponent<CanvasScaler>();
            Canvas.AddComponent<GraphicRaycaster>();
            build?.Invoke(Canvas);
        });
        Host.Scenes.LoadSceneNow("t");
        Run(1);
    }

    public EngineHost Host { get; }
    public UiSystem Ui { get; }
    public Node Canvas { get; private set; } = null!;
    public List<string> Exceptions { get; } = new();

    public void Run(int frames) => Host.RunFrames(frames, Frame);

    /// <summary>
    /// Rounds up to whole frames; the small subtraction stops a floating-point excess from adding
    /// one. 0.5 s gives 30 frames, 0.11 s gives 7.
    /// </summary>
    public void RunSeconds(double s) => Run((int)Math.Ceiling(s / Frame - 1e-6));

    public static Node Stretch(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        n.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return n;
    }

    public void Click(Node n)
    {
        // Layout runs first so that the click meets nodes added or moved since the last frame
        // where they now are.
        Ui.RunLayout();
        Ui.Input.Click(n);
        Run(1);
    }
}
