namespace Brimlow.UI.Settings;

/// <summary>The places of the rows that features outside the settings add to the shared sections.</summary>
public static class SettingsOrder
{
    public const int CloudSave = 10;
    public const int AdsConsent = 20;
    public const int RateGame = 30;
    public const int LogFolder = 40;
    public const int DevPanel = 10;
}
