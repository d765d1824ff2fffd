namespace Brimlow.Ads;

/// <summary>The consent service of the ad platform.</summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener);
    IConsentForm CreateConsentForm(IConsentFormListener listener);
}
