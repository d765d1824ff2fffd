using System.Text;
using System.Text.Json;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Desktop.Rendering;

/// <summary>
/// Writes every visible node of the running scene as JSON, so a script can find real buttons and
/// click them with real input:
/// <c>{"frame": N, "time": s, "scene", "screen": {"w", "h"}, "nodes": [{"path", "index", "rect": {"x","y","w","h"}, "classes": [...], "text", "interactable", "focused" (only on the focused node)}]}</c>
/// (<c>index</c> is the sibling index, for siblings of the same name).
/// A node is visible when it is active, under an enabled canvas, its canvas groups leave some alpha,
/// and some of it lies inside the window and its masks; <c>rect</c> is that visible part in window
/// pixels (Y down), so its centre can be clicked. The file is replaced atomically.
/// </summary>
public static class UiDump
{
    public static void Write(EngineHost host, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var stream = File.Create(tmp))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteJson(host, w);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static string ToJson(EngineHost host)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) WriteJson(host, w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteJson(EngineHost host, Utf8JsonWriter w)
    {
        var screen = new RectF(0, 0, host.ScreenWidth, host.ScreenHeight);
        w.WriteStartObject();
        w.WriteNumber("frame", host.FrameCount);
        w.WriteNumber("time", Math.Round(host.RealTime, 3));
        w.WriteString("scene", host.Scenes.ActiveScene?.Name);
        w.WriteStartObject("screen");
        w.WriteNumber("w", host.ScreenWidth);
        w.WriteNumber("h", host.ScreenHeight);
        w.WriteEndObject();
        w.WriteStartArray("nodes");
        var focused = host.Services.Get<InputSystem>()?.Focused;
        if (host.Scenes.ActiveScene is { } scene)
            foreach (var child in scene.Root.Children) Visit(child, screen, false, focused, w);
        foreach (var child in host.PersistentRoot.Children) Visit(child, screen, false, focused, w);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Visit(Node node, RectF clip, bool underCanvas, Node? focused, Utf8JsonWriter w)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (!canvas.IsActiveAndEnabled) return; // a switched-off canvas shows nothing below it
            underCanvas = true;
        }
        if (!underCanvas)
        {
            foreach (var c in node.Children) Visit(c, clip, false, focused, w);
            return;
        }
        if (node.GetComponent<CanvasGroup>() != null)
        {
            CanvasGroup.GetState(node, out float alpha, out _, out _);
            if (alpha <= 0f) return;
        }
        var rect = node.WorldRect;
        var visible = rect.Intersect(clip);
        bool shown = visible.Width > 0 && visible.Height > 0;
        if (shown || rect.Width <= 0 || rect.Height <= 0)
        {
            if (shown) WriteNode(node, visible, ReferenceEquals(node, focused), w);
        }
        if (node.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            clip = visible;
            if (!shown) return;
        }
        foreach (var c in node.Children) Visit(c, clip, true, focused, w);
    }

    private static void WriteNode(Node node, RectF r, bool focused, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("path", node.Path);
        w.WriteNumber("index", node.SiblingIndex); // siblings may share a name
        w.WriteStartObject("rect");
        w.WriteNumber("x", MathF.Round(r.X, 1));
        w.WriteNumber("y", MathF.Round(r.Y, 1));
        w.WriteNumber("w", MathF.Round(r.Width, 1));
        w.WriteNumber("h", MathF.Round(r.Height, 1));
        w.WriteEndObject();
        w.WriteStartArray("classes");
        Selectable? selectable = null;
        Label? label = null;
        foreach (var b in node.Behaviours)
        {
            if (b.IsDestroyed) continue;
            w.WriteStringValue(b.GetType().Name);
            selectable ??= b as Selectable;
            label ??= b as Label;
        }
        w.WriteEndArray();
        // a secret field's text (a password) never goes into the file: it is written as null, like a hidden label
        if (label != null && label.IsActiveAndEnabled && !IsSecretText(label)) w.WriteString("text", label.PlainText);
        else w.WriteNull("text");
        w.WriteBoolean("interactable", selectable != null && selectable.IsActiveAndEnabled && selectable.IsInteractable());
        if (focused) w.WriteBoolean("focused", true); // the node keys and the gamepad act on
        w.WriteEndObject();
    }

    /// <summary>Whether the label shows the text of a secret input field above it.</summary>
    private static bool IsSecretText(Label label)
    {
        for (var n = label.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<InputField>() is { IsSecret: true } field && ReferenceEquals(field.TextComponent, label)) return true;
        return false;
    }
}
