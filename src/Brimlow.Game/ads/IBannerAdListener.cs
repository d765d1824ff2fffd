namespace Brimlow.Ads;

/// <summary>Banner reports. They may arrive on the ad layer's own thread.</summary>
public interface IBannerAdListener
{
    void OnBannerLoaded(int heightDp, bool isPrecache);
    void OnBannerFailedToLoad();
    void OnBannerShown();
}
