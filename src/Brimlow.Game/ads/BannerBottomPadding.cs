using System.Collections;
using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Ads;

/// <summary>
/// Lifts the bottom edge of its interface rectangle above the banner, then shows the banner 2 seconds later.
/// The game's screen has its pages and tab row side by side under the canvas, so the nodes in
/// <see cref="liftedNodes"/> follow the same bottom margin: their bottom edges (and, for nodes pinned to the
/// bottom, their top edges too) move up by it from where the scene put them. A node that switches to its landscape
/// arrangement (or back) is lifted again at once.
/// </summary>
public sealed class BannerBottomPadding : BaseSingletonBehaviour<BannerBottomPadding>
{
    public float additionalSafePixels = 5f;
    public float referenceXResolution = 1080f;

    /// <summary>Other rectangles that keep the banner's strip free.</summary>
    public List<Node> liftedNodes = new();

    /// <summary>
    /// The screen's density in dots per inch. The desktop window has none that matters: its canvas is the device,
    /// so by default one dp is one canvas unit (160 dpi per pixel of canvas scale).
    /// </summary>
    public Func<float>? screenDpi;

    /// <summary>Width in pixels of the screen the canvas covers (the letterboxed game area on desktop).</summary>
    public Func<float>? screenWidthPixels;

    /// <summary>Bottom inset of the safe area in pixels (zero on desktop).</summary>
    public Func<float>? safeBottomPixels;

    private readonly List<Node> _bases = new();
    // the lift each node's rect holds now, and the one its kept portrait rect holds while it is in landscape
    private readonly Dictionary<Node, (float Now, float Portrait)> _lift = new();
    private bool _subscribed;

    /// <summary>The bottom offset set last (canvas units).</summary>
    public float CurrentBottom { get; private set; }

    protected override void Start()
    {
        _bases.Clear();
        _lift.Clear();
        CurrentBottom = 0f;
        foreach (var n in liftedNodes)
        {
            if (n == null) continue;
            _bases.Add(n);
            _lift[n] = (0f, 0f);
            if (OrientationLayout.Of(n) is { } layout) layout.Changed += o => OnOrientationChanged(n, o);
        }
        SetPaddingInDp(0);
        var ads = AdsManager.instance;
        if (ads != null)
        {
            ads.OnBannerHeightDetect += SetPaddingAndShowBanner;
            _subscribed = true;
        }
        else Log.Warning("Ads: no ads manager; the banner margin stays 0");
    }

    protected override void OnDestroy()
    {
        if (_subscribed && AdsManager.instance is { } ads) ads.OnBannerHeightDetect -= SetPaddingAndShowBanner;
        base.OnDestroy();
    }

    public void SetPaddingInDp(int dpHeight)
    {
        var r = Node;
        if (r == null || r.IsDestroyed) return;
        if (dpHeight == 0)
        {
            Apply(r, 0f, 0f);
            return;
        }
        float width = Math.Max(1f, ScreenWidthPixels());
        float k = referenceXResolution / width;
        float bannerPixels = ScreenDpi() / 160f * dpHeight;
        float safeBottom = safeBottomPixels?.Invoke() ?? DefaultSafeBottom();
        float bottom = additionalSafePixels + bannerPixels * k - k * safeBottom;
        Apply(r, 0f, bottom);
    }

    private void Apply(Node r, float left, float bottom)
    {
        r.OffsetMin = new Vector2(left, bottom);
        CurrentBottom = bottom;
        foreach (var n in _bases) Lift(n);
    }

    // lifts by the difference to what the node holds, so a node in another arrangement (a landscape window) keeps it
    private void Lift(Node n)
    {
        if (n.IsDestroyed || !_lift.TryGetValue(n, out var held)) return;
        float lift = CurrentBottom - held.Now;
        _lift[n] = (CurrentBottom, held.Portrait);
        if (lift == 0f) return;
        bool pinned = n.AnchorMin.Y == n.AnchorMax.Y;
        n.OffsetMin = new Vector2(n.OffsetMin.X, n.OffsetMin.Y + lift);
        if (pinned) n.OffsetMax = new Vector2(n.OffsetMax.X, n.OffsetMax.Y + lift);
    }

    private void OnOrientationChanged(Node n, ScreenOrientation orientation)
    {
        if (!_lift.TryGetValue(n, out var held)) return;
        // landscape: the declared rect holds no lift, the kept portrait one what the node had; portrait: that one is back
        _lift[n] = orientation == ScreenOrientation.Landscape ? (0f, held.Now) : (held.Portrait, 0f);
        Lift(n);
    }

    public void SetPaddingAndShowBanner(int dpHeight)
    {
        SetPaddingInDp(dpHeight);
        if (IsActiveAndEnabled) StartRoutine(ShowBannerLater());
        else ShowBannerImmediately();
    }

    private IEnumerator ShowBannerLater()
    {
        yield return Wait.Seconds(2f);
        ShowBannerImmediately();
    }

    public void ShowBannerImmediately() => AdsManager.instance?.ShowBanner();

    private float CanvasAreaWidth()
    {
        var host = Node.Host;
        if (host == null) return referenceXResolution;
        var scaler = FindScaler();
        return scaler != null ? scaler.Compute(host.ScreenWidth, host.ScreenHeight).Area.Width : host.ScreenWidth;
    }

    private float ScreenWidthPixels() => screenWidthPixels?.Invoke() ?? CanvasAreaWidth();

    private float ScreenDpi() => screenDpi?.Invoke() ?? 160f * CanvasAreaWidth() / Math.Max(1f, referenceXResolution);

    private float DefaultSafeBottom()
    {
        var host = Node.Host;
        return host?.Services.Get<UiSystem>()?.SafeAreaInset.Bottom ?? 0f;
    }

    private CanvasScaler? FindScaler()
    {
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasScaler>() is { } s) return s;
        return null;
    }
}
