using Brimlow.Core;

namespace Brimlow.UI.Settings;

/// <summary>
/// The player's sound and display choices as the rest of the game reads them, with the defaults of a save made
/// before they existed (full volume, 60 frames a second, vertical sync on, text as designed, full motion). Each is
/// one query of the live <see cref="GameSettings"/> record; the record reaches the disk with the others.
/// </summary>
public static class PlayerSettings
{
    public static readonly int[] FrameRateCaps = [30, 60, 120, 0];
    public static readonly int[] TextSizes = [100, 125, 150];
    public const int VolumeStep = 10;

    private static GameSettings? Record => StorageService.instance?.GameSettings;

    /// <summary>0..100.</summary>
    public static int MasterVolume => Record is { HasMasterVolume: true } r ? Math.Clamp(r.MasterVolume, 0, 100) : 100;

    /// <summary>0..100.</summary>
    public static int EffectsVolume => Record is { HasEffectsVolume: true } r ? Math.Clamp(r.EffectsVolume, 0, 100) : 100;

    /// <summary>30, 60 or 120 frames a second, or 0 for the display's rate.</summary>
    public static int FrameRateCap => Record is { HasFrameRateCap: true } r && FrameRateCaps.Contains(r.FrameRateCap) ? r.FrameRateCap : 60;

    public static bool VSync => Record is not { HasVsync: true } r || r.Vsync;

    /// <summary>100, 125 or 150 (%).</summary>
    public static int TextSize => Record is { HasTextSize: true } r && TextSizes.Contains(r.TextSize) ? r.TextSize : 100;

    /// <summary>No shakes, rays or zooms: the one question every piece of motion asks.</summary>
    public static bool ReducedMotion => Record?.ReducedMotion == true;

    /// <summary>The volume a sound plays at: its own, times the master volume, times the effects volume unless it
    /// is an interface sound (a click), which follows the master volume alone.</summary>
    public static float VolumeFor(float own, bool interfaceSound) =>
        own * MasterVolume / 100f * (interfaceSound ? 1f : EffectsVolume / 100f);

    /// <summary>The next value of a list after <paramref name="current"/>, wrapping round.</summary>
    public static int Next(int[] values, int current) => values[(Array.IndexOf(values, current) + 1) % values.Length];
}
