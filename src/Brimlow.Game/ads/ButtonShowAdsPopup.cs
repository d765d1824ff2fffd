using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.QuestSystem;
using Brimlow.UI;
using Google.Protobuf.WellKnownTypes;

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
}
