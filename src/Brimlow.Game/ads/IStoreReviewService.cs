namespace Brimlow.Ads;

/// <summary>
/// A store's in-app review flow: first request a flow, then launch it with what the request gave. Both steps
/// answer through a callback, on the main thread, with an error code (<see cref="StoreReviewErrorCode.NoError"/>
/// on success). Whether the player actually rated is never reported.
/// </summary>
public interface IStoreReviewService
{
    void RequestReviewFlow(Action<StoreReviewErrorCode, StoreReviewInfo?> onAnswer);
    void LaunchReviewFlow(StoreReviewInfo info, Action<StoreReviewErrorCode> onFinished);
}
