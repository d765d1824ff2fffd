using System.Text;
using System.Text.Json;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>A house promotion: one of the game's own crates.</summary>
public sealed record HouseCreative(string CrateName, string Title, string PictureAddress)
{
    /// <summary>The promotion's title for a crate, in the current language.</summary>
    public static string TitleOf(Catalogue.CaseBase crate) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Catalogue.Translations.Translate("Ads/Promo/Title"),
            Catalogue.Translations.GetCurrentTranslation(crate.item_name));
}

/// <summary>Where the house ad layer draws its sponsored break (main thread).</summary>
public interface IHouseBreakScreen
{
    bool IsBreakShowing { get; }

    /// <summary>
    /// Shows the break with a countdown of <paramref name="seconds"/>: <paramref name="onShown"/> once it is on
    /// screen, <paramref name="onFinished"/> when the countdown ran out, <paramref name="onClosed"/> (with whether
    /// it finished) when the player closed it.
    /// </summary>
    bool ShowBreak(HouseCreative creative, float seconds, Action onShown, Action onFinished, Action<bool> onClosed);
}

/// <summary>Where the house ad layer draws its banner strip (main thread).</summary>
public interface IHouseBannerScreen
{
    bool IsBannerShowing { get; }
    void ShowBanner(HouseCreative creative, int heightDp);
    void HideBanner();
}

/// <summary>Where the house consent service shows its form (main thread).</summary>
public interface IConsentFormScreen
{
    bool IsFormShowing { get; }
    bool ShowForm(ConsentStatus current, Action<ConsentStatus> onAnswer);
}

/// <summary>
/// Runs reports one after another on a worker thread, the way an ad network's library calls its listeners.
/// </summary>
internal sealed class ReportThread
{
    private readonly object _lock = new();
    private Task _chain = Task.CompletedTask;

    public void Run(Action report)
    {
        lock (_lock)
            _chain = _chain.ContinueWith(_ =>
            {
                try { report(); }
                catch (Exception e) { Log.ErrAsync("Ads: a listener failed: " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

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
    private volatile IBannerAdListener? _bannerListener;
    private volatile IRewardedVideoAdListener? _videoListener;
    private AdType _initialized;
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
        if (!AdsSettings.IsValidKey(appKey))
        {
            Log.Err("House ads: refusing an application key that is not 48 lowercase hexadecimal characters");
            return;
        }
        _consent = consent;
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

    public bool IsInitialized(AdType type) => (_initialized & type) == type && type != AdType.None;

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
            _videoLoaded = true;
            _videoListener?.OnRewardedVideoLoaded(false);
        });
    }

    private IReadOnlyList<HouseCreative> Creatives()
    {
        try { return _creatives(_consent.Status is ConsentStatus.Personalized or ConsentStatus.PartlyPersonalized); }
        catch (Exception e)
        {
            Log.Err("House ads: no promotions: " + e.Message);
            return Array.Empty<HouseCreative>();
        }
    }
}

/// <summary>
/// The player's consent answer, kept in a small preference file of the data folder (not in the save records),
/// written atomically.
/// </summary>
public static class ConsentPreferenceFile
{
    public const string FILE = "ads_consent.json";

    public static string DefaultPath => Path.Combine(GamePaths.DataFolder, FILE);

    public static ConsentStatus Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return ConsentStatus.Unknown;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("status", out var v) && v.ValueKind == JsonValueKind.String)
                foreach (var s in Enum.GetValues<ConsentStatus>())
                    if (Consent.Name(s) == v.GetString()) return s;
            Log.InfoAsync("Consent: the stored answer is not readable; the form asks again");
        }
        catch (Exception e) { Log.InfoAsync("Consent: cannot read the stored answer: " + e.Message); }
        return ConsentStatus.Unknown;
    }

    public static bool Write(string path, ConsentStatus status)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var bytes = Encoding.UTF8.GetBytes("{\"status\":\"" + Consent.Name(status) + "\"}");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Log.ErrAsync("Consent: cannot store the answer: " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// The desktop consent service: the answer is the stored preference; the form is asked for in the zones that
/// need one (set for the deployment) while no answer is stored. Reports come from a worker thread.
/// </summary>
public sealed class HouseConsentService : IConsentService
{
    private readonly ReportThread _reports = new();
    private readonly Func<string> _path;
    private readonly ConsentZone _zone;
    private readonly Func<IConsentFormScreen?> _screen;

    public HouseConsentService(Func<string> preferencePath, ConsentZone zone, Func<IConsentFormScreen?> screen)
    {
        _path = preferencePath;
        _zone = zone;
        _screen = screen;
    }

    public void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener)
    {
        bool validKey = AdsSettings.IsValidKey(appKey);
        _reports.Run(() =>
        {
            if (!validKey)
            {
                listener.OnFailedToUpdateConsentInfo(1, "the application key is not valid");
                return;
            }
            listener.OnConsentInfoUpdated(Current());
        });
    }

    private Consent Current()
    {
        var status = ConsentPreferenceFile.Read(_path());
        bool ask = status == ConsentStatus.Unknown && _zone is ConsentZone.Gdpr or ConsentZone.Ccpa or ConsentZone.Unknown;
        // With no zone that asks and no answer stored, nothing personal is used.
        if (status == ConsentStatus.Unknown && !ask) status = ConsentStatus.NonPersonalized;
        return new Consent(status, _zone, ask ? ConsentShouldShow.True : ConsentShouldShow.False);
    }

    public IConsentForm CreateConsentForm(IConsentFormListener listener) => new HouseConsentForm(this, listener);

    private sealed class HouseConsentForm(HouseConsentService service, IConsentFormListener listener) : IConsentForm
    {
        private volatile bool _loaded;
        private volatile bool _showing;

        public bool IsLoaded => _loaded;
        public bool IsShowing => _showing;

        public void Load()
        {
            bool hasScreen = service._screen() != null;
            service._reports.Run(() =>
            {
                if (!hasScreen)
                {
                    listener.OnConsentFormError(2, "no screen to show the form on");
                    return;
                }
                _loaded = true;
                listener.OnConsentFormLoaded();
            });
        }

        public void Show()
        {
            var screen = service._screen();
            if (!_loaded || screen == null || screen.IsFormShowing) return;
            var current = ConsentPreferenceFile.Read(service._path());
            if (!screen.ShowForm(current, Answer)) return;
            _showing = true;
            service._reports.Run(listener.OnConsentFormOpened);
        }

        private void Answer(ConsentStatus status)
        {
            _showing = false;
            var path = service._path();
            service._reports.Run(() =>
            {
                ConsentPreferenceFile.Write(path, status);
                listener.OnConsentFormClosed(new Consent(status, service._zone, ConsentShouldShow.False));
            });
        }
    }
}
