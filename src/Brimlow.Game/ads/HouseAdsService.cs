/*
 * Serves the game's own promotions as ads: it picks one from a supplied list and hands it to
 * whichever banner or break screen the delegates return at that moment. Initialize has to accept a
 * key first, since it marks ad types as started and loaded. Show then draws on the screen, and
 * listener calls are queued on the report thread. A video is used up by each accepted Show and
 * loaded again when its break closes, whereas a banner stays loaded once initialized.
 */
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>
/// The desktop ad layer: house promotions of the game's own crates. The banner is a strip along the bottom of the
/// window; a rewarded video is a "sponsored break" with a countdown. It loads instantly (the pictures are made by
/// the game) and reports on a worker thread of its own.
/// </summary>
public sealed class HouseAdsService : IAdsService
{
    private readonly Func<IHouseBreakScreen?> _break;
    private readonly Func<IHouseBannerScreen?> _banner;
    private readonly Func<bool, IReadOnlyList<HouseCreative>> _creatives;
    private readonly ReportThread _reports = new();
    private readonly float _breakSeconds;
    private readonly int _bannerHeightDp;
    /// <summary>
    /// Read only when a queued report runs, so a listener replaced in the meantime gets the report,
    /// and null drops it. Volatile because setter and reader are on different threads.
    /// </summary>
    private volatile IBannerAdListener? _bannerListener;
    private volatile IRewardedVideoAdListener? _videoListener;
    private AdType _initialized;
    /// <summary>
    /// Set to true on the report thread by LoadVideo, but cleared and restored by Show on the
    /// caller's thread.
    /// </summary>
    private volatile bool _videoLoaded;
    private bool _bannerLoaded;
    private Consent _consent = Consent.Refused;
    private int _next;

    public HouseAdsService(Func<IHouseBreakScreen?> breakScreen, Func<IHouseBannerScreen?> bannerScreen,
        Func<bool, IReadOnlyList<HouseCreative>> creatives, float breakSeconds, int bannerHeightDp)
    {
        _break = breakScreen;
        _banner = bannerScreen;
        _creatives = creatives;
        _breakSeconds = breakSeconds;
        _bannerHeightDp = bannerHeightDp;
    }

    public AdsConfiguration? Configuration { get; private set; }

    public void Configure(AdsConfiguration configuration) => Configuration = configuration;
    public void SetBannerListener(IBannerAdListener? listener) => _bannerListener = listener;
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) => _videoListener = listener;

    public void Initialize(string appKey, AdType types, bool hasConsent) =>
        Initialize(appKey, types, hasConsent ? new Consent(ConsentStatus.Personalized, ConsentZone.Unknown, ConsentShouldShow.Unknown) : Consent.Refused);

    public void Initialize(string appKey, AdType types, Consent consent)
    {
        // A refused key leaves consent and started types as they were and sends the listeners
        // nothing.
        if (!AdsSettings.IsValidKey(appKey))
        {
            Log.Err("House ads: refusing an application key that is not 48 lowercase hexadecimal characters");
            return;
        }
        _consent = consent;
        // Types add up over calls: BannerView (1) followed by RewardedVideo (2) gives 3, so both
        // stay started.
        _initialized |= types;
        if (types.HasFlag(AdType.BannerView))
        {
            _bannerLoaded = true;
            int h = _bannerHeightDp;
            _reports.Run(() => _bannerListener?.OnBannerLoaded(h, false));
        }
        if (types.HasFlag(AdType.RewardedVideo)) LoadVideo();
    }

    public void UpdateConsent(Consent consent) => _consent = consent;

    /// <summary>
    /// With only BannerView started, asking for both types compares 1 with 3 and fails. None needs
    /// its own test because 0 == 0 would pass.
    /// </summary>
    public bool IsInitialized(AdType type) => (_initialized & type) == type && type != AdType.None;

    /// <summary>
    /// Does not look at the loaded flag, so this can be true while Show still refuses a video that
    /// is not loaded.
    /// </summary>
    public bool CanShow(AdType type, string placement = "default") => IsInitialized(type) && Creatives().Count > 0;

    public bool IsLoaded(AdType type) => type switch
    {
        AdType.BannerView => _bannerLoaded,
        AdType.RewardedVideo => _videoLoaded,
        _ => false,
    };

    public bool IsPrecache(AdType type) => false;

    public bool Show(AdType type, int yPosition, string placement)
    {
        var creatives = Creatives();
        if (creatives.Count == 0) return false;
        // Banners and videos share one counter: with three creatives, successive calls take 0, 1,
        // 2, then 0 again.
        var creative = creatives[_next++ % creatives.Count];
        if (type == AdType.BannerView)
        {
            var screen = _banner();
            if (!IsInitialized(AdType.BannerView) || screen == null) return false;
            screen.ShowBanner(creative, _bannerHeightDp);
            _reports.Run(() => _bannerListener?.OnBannerShown());
            return true;
        }
        if (type != AdType.RewardedVideo) return false;
        var breakScreen = _break();
        if (!_videoLoaded || breakScreen == null || breakScreen.IsBreakShowing)
        {
            _reports.Run(() => _videoListener?.OnRewardedVideoShowFailed());
            return false;
        }
        // Cleared before the call, because onClosed queues a reload and clearing afterwards could
        // wipe out its result.
        _videoLoaded = false;
        bool shown = breakScreen.ShowBreak(creative, _breakSeconds,
            onShown: () => _reports.Run(() => _videoListener?.OnRewardedVideoShown()),
            onFinished: () => _reports.Run(() => _videoListener?.OnRewardedVideoFinished(1, "house")),
            onClosed: finished =>
            {
                _reports.Run(() => _videoListener?.OnRewardedVideoClosed(finished));
                LoadVideo();
            });
        if (!shown)
        {
            // A refused break used nothing up, so the video becomes available again without a
            // second loaded report.
            _videoLoaded = true;
            _reports.Run(() => _videoListener?.OnRewardedVideoShowFailed());
        }
        return shown;
    }

    public void Hide(AdType type)
    {
        if (type == AdType.BannerView) _banner()?.HideBanner();
    }

    private void LoadVideo()
    {
        _reports.Run(() =>
        {
            // Set before the listener is told, so a listener that checks IsLoaded in its callback
            // already sees true.
            _videoLoaded = true;
            _videoListener?.OnRewardedVideoLoaded(false);
        });
    }

    private IReadOnlyList<HouseCreative> Creatives()
    {
        // The delegate gets true only for full or partial personalization. If it throws, the empty
        // list makes CanShow and Show return false.
        try { return _creatives(_consent.Status is ConsentStatus.Personalized or ConsentStatus.PartlyPersonalized); }
        catch (Exception e)
        {
            Log.Err("House ads: no promotions: " + e.Message);
            return Array.Empty<HouseCreative>();
        }
    }
}
