using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>The frame rate one game's window should aim for (kept on its host); the desktop host reads it.</summary>
public sealed class FrameRate
{
    /// <summary>-1 leaves it to the host.</summary>
    public int Target { get; set; } = -1;

    public static FrameRate Of(EngineHost host) => host.Services.GetOrAdd(() => new FrameRate());
}
