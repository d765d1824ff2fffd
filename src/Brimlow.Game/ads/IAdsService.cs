namespace Brimlow.Ads;

/// <summary>The kinds of advertising the game starts.</summary>
[Flags]
public enum AdType
{
    None = 0,
    BannerView = 1,
    RewardedVideo = 2,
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
