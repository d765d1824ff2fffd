using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

/// <summary>The top-panel button that opens the rewarded-video popup (at any time; no cooldown).</summary>
public sealed class ButtonShowAdsPopup : Behaviour
{
    public void ShowPopup()
    {
        var popup = PopupWatchAds.instance;
        if (popup == null) Log.Warning("Ads: no rewarded-video popup");
        else popup.Appear();
    }

    /// <summary>Out of fastspins: the header says so and the video that pays fastspins is offered at once.</summary>
    public void OfferVideoForFastspins()
    {
        Progression.RunningExpInfo.instance?.SpawnNeedFastspins();
        if (PopupWatchAds.IsWatchingVideo || PopupWatchAds.instance is { IsShown: true }) return;
        ShowPopup();
    }
}
