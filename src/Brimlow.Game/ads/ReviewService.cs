using System.Collections;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>
/// Asks the store's review flow for a rating when the player keeps an item of <see cref="requiresDropRarity"/>
/// at rank index <see cref="showStartedFromLevel"/> or above. It asks every time and keeps no count; the store
/// decides whether the sheet shows.
/// </summary>
public sealed class ReviewService : BaseSingletonBehaviour<ReviewService>
{
    public int showStartedFromLevel = 5;
    public Rarity? requiresDropRarity;

    /// <summary>The review flow; the one registered with the host when not set.</summary>
    public IStoreReviewService? storeReview;

    /// <summary>The rank index of the player now; the player's rank record when not set (tests set it).</summary>
    public Func<int>? currentRankIndex;

    /// <summary>How many review routines were started (for the developer panel and tests).</summary>
    public int RequestsStarted { get; private set; }

    public void RequestNativeReview(string dropRarityName)
    {
        if (requiresDropRarity == null || !string.Equals(dropRarityName, requiresDropRarity.name, StringComparison.Ordinal)) return;
        int index;
        try { index = currentRankIndex?.Invoke() ?? CurrentRankIndex(); }
        catch (Exception e)
        {
            Log.Err("Review: cannot read the player's rank: " + e.Message);
            return;
        }
        if (index < showStartedFromLevel) return;
        var service = storeReview ?? Host.Services.Get<IStoreReviewService>();
        if (service == null)
        {
            Log.Warning("Review: no store review service");
            return;
        }
        RequestsStarted++;
        StartRoutine(ReviewRoutine(service));
    }

    private static int CurrentRankIndex()
    {
        var player = StorageService.instance?.Player ?? throw new InvalidOperationException("no player record");
        return player.XpRankProto().index;
    }

    private static IEnumerator ReviewRoutine(IStoreReviewService service)
    {
        bool answered = false;
        StoreReviewErrorCode requestError = StoreReviewErrorCode.NoError;
        StoreReviewInfo? info = null;
        service.RequestReviewFlow((code, i) => { requestError = code; info = i; answered = true; });
        while (!answered) yield return null;
        if (requestError != StoreReviewErrorCode.NoError || info == null)
        {
            Log.Warning("Error while FETCHING review: " + requestError);
            yield break;
        }

        bool finished = false;
        StoreReviewErrorCode launchError = StoreReviewErrorCode.NoError;
        service.LaunchReviewFlow(info, code => { launchError = code; finished = true; });
        while (!finished) yield return null;
        if (launchError != StoreReviewErrorCode.NoError)
            Log.Warning("Error while launching review: " + launchError);
    }
}
