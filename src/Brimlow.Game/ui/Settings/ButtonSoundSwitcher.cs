/*
 * Ties the inherited settings switch to the sound flag, which the base class reads, inverts and
 * writes back.
 */
namespace Brimlow.UI.Settings;

/// <summary>The sound switch: <see cref="GameSettings.SoundEnabled"/>.</summary>
public sealed class ButtonSoundSwitcher : ButtonSettingsSwitcher
{
    protected override bool ReadFlag(GameSettings settings) => settings.SoundEnabled;

    protected override void WriteFlag(GameSettings settings, bool value) => settings.SoundEnabled = value;
}
