using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// Where the splash's logo and progress bar stand in a window of a given size, in window pixels (fractions of the
/// window, the same in every orientation); the splash follows it through <see cref="SplashFit"/>.
/// </summary>
public static class SplashLayout
{
    public static (RectF Logo, RectF Bar) For(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float side = MathF.Min(w, h * 9f / 16f);
        float logo = side * 0.26f;
        var logoRect = new RectF(w / 2f - logo / 2f, h * 0.33f - logo / 2f, logo, logo);
        float barW = MathF.Min(side * 0.72f, w * 0.8f), barH = MathF.Max(8f, side * 0.04f);
        var barRect = new RectF(w / 2f - barW / 2f, h * 0.8f - barH / 2f, barW, barH);
        return (logoRect, barRect);
    }
}

/// <summary>Puts the splash's logo and progress bar where <see cref="SplashLayout"/> says, and the title and tagline under the logo.</summary>
public sealed class SplashFit : Behaviour
{
    public Node? logo;
    public Node? bar;
    /// <summary>Nodes stacked under the logo, top to bottom (title, tagline), with their own heights.</summary>
    public List<Node> underLogo = new();
    /// <summary>Nodes stacked above the bar, bottom to top (the percentage).</summary>
    public List<Node> aboveBar = new();

    protected override void Update()
    {
        var root = Node;
        float scale = root.Size.X > 0 ? root.WorldRect.Width / root.Size.X : 0f;
        if (scale <= 0f) return;
        var (logoRect, barRect) = SplashLayout.For(Host.ScreenWidth, Host.ScreenHeight);
        var world = root.WorldRect;
        Vector2 ToLocal(Vector2 p) => new((p.X - (world.X + world.Width / 2f)) / scale, ((world.Y + world.Height / 2f) - p.Y) / scale);
        Place(logo, logoRect);
        Place(bar, barRect);
        float y = ToLocal(new Vector2(0, logoRect.Y + logoRect.Height)).Y - 10f;
        foreach (var n in underLogo)
        {
            Set(n, new Vector2(0, y - n.SizeDelta.Y / 2f), n.SizeDelta);
            y -= n.SizeDelta.Y;
        }
        y = ToLocal(new Vector2(0, barRect.Y)).Y + 8f;
        foreach (var n in aboveBar)
        {
            Set(n, new Vector2(0, y + n.SizeDelta.Y / 2f), n.SizeDelta);
            y += n.SizeDelta.Y;
        }

        void Place(Node? n, RectF r)
        {
            if (n == null) return;
            Set(n, ToLocal(r.Center), new Vector2(r.Width, r.Height) / scale);
        }
    }

    private static void Set(Node n, Vector2 centre, Vector2 size)
    {
        // each node is anchored at the splash's centre with its pivot in its middle
        if (n.AnchorMin != new Vector2(0.5f) || n.AnchorMax != new Vector2(0.5f)) n.SetRect(new Vector2(0.5f), new Vector2(0.5f), centre, size);
        if (n.AnchoredPosition != centre) n.AnchoredPosition = centre;
        if (n.SizeDelta != size) n.SizeDelta = size;
    }
}
