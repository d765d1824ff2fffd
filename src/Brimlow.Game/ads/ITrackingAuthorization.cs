namespace Brimlow.Ads;

/// <summary>Outcome of the system prompt for tracking across apps.</summary>
public enum TrackingAuthorizationStatus { NotDetermined, Restricted, Denied, Authorized }

/// <summary>The system prompt for permission to track across apps, on platforms that have one.</summary>
public interface ITrackingAuthorization
{
    bool IsSupported { get; }

    /// <summary>Asks the player; the outcome may arrive on another thread.</summary>
    void Request(Action<TrackingAuthorizationStatus> onOutcome);
}
