using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

/// <summary>The rate button: opens the game's store page, or tells the player why it could not.</summary>
public sealed class ButtonRateApp : Behaviour
{
    public const string NOTICE_LAUNCH_FAILED = "Notice/StorePageFailed";
    public const string NOTICE_UNAVAILABLE = "Notice/StorePageUnavailable";

    /// <summary>Opens the store page; the error code says why it did not.</summary>
    public StoreReviewErrorCode Rate()
    {
        var launcher = Host.Services.Get<IStorePageLauncher>();
        var url = Host.Services.Get<StoreReviewSettingsHolder>()?.StorePageUrl ?? StoreSettings.LoadStorePageUrl();
        var code = InGameStoreReviewService.OpenStorePage(launcher, url);
        if (code != StoreReviewErrorCode.NoError)
        {
            Log.Warning("Cannot open the store page: " + code);
            // without a word the button would look dead; the address lets the player go there by hand
            if (code == StoreReviewErrorCode.LaunchFailed) Host.Game.Notices.Post(NOTICE_LAUNCH_FAILED, url);
            else Host.Game.Notices.Post(NOTICE_UNAVAILABLE);
        }
        return code;
    }
}
