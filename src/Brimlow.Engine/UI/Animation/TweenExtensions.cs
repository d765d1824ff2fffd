using System.Numerics;

namespace Brimlow.Engine.UI.Animation;

/// <summary>
/// Tweens of the UI's usual properties. Each makes a tween from the current value (or a given start) to a target
/// and starts it, unless <c>play</c> is false (named animations keep their tweens and play them later).
/// </summary>
public static class TweenExtensions
{
    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector4 V(float f) => new(f, 0, 0, 0);

    public static Tween TweenAnchoredPosition(this Node node, Vector2 to, float duration, Vector2? from = null, bool play = true) =>
        Start(new Tween(node, node, TweenProperty.AnchoredPosition, V(from ?? node.AnchoredPosition), V(to), duration,
            v => node.AnchoredPosition = new Vector2(v.X, v.Y)), play);

    /// <summary>Moves the visual offset on top of the layout (what layout groups place stays put).</summary>
    public static Tween TweenLocalPosition(this Node node, Vector2 to, float duration, Vector2? from = null, bool play = true) =>
        Start(new Tween(node, node, TweenProperty.LocalPosition, V(from ?? node.LocalPosition), V(to), duration,
            v => node.LocalPosition = new Vector2(v.X, v.Y)), play);

    public static Tween TweenScale(this Node node, Vector2 to, float duration, Vector2? from = null, bool play = true) =>
        Start(new Tween(node, node, TweenProperty.Scale, V(from ?? node.LocalScale), V(to), duration,
            v => node.LocalScale = new Vector2(v.X, v.Y)), play);

    public static Tween TweenScale(this Node node, float to, float duration, float? from = null, bool play = true) =>
        node.TweenScale(new Vector2(to), duration, from is { } f ? new Vector2(f) : null, play);

    public static Tween TweenSize(this Node node, Vector2 to, float duration, Vector2? from = null, bool play = true) =>
        Start(new Tween(node, node, TweenProperty.SizeDelta, V(from ?? node.SizeDelta), V(to), duration,
            v => node.SizeDelta = new Vector2(v.X, v.Y)), play);

    public static Tween TweenColor(this Graphic graphic, Color to, float duration, Color? from = null, bool play = true) =>
        Start(new Tween(graphic.Node, graphic, TweenProperty.Color, V(from ?? graphic.Color), V(to), duration,
            v => graphic.Color = new Color(v.X, v.Y, v.Z, v.W)), play);

    /// <summary>Fades a graphic's colour alpha (a colour tween on the same graphic replaces it, and the other way round).</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration, float? from = null, bool play = true) =>
        Start(new Tween(graphic.Node, graphic, TweenProperty.Color, V(from ?? graphic.Color.A), V(to), duration,
            v => graphic.Color = graphic.Color.WithAlpha(v.X)), play);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration, float? from = null, bool play = true) =>
        Start(new Tween(group.Node, group, TweenProperty.Alpha, V(from ?? group.Alpha), V(to), duration,
            v => group.Alpha = v.X), play);

    public static Tween TweenFill(this Image image, float to, float duration, float? from = null, bool play = true) =>
        Start(new Tween(image.Node, image, TweenProperty.FillAmount, V(from ?? image.FillAmount), V(to), duration,
            v => image.FillAmount = v.X), play);

    /// <summary>Any float of a node: the tween calls <paramref name="apply"/> each frame (no replacement rule).</summary>
    public static Tween TweenValue(this Node owner, float from, float to, float duration, Action<float> apply, bool play = true) =>
        Start(new Tween(owner, owner, TweenProperty.Custom, V(from), V(to), duration, v => apply(v.X)), play);

    /// <summary>Kills every tween of the node's own targets (no completion callbacks).</summary>
    public static void KillTweens(this Node node)
    {
        if (node.Host is { } host) TweenRunner.Of(host).KillAllOf(node);
    }

    private static Tween Start(Tween t, bool play)
    {
        if (play) t.PlayForward();
        return t;
    }
}
