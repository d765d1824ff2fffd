using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>A part that shows something for the device the player used last (key caps, the hint line): told at once
/// when enabled, and on every change while it is.</summary>
public abstract class DeviceFollower : Behaviour
{
    private InputSystem? _input;

    protected override void OnEnable()
    {
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.LastDeviceChanged += Show;
        Show(_input?.LastDevice ?? InputDevice.Pointer);
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.LastDeviceChanged -= Show;
        _input = null;
    }

    /// <summary>Shows what fits <paramref name="device"/>.</summary>
    protected abstract void Show(InputDevice device);
}
