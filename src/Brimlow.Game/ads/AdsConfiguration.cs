namespace Brimlow.Ads;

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
