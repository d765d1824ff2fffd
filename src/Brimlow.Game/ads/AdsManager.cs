using System.Collections;
using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Ads;

/// <summary>The platform whose application key the ad layer is started with.</summary>
public enum AdsPlatform { Desktop, Android, Ios }

/// <summary>
/// Wraps the ad layer: starts it once the consent answer is known (only the consent flows call
/// <see cref="Init(bool)"/>), keeps the banner height and shows the banner. Nothing is loaded or shown
/// before the first <see cref="Init(bool)"/>.
/// </summary>
public sealed class AdsManager : BaseSingletonBehaviour<AdsManager>, IBannerAdListener
{
    public const string BANNER_PLACEMENT = "somePlacement";
    public const AdType AD_TYPES = AdType.BannerView | AdType.RewardedVideo;

    private static int s_bannerHeight;

    /// <summary>
    /// Height in dp of the last banner that loaded for real (not from cache). It lives as long as the process,
    /// so it survives a scene reload, and it is never written to disk.
    /// </summary>
    public static int bannerHeight
    {
        get => Volatile.Read(ref s_bannerHeight);
        internal set => Volatile.Write(ref s_bannerHeight, value);
    }

    /// <summary>Raised on the main thread with <see cref="bannerHeight"/> after each banner load report.</summary>
    public event Action<int>? OnBannerHeightDetect;

    public string adsKeyIos = "";
    public string adsKeyAndroid = "";
    public string adsKeyDesktop = "";
    public AdsPlatform platform = AdsPlatform.Desktop;

    /// <summary>Development builds start the ad layer in test mode with its own logging.</summary>
    public bool developmentBuild = Config.DEV;

    /// <summary>The ad layer; the one registered with the host when not set.</summary>
    public IAdsService? adsService;

    private MainThreadQueue? _queue;

    /// <summary>How many times the ad layer was started (tests and the developer panel read it).</summary>
    public int InitCount { get; private set; }

    /// <summary>The consent the ad layer was last started with (null before the first start).</summary>
    public Consent? StartedConsent { get; private set; }

    /// <summary>The key of the platform the game runs on.</summary>
    public string AdsKey => platform switch
    {
        AdsPlatform.Android => adsKeyAndroid,
        AdsPlatform.Ios => adsKeyIos,
        _ => adsKeyDesktop,
    };

    public IAdsService? Service => adsService ??= Node?.Host?.Services.Get<IAdsService>();

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
    }

    protected override void Start()
    {
        // The desktop ad layer asks for no runtime permissions: there are none to ask for.
        var initiator = RouitineInitiator.instance;
        if (initiator != null) initiator.OnUIInitFinished += ShowBannerForced;
        else Log.Warning("Ads: no start-up sequence; the banner is not brought back after a reload");
    }

    protected override void OnDestroy()
    {
        var initiator = RouitineInitiator.instance;
        if (initiator != null) initiator.OnUIInitFinished -= ShowBannerForced;
        HideBanner();
        Service?.SetBannerListener(null);
        base.OnDestroy();
    }

    /// <summary>Starts the ad layer with a plain consent flag.</summary>
    public void Init(bool hasConsent)
    {
        var service = Configure();
        Log.Info("Ads: init with consent " + hasConsent);
        if (service == null || !KeyUsable()) return;
        try
        {
            service.Initialize(AdsKey, AD_TYPES, hasConsent);
            InitCount++;
            StartedConsent = hasConsent ? new Consent(ConsentStatus.Personalized, ConsentZone.Unknown, ConsentShouldShow.Unknown) : Consent.Refused;
        }
        catch (Exception e) { Log.Err("Ads: the ad layer failed to start: " + e.Message); }
    }

    /// <summary>Starts the ad layer with the consent the consent service returned.</summary>
    public void Init(Consent consent)
    {
        var service = Configure();
        Log.Info("Ads: init with consent status " + consent.StatusName + ", zone " + consent.ZoneName);
        if (service == null || !KeyUsable()) return;
        try
        {
            service.Initialize(AdsKey, AD_TYPES, consent);
            InitCount++;
            StartedConsent = consent;
        }
        catch (Exception e) { Log.Err("Ads: the ad layer failed to start: " + e.Message); }
    }

    /// <summary>Passes a consent answer to the ad layer (used before it is started again).</summary>
    public void UpdateConsent(Consent consent)
    {
        try { Service?.UpdateConsent(consent); }
        catch (Exception e) { Log.Err("Ads: cannot pass the consent on: " + e.Message); }
    }

    private bool KeyUsable()
    {
        if (AdsSettings.IsValidKey(AdsKey)) return true;
        Log.Err("Ads: the " + platform + " application key is not 48 lowercase hexadecimal characters; ads stay off");
        return false;
    }

    private IAdsService? Configure()
    {
        var service = Service;
        if (service == null)
        {
            Log.Warning("Ads: no ad layer; ads stay off");
            return null;
        }
        try
        {
            service.Configure(new AdsConfiguration(
                TestMode: developmentBuild,
                ServiceLogging: developmentBuild,
                AdaptiveBanners: true,
                TabletBanners: true,
                BannerAutoCache: true,
                PermissionChecks: false,
                MuteVideosIfCallsMuted: true,
                BannerReportsCachedLoads: true));
            service.SetBannerListener(this);
        }
        catch (Exception e)
        {
            Log.Err("Ads: cannot configure the ad layer: " + e.Message);
            return null;
        }
        return service;
    }

    /// <summary>Shows the banner along the bottom of the screen, across its full width.</summary>
    public void ShowBanner()
    {
        if (IsDestroyed) return;
        try { Service?.Show(AdType.BannerView, Host.ScreenHeight, BANNER_PLACEMENT); }
        catch (Exception e) { Log.Err("Ads: cannot show the banner: " + e.Message); }
    }

    public void HideBanner()
    {
        try { Service?.Hide(AdType.BannerView); }
        catch (Exception e) { Log.Err("Ads: cannot hide the banner: " + e.Message); }
    }

    /// <summary>Brings the banner back from the stored height (after a scene reload) once the interface is ready.</summary>
    public void ShowBannerForced()
    {
        var service = Service;
        bool canShow = false, loaded = false, precache = false, initialised = false;
        try
        {
            if (service != null)
            {
                canShow = service.CanShow(AdType.BannerView);
                loaded = service.IsLoaded(AdType.BannerView);
                precache = service.IsPrecache(AdType.BannerView);
                initialised = service.IsInitialized(AdType.BannerView);
            }
        }
        catch (Exception e) { Log.Err("Ads: cannot ask the ad layer about the banner: " + e.Message); }
        int height = bannerHeight;
        Log.Info("Can show banner: " + canShow + ", is loaded banner: " + loaded + "," +
                 " is precache: " + precache + ", is initialized: " + initialised + ", " +
                 "saved banner height is " + height);
        if (canShow && height >= 1) OnBannerLoaded(height, true);
    }

    /// <summary>Banner load report; any thread.</summary>
    public void OnBannerLoaded(int heightDp, bool isPrecache)
    {
        Log.InfoAsync("onBannerLoaded with height " + heightDp + " && isPrecache " + isPrecache);
        if (!isPrecache) bannerHeight = heightDp;
        Post(() =>
        {
            if (IsDestroyed) return;
            OnBannerHeightDetect?.Invoke(bannerHeight);
        });
    }

    /// <summary>A banner that fails to load changes nothing.</summary>
    public void OnBannerFailedToLoad() => Log.InfoAsync("Ads: banner failed to load");

    public void OnBannerShown() { }

    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(action);
        else Log.ErrAsync("Ads: no main-thread queue for an ad report");
    }

    /// <summary>For tests: forget the banner height of earlier runs in this process.</summary>
    internal static void ResetForTests() => bannerHeight = 0;
}

/// <summary>
/// Lifts the bottom edge of its interface rectangle above the banner, then shows the banner 2 seconds later.
/// The game's screen has its pages and tab row side by side under the canvas, so the nodes in
/// <see cref="liftedNodes"/> follow the same bottom margin: their bottom edges (and, for nodes pinned to the
/// bottom, their top edges too) move up by it from where the scene put them.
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

    private readonly List<(Node Node, float Bottom, float Top, bool Pinned)> _bases = new();
    private bool _subscribed;

    /// <summary>The bottom offset set last (canvas units).</summary>
    public float CurrentBottom { get; private set; }

    protected override void Start()
    {
        _bases.Clear();
        foreach (var n in liftedNodes)
            if (n != null) _bases.Add((n, n.OffsetMin.Y, n.OffsetMax.Y, n.AnchorMin.Y == n.AnchorMax.Y));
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
        foreach (var (n, baseBottom, baseTop, pinned) in _bases)
        {
            if (n.IsDestroyed) continue;
            n.OffsetMin = new Vector2(n.OffsetMin.X, baseBottom + bottom);
            if (pinned) n.OffsetMax = new Vector2(n.OffsetMax.X, baseTop + bottom);
        }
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
