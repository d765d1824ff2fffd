/*
 * Turns haptic kinds into timed gamepad rumble. Play looks up motor strengths and a duration,
 * starts the motors and records the pad and the time left; Update counts that time down and sends
 * zero strengths once it runs out. SetVibration takes no duration, so the stop depends on Update
 * being called.
 */
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brimlow.Desktop.Audio;

/// <summary>
/// Haptics as gamepad rumble on the first connected pad; nothing when no pad is connected.
/// The host calls <see cref="Update"/> every frame to end each rumble after its duration.
/// </summary>
public sealed class GamepadHaptics : IHaptics
{
    private readonly ILogSink _log;
    private double _remaining;
    private PlayerIndex? _pad;
    /// <summary>
    /// Once set it stays set: Play then returns at once, so its warning is logged at most once.
    /// </summary>
    private bool _failed;

    public GamepadHaptics(ILogSink log) => _log = log;

    /// <summary>Left (low-frequency) motor, right (high-frequency) motor, seconds.</summary>
    public static (float Left, float Right, float Seconds) Pattern(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (0f, 0.25f, 0.03f),
        HapticKind.Success => (0.3f, 0.6f, 0.12f),
        HapticKind.Warning => (0.5f, 0.5f, 0.15f),
        HapticKind.Failure => (0.8f, 0.4f, 0.25f),
        HapticKind.LightImpact => (0.1f, 0.3f, 0.05f),
        HapticKind.MediumImpact => (0.35f, 0.5f, 0.07f),
        HapticKind.HeavyImpact => (0.7f, 0.7f, 0.1f),
        HapticKind.RigidImpact => (0.2f, 0.8f, 0.04f),
        HapticKind.SoftImpact => (0.4f, 0.1f, 0.08f),
        _ => (0f, 0f, 0f),
    };

    public void Play(HapticKind kind)
    {
        if (_failed) return;
        var (left, right, seconds) = Pattern(kind);
        // Kinds without a pattern get zero seconds and end here, before any pad is queried.
        if (seconds <= 0) return;
        try
        {
            var pad = FirstConnectedPad();
            if (pad == null) return;
            if (GamePad.SetVibration(pad.Value, left, right))
            {
                _pad = pad;
                // The newest strengths win but the longer time stays: Selection (0.03 s) with 0.1
                // s left runs at its own strengths for 0.1 s.
                _remaining = Math.Max(_remaining, seconds);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _failed = true;
            _log.Write(LogKind.Warning, "XXX: gamepad rumble is off: " + e.Message);
        }
    }

    public void Update(double deltaSeconds)
    {
        if (_pad == null) return;
        // A huge delta, such as double.MaxValue at shutdown, ends the rumble in one call.
        _remaining -= deltaSeconds;
        if (_remaining > 0) return;
        try { GamePad.SetVibration(_pad.Value, 0f, 0f); }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException) { _failed = true; }
        // Cleared even if the stop threw, so it is not retried each frame.
        _pad = null;
        _remaining = 0;
    }

    private static PlayerIndex? FirstConnectedPad()
    {
        // PlayerIndex names only four pads, 0 to 3.
        for (int i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
        {
            var index = (PlayerIndex)i;
            if (GamePad.GetCapabilities(index).IsConnected) return index;
        }
        return null;
    }
}
