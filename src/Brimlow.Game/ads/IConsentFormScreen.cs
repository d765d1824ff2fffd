namespace Brimlow.Ads;

/// <summary>Where the house consent service shows its form (main thread).</summary>
public interface IConsentFormScreen
{
    bool IsFormShowing { get; }
    bool ShowForm(ConsentStatus current, Action<ConsentStatus> onAnswer);
}
