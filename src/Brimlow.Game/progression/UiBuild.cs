/*
 * Builds interface nodes in code and makes short tweens for them. The creating helpers add a child
 * to the given parent, attach its components and return the main one, while the layout helpers
 * return the node itself so that calls can be chained. Pulse and Blink start their tween at once;
 * Move, Fade and ScaleTween only set one up and return it, leaving the start to the caller. Tween
 * values travel in a Vector4, of which each callback reads just the components it needs.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Progression;

/// <summary>Small helpers the scene code of the top panel and the crate page use to make nodes.</summary>
internal static class UiBuild
{
    public static readonly Color Panel = Color.FromHex("#1B2233");
    public static readonly Color PanelLight = Color.FromHex("#273149");
    public static readonly Color PanelDark = Color.FromHex("#121826");
    public static readonly Color Accent = Color.FromHex("#F2A33A");
    public static readonly Color AccentDark = Color.FromHex("#B8741F");
    public static readonly Color Money = Color.FromHex("#7CDB6A");
    public static readonly Color Spins = Color.FromHex("#5EC8F2");
    public static readonly Color TextMain = Color.FromHex("#F1F4FA");
    public static readonly Color TextDim = Color.FromHex("#9AA6BF");
    public static readonly Color Danger = Color.FromHex("#E5534B");

    public static Node Child(Node parent, string name) => parent.CreateChild(name);

    /// <summary>Anchors a node to a part of its parent (0..1 on each axis) with pixel insets.</summary>
    public static Node Anchor(this Node n, float xMin, float yMin, float xMax, float yMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        n.AnchorMin = new Vector2(xMin, yMin);
        n.AnchorMax = new Vector2(xMax, yMax);
        n.OffsetMin = new Vector2(left, bottom);
        // The right and top insets are negated so that positive values move every edge inwards.
        // With anchors 0 to 0.5 across a parent 400 wide and left and right insets of 10, the node
        // covers 10 to 190.
        n.OffsetMax = new Vector2(-right, -top);
        return n;
    }

    /// <summary>A fixed-size node at an anchor point.</summary>
    public static Node Place(this Node n, float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        // Both anchors are the same point, so the size stays w by h when the parent is resized.
        // The pivot (px, py) is the spot of the node that lands on the anchor plus (x, y).
        n.SetRect(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        return n;
    }

    /// <summary>
    /// With anchors at the parent's corners and no insets, the node follows the parent's full size.
    /// </summary>
    public static Node Fill(this Node n) => n.Anchor(0, 0, 1, 1);

    public static Image Box(Node parent, string name, Color color, float radius = 0f)
    {
        var n = parent.CreateChild(name);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        // A plain box takes no pointer input, so it does not block a button that it covers.
        img.RaycastTarget = false;
        return img;
    }

    public static Label Text(Node parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var n = parent.CreateChild(name);
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.Bold = bold;
        // Tags inside the text are read as markup, so a caller passing free text has to allow for
        // that.
        l.RichText = true;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A rounded button with a caption; the node is named after the button's behaviour when given.</summary>
    public static Button Button(Node parent, string name, string caption, Color color, float fontSize = 40f, Action? onClick = null)
    {
        var n = parent.CreateChild(name);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 24f;
        // Unlike in Box, the image must take pointer input, since it is the button's press area.
        // The caption made by Text takes none, so a press on the words still reaches the image.
        img.RaycastTarget = true;
        var b = n.AddComponent<Button>();
        b.TargetGraphic = img;
        var l = Text(n, "Caption", caption, fontSize, TextMain, TextAnchor.MiddleCenter, bold: true);
        // The caption is stretched over the button so that its centre alignment is relative to the
        // whole button.
        l.Node.Fill();
        if (onClick != null) b.OnClick += onClick;
        return b;
    }

    /// <summary>A short pulse of the node's scale.</summary>
    public static void Pulse(Node n, float peak = 1.15f, float seconds = 0.25f)
    {
        // A node without a host is left as it is, with no tween made.
        if (n.Host == null) return;
        // The scale jumps to the peak and eases back: by default it starts at 1.15 and settles at
        // 1 after 0.25 seconds. It ends at 1 whatever the scale was before, so a node that rests
        // at another scale would lose it.
        var t = new Tween(n, n, TweenProperty.Scale, new Vector4(peak, peak, 0, 0), new Vector4(1, 1, 0, 0), seconds,
            v => n.LocalScale = new Vector2(v.X, v.Y)).SetEase(Ease.OutQuad);
        t.Restart();
    }

    /// <summary>Blinks a graphic's tint to a colour and back.</summary>
    public static void Blink(Graphic g, Color color, float seconds = 0.4f)
    {
        // The graphic may have no node at all, so both the node and its host are checked.
        if (g.Node?.Host == null) return;
        var from = new Vector4(color.R, color.G, color.B, color.A);
        // Only the tint is animated, and the graphic's own Color is not touched. The tween starts
        // at the given colour and ends at plain white, whatever tint was set before.
        var t = new Tween(g.Node, g, TweenProperty.Color, from, new Vector4(1, 1, 1, 1), seconds,
            v => g.TintColor = new Color(v.X, v.Y, v.Z, v.W)).SetEase(Ease.OutQuad);
        t.Restart();
    }

    /// <summary>A tween of a node's anchored position.</summary>
    public static Tween Move(Node n, Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutQuad) =>
        new Tween(n, n, TweenProperty.AnchoredPosition, new Vector4(from, 0, 0), new Vector4(to, 0, 0), seconds,
            v => n.AnchoredPosition = new Vector2(v.X, v.Y)).SetEase(ease);

    /// <summary>A tween of a canvas group's alpha.</summary>
    public static Tween Fade(CanvasGroup g, float from, float to, float seconds) =>
        new Tween(g.Node, g, TweenProperty.Alpha, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds,
            v => g.Alpha = v.X).SetEase(Ease.OutQuad);

    /// <summary>A tween of a node's scale.</summary>
    public static Tween ScaleTween(Node n, float from, float to, float seconds, Ease ease = Ease.OutBack) =>
        new Tween(n, n, TweenProperty.Scale, new Vector4(from, from, 0, 0), new Vector4(to, to, 0, 0), seconds,
            v => n.LocalScale = new Vector2(v.X, v.Y)).SetEase(ease);
}
