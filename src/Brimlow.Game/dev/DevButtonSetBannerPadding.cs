using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Dev;

/// <summary>Sets the bottom margin kept free for the banner; each button of the row passes its own height in dp.</summary>
public sealed class DevButtonSetBannerPadding : Behaviour
{
    public void SetPadding(int padding)
    {
        var banner = BannerBottomPadding.instance;
        if (banner == null)
        {
            Log.Warning("Dev: no banner margin to set");
            return;
        }
        banner.SetPaddingInDp(padding);
    }
}
