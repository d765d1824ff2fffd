namespace Brimlow.Ads;

/// <summary>
/// The rewarded-video popup. Its flag is read by the sound and haptic gates from the main thread
/// and written by the ad service's thread, so it is volatile.
/// </summary>
public partial class PopupWatchAds
{
    private static volatile bool s_isWatchingVideo;

    /// <summary>True while a rewarded video plays: the game makes no sound and no haptics.</summary>
    public static bool IsWatchingVideo
    {
        get => s_isWatchingVideo;
        set => s_isWatchingVideo = value;
    }
}
