using Brimlow.Core;
using Brimlow.Engine;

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
