/*
 * Invokes the callback inside Request itself with NotDetermined, so a caller has its answer before
 * Request returns.
 */
namespace Brimlow.Ads;

/// <summary>No tracking prompt (desktop).</summary>
public sealed class NoTrackingAuthorization : ITrackingAuthorization
{
    public bool IsSupported => false;
    public void Request(Action<TrackingAuthorizationStatus> onOutcome) => onOutcome(TrackingAuthorizationStatus.NotDetermined);
}
