using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// Keeps its node inside the screen's safe area (the part not covered by notches or system bars).
/// The inset comes from <see cref="UiSystem.SafeAreaInset"/>: zero on desktop, settable for tests.
/// </summary>
public sealed class SafeArea : Behaviour
{
    protected override void OnEnable() => UiSystem.Of(Node)?.RegisterSafeArea(this);
    protected override void OnDisable() => UiSystem.Of(Node)?.UnregisterSafeArea(this);

    internal void Apply(Insets inset, RectF canvasArea, int screenW, int screenH)
    {
        if (canvasArea.Width <= 0 || canvasArea.Height <= 0) return;
        var safe = new RectF(inset.Left, inset.Top, screenW - inset.Left - inset.Right, screenH - inset.Top - inset.Bottom).Intersect(canvasArea);
        var min = new Vector2((safe.X - canvasArea.X) / canvasArea.Width, (canvasArea.YMax - safe.YMax) / canvasArea.Height);
        var max = new Vector2((safe.XMax - canvasArea.X) / canvasArea.Width, (canvasArea.YMax - safe.Y) / canvasArea.Height);
        if (Node.AnchorMin != min || Node.AnchorMax != max || Node.SizeDelta != Vector2.Zero || Node.AnchoredPosition != Vector2.Zero)
            Node.SetRect(min, max, Vector2.Zero, Vector2.Zero);
    }
}

/// <summary>Distances from the window's edges, in window pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets Zero = default;
}
