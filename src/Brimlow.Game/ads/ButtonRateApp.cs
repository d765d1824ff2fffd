using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

/// <summary>The rate button: opens the game's store page.</summary>
public sealed class ButtonRateApp : Behaviour
{
    /// <summary>Opens the store page; the error code says why it did not.</summary>
    public StoreReviewErrorCode Rate()
    {
        var launcher = Host.Services.Get<IStorePageLauncher>();
        var url = Host.Services.Get<StoreReviewSettingsHolder>()?.StorePageUrl ?? StoreSettings.LoadStorePageUrl();
        var code = InGameStoreReviewService.OpenStorePage(launcher, url);
        if (code != StoreReviewErrorCode.NoError) Log.Warning("Cannot open the store page: " + code);
        return code;
    }
}
