namespace Brimlow.Ads;

/// <summary>The kinds of advertising the game starts.</summary>
[Flags]
public enum AdType
{
    None = 0,
    BannerView = 1,
    RewardedVideo = 2,
}

/// <summary>The player's answer on personalised advertising.</summary>
public enum ConsentStatus { Unknown, NonPersonalized, PartlyPersonalized, Personalized }

/// <summary>The privacy rules the player falls under.</summary>
public enum ConsentZone { Unknown, None, Gdpr, Ccpa }

/// <summary>Whether the consent form should be shown to the player.</summary>
public enum ConsentShouldShow { Unknown, True, False }

/// <summary>Outcome of the system prompt for tracking across apps.</summary>
public enum TrackingAuthorizationStatus { NotDetermined, Restricted, Denied, Authorized }

/// <summary>What the consent service knows of the player's consent.</summary>
public sealed record Consent(ConsentStatus Status, ConsentZone Zone, ConsentShouldShow ShouldShow)
{
    /// <summary>Consent refused, as sent when the answer cannot be had.</summary>
    public static readonly Consent Refused = new(ConsentStatus.NonPersonalized, ConsentZone.Unknown, ConsentShouldShow.Unknown);

    public string StatusName => Name(Status);
    public string ZoneName => Name(Zone);
    public string ShouldShowName => Name(ShouldShow);

    public static string Name(ConsentStatus s) => s switch
    {
        ConsentStatus.NonPersonalized => "NON_PERSONALIZED",
        ConsentStatus.PartlyPersonalized => "PARTLY_PERSONALIZED",
        ConsentStatus.Personalized => "PERSONALIZED",
        _ => "UNKNOWN",
    };

    public static string Name(ConsentZone z) => z switch
    {
        ConsentZone.None => "NONE",
        ConsentZone.Gdpr => "GDPR",
        ConsentZone.Ccpa => "CCPA",
        _ => "UNKNOWN",
    };

    public static string Name(ConsentShouldShow s) => s switch
    {
        ConsentShouldShow.True => "TRUE",
        ConsentShouldShow.False => "FALSE",
        _ => "UNKNOWN",
    };
}

/// <summary>How the ad layer is set up before it starts (see <see cref="IAdsService.Configure"/>).</summary>
public sealed record AdsConfiguration(
    bool TestMode,
    bool ServiceLogging,
    bool AdaptiveBanners,
    bool TabletBanners,
    bool BannerAutoCache,
    bool PermissionChecks,
    bool MuteVideosIfCallsMuted,
    bool BannerReportsCachedLoads);

/// <summary>Banner reports. They may arrive on the ad layer's own thread.</summary>
public interface IBannerAdListener
{
    void OnBannerLoaded(int heightDp, bool isPrecache);
    void OnBannerFailedToLoad();
    void OnBannerShown();
}

/// <summary>Rewarded-video reports. They may arrive on the ad layer's own thread.</summary>
public interface IRewardedVideoAdListener
{
    void OnRewardedVideoLoaded(bool isPrecache);
    void OnRewardedVideoFailedToLoad();
    void OnRewardedVideoShowFailed();
    void OnRewardedVideoShown();
    /// <summary>The player watched to the end and earned the reward.</summary>
    void OnRewardedVideoFinished(double amount, string name);
    void OnRewardedVideoClosed(bool finished);
    void OnRewardedVideoExpired();
    void OnRewardedVideoClicked();
}

/// <summary>
/// The ad layer: started with an application key and the player's consent, it shows a banner along the bottom
/// of the screen and rewarded videos. Calls are made on the main thread; reports come back through the
/// listeners on any thread.
/// </summary>
public interface IAdsService
{
    void Configure(AdsConfiguration configuration);
    void SetBannerListener(IBannerAdListener? listener);
    void SetRewardedVideoListener(IRewardedVideoAdListener? listener);

    /// <summary>Starts (or starts again) the given kinds of ads; a key that is not valid starts nothing.</summary>
    void Initialize(string appKey, AdType types, bool hasConsent);
    void Initialize(string appKey, AdType types, Consent consent);

    /// <summary>The consent the ad layer uses from now on.</summary>
    void UpdateConsent(Consent consent);

    bool IsInitialized(AdType type);
    bool CanShow(AdType type, string placement = "default");
    bool IsLoaded(AdType type);
    bool IsPrecache(AdType type);

    /// <summary>Shows the banner at a vertical position (pixels from the top) or a rewarded video.</summary>
    bool Show(AdType type, int yPosition, string placement);
    void Hide(AdType type);
}

/// <summary>Consent-information reports. They may arrive on another thread.</summary>
public interface IConsentInfoUpdateListener
{
    void OnConsentInfoUpdated(Consent consent);
    void OnFailedToUpdateConsentInfo(int code, string reason);
}

/// <summary>Consent-form reports. They may arrive on another thread.</summary>
public interface IConsentFormListener
{
    void OnConsentFormLoaded();
    void OnConsentFormError(int code, string reason);
    void OnConsentFormOpened();
    void OnConsentFormClosed(Consent consent);
}

/// <summary>A consent form of the consent service: load it, then show it full-screen.</summary>
public interface IConsentForm
{
    void Load();
    bool IsLoaded { get; }
    bool IsShowing { get; }
    void Show();
}

/// <summary>The consent service of the ad platform.</summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener);
    IConsentForm CreateConsentForm(IConsentFormListener listener);
}

/// <summary>The system prompt for permission to track across apps, on platforms that have one.</summary>
public interface ITrackingAuthorization
{
    bool IsSupported { get; }

    /// <summary>Asks the player; the outcome may arrive on another thread.</summary>
    void Request(Action<TrackingAuthorizationStatus> onOutcome);
}

/// <summary>No tracking prompt (desktop).</summary>
public sealed class NoTrackingAuthorization : ITrackingAuthorization
{
    public bool IsSupported => false;
    public void Request(Action<TrackingAuthorizationStatus> onOutcome) => onOutcome(TrackingAuthorizationStatus.NotDetermined);
}
