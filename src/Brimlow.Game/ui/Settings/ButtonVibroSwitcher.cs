using Brimlow.Engine.Audio;

namespace Brimlow.UI.Settings;

/// <summary>The vibration switch: <see cref="GameSettings.VibroEnabled"/>. Turning it on confirms with a Success
/// haptic; turning it off is silent.</summary>
public sealed class ButtonVibroSwitcher : ButtonSettingsSwitcher
{
    public VibroFeedback? vibroFeedback;

    protected override bool ReadFlag(GameSettings settings) => settings.VibroEnabled;

    protected override void WriteFlag(GameSettings settings, bool value) => settings.VibroEnabled = value;

    protected override void AfterSwitch(bool isEnabled)
    {
        if (isEnabled) vibroFeedback?.Vibrate(HapticKind.Success);
    }
}
