namespace Brimlow.Ads;

/// <summary>Where the house ad layer draws its banner strip (main thread).</summary>
public interface IHouseBannerScreen
{
    bool IsBannerShowing { get; }
    void ShowBanner(HouseCreative creative, int heightDp);
    void HideBanner();
}
