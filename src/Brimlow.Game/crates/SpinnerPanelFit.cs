using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Crates;

/// <summary>
/// Keeps the crate spinner's parts apart in a short panel (a wide window): when the title, the window, the crate
/// picture and the crate's name do not fit one under the other at their own sizes, the window moves up under the
/// title and the picture shrinks into what is left above the name (and goes when too little is left); in a panel too
/// short even for the window, the window itself shrinks (its strip scales with it). The picture never stands on the
/// strip, and the title and the winning item's name stay in sight.
/// </summary>
public sealed class SpinnerPanelFit : Behaviour
{
    public Node? title;
    public Node? window;
    public Node? crateIcon;
    public Node? crateName;
    /// <summary>Room kept between two parts, in canvas units.</summary>
    public float gap = 10f;

    private Vector2 _windowHome, _iconSize;
    private bool _homesTaken;

    protected override void Update() => Fit();

    public void Fit()
    {
        if (title == null || window == null || crateIcon == null || crateName == null) return;
        if (!_homesTaken)
        {
            _windowHome = window.AnchoredPosition;
            _iconSize = crateIcon.SizeDelta;
            _homesTaken = true;
        }
        float h = Node.Size.Y;
        if (h <= 0f) return;
        // from the top: the title's bottom; from the bottom: the name's top and the picture's bottom
        float titleBottom = -title.AnchoredPosition.Y + title.SizeDelta.Y;
        float nameTop = crateName.AnchoredPosition.Y + crateName.SizeDelta.Y;
        float iconBottom = crateIcon.AnchoredPosition.Y;
        float windowH = window.SizeDelta.Y;
        // the window's bottom (from the panel's bottom) at its own place
        float homeBottom = h / 2f + _windowHome.Y - windowH / 2f;
        float homeTop = h / 2f + _windowHome.Y + windowH / 2f;
        var windowPos = _windowHome;
        var iconSize = _iconSize;
        float windowScale = 1f;
        if (homeBottom < iconBottom + _iconSize.Y + gap || h - homeTop < titleBottom + gap)
        {
            // the window right under the title (smaller when even it does not fit above the name), the picture in
            // what is left between it and the name
            float top = h - titleBottom - gap;
            windowScale = Math.Clamp((top - nameTop - gap) / windowH, 0.3f, 1f);
            float shownH = windowH * windowScale;
            windowPos = new Vector2(_windowHome.X, top - shownH / 2f - h / 2f);
            float room = top - shownH - gap - iconBottom;
            float scale = Math.Clamp(room / _iconSize.Y, 0f, 1f);
            iconSize = _iconSize * scale;
        }
        if (window.AnchoredPosition != windowPos) window.AnchoredPosition = windowPos;
        if (window.LocalScale.X != windowScale) window.LocalScale = new Vector2(windowScale);
        if (crateIcon.SizeDelta != iconSize) crateIcon.SizeDelta = iconSize;
        bool showIcon = iconSize.Y >= 48f;
        if (crateIcon.ActiveSelf != showIcon) crateIcon.SetActive(showIcon);
    }
}
