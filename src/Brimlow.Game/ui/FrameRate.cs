using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The frame rate the window should aim for; the desktop host reads it.</summary>
public static class FrameRate
{
    /// <summary>-1 leaves it to the host.</summary>
    public static int Target { get; set; } = -1;
}
