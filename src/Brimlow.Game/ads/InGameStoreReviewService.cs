namespace Brimlow.Ads;

/// <summary>
/// Our own review flow: the request step checks a sheet can be shown, the launch step shows the in-game rating
/// sheet and, when the player gives stars, opens the store page.
/// </summary>
public sealed class InGameStoreReviewService : IStoreReviewService
{
    private readonly Func<IStoreReviewSheetHost?> _sheet;
    private readonly Func<IStorePageLauncher?> _launcher;
    private readonly Func<string> _storePageUrl;
    private int _nextId;
    private StoreReviewInfo? _issued;

    public InGameStoreReviewService(Func<IStoreReviewSheetHost?> sheet, Func<IStorePageLauncher?> launcher, Func<string> storePageUrl)
    {
        _sheet = sheet;
        _launcher = launcher;
        _storePageUrl = storePageUrl;
    }

    public void RequestReviewFlow(Action<StoreReviewErrorCode, StoreReviewInfo?> onAnswer)
    {
        if (!StoreSettings.IsWebAddress(_storePageUrl())) { onAnswer(StoreReviewErrorCode.StorePageUnavailable, null); return; } // a build without a store page asks nobody to rate
        var sheet = _sheet();
        if (sheet == null) { onAnswer(StoreReviewErrorCode.SheetUnavailable, null); return; }
        if (sheet.IsSheetShown) { onAnswer(StoreReviewErrorCode.SheetAlreadyShown, null); return; }
        onAnswer(StoreReviewErrorCode.NoError, Issue());
    }

    /// <summary>Makes the information the next launch accepts.</summary>
    internal StoreReviewInfo Issue() => _issued = new StoreReviewInfo(++_nextId);

    public void LaunchReviewFlow(StoreReviewInfo info, Action<StoreReviewErrorCode> onFinished)
    {
        if (info == null || info.Used || !ReferenceEquals(info, _issued)) { onFinished(StoreReviewErrorCode.InvalidRequest); return; }
        info.Used = true;
        var sheet = _sheet();
        if (sheet == null) { onFinished(StoreReviewErrorCode.SheetUnavailable); return; }
        if (sheet.IsSheetShown) { onFinished(StoreReviewErrorCode.SheetAlreadyShown); return; }
        bool shown = sheet.ShowSheet(stars =>
        {
            if (stars <= 0) { onFinished(StoreReviewErrorCode.NoError); return; }
            onFinished(OpenStorePage(_launcher(), _storePageUrl()));
        });
        if (!shown) onFinished(StoreReviewErrorCode.SheetUnavailable);
    }

    /// <summary>Opens the store page; the error code says why not.</summary>
    public static StoreReviewErrorCode OpenStorePage(IStorePageLauncher? launcher, string url)
    {
        if (!StoreSettings.IsWebAddress(url)) return StoreReviewErrorCode.StorePageUnavailable;
        if (launcher == null) return StoreReviewErrorCode.LaunchFailed;
        return launcher.Open(url) ? StoreReviewErrorCode.NoError : StoreReviewErrorCode.LaunchFailed;
    }
}
