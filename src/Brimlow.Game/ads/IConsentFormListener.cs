namespace Brimlow.Ads;

/// <summary>Consent-form reports. They may arrive on another thread.</summary>
public interface IConsentFormListener
{
    void OnConsentFormLoaded();
    void OnConsentFormError(int code, string reason);
    void OnConsentFormOpened();
    void OnConsentFormClosed(Consent consent);
}
