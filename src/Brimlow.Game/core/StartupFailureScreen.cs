using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Core;

/// <summary>
/// What a player sees when the game's screens could not be built: a plain screen that says so and where the log
/// is, instead of a game with half of its screens. Built from the engine's widgets alone, so nothing that failed
/// to build is needed to show it.
/// </summary>
public static class StartupFailureScreen
{
    public const string SceneName = "_StartupFailed";

    /// <summary>The report's file name in the failure report folder (one file, the latest failure).</summary>
    public const string ReportFileName = "startup-failure.txt";

    /// <summary>The text shown for a failure (English: the translation tables may be what failed).</summary>
    public static string Message(SceneBuildException failure, string? reportPath) =>
        "Brimlow could not start.\n\n" + failure.Message + "\n\n"
        + (reportPath == null ? "The details are in the game's log." : "The details are in " + reportPath);

    public static void Build(Engine.Scene scene, string message)
    {
        var canvasNode = scene.Create("Canvas");
        canvasNode.AddComponent<Canvas>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;
        var background = canvasNode.CreateChild("Background");
        background.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Color = Color.FromHex("#15171C");
        var text = canvasNode.CreateChild("Message");
        text.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        text.OffsetMin = new Vector2(80, 80);
        text.OffsetMax = new Vector2(-80, -80);
        var label = text.AddComponent<Label>();
        label.Text = message;
        label.FontSize = 44;
        label.Color = Color.FromHex("#F2F2F2");
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = true;
        label.RaycastTarget = false;
    }
}
