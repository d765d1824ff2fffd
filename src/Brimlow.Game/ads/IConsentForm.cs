namespace Brimlow.Ads;

/// <summary>A consent form of the consent service: load it, then show it full-screen.</summary>
public interface IConsentForm
{
    void Load();
    bool IsLoaded { get; }
    bool IsShowing { get; }
    void Show();
}
