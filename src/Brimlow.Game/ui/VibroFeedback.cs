using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;

namespace Brimlow.UI;

/// <summary>The gate every haptic passes through: on only while vibration is switched on and no video runs.</summary>
public class VibroFeedback : Behaviour
{
    public HapticKind vibrateType = HapticKind.Selection;

    public static bool CanPlay()
    {
        var settings = StorageService.instance?.GameSettings;
        return settings is { VibroEnabled: true } && !PopupWatchAds.IsWatchingVideo;
    }

    public void Vibrate() => Vibrate(vibrateType);

    public void Vibrate(HapticKind customVibroType)
    {
        if (!CanPlay() || customVibroType == HapticKind.None || Node?.Host == null) return;
        (Host.Services.Get<IHaptics>() ?? NullHaptics.Instance).Play(customVibroType);
    }
}
