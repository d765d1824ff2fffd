namespace Brimlow.Ads;

/// <summary>Consent-information reports. They may arrive on another thread.</summary>
public interface IConsentInfoUpdateListener
{
    void OnConsentInfoUpdated(Consent consent);
    void OnFailedToUpdateConsentInfo(int code, string reason);
}
