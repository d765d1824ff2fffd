using Brimlow.Core;

namespace Brimlow.UI;

/// <summary>The frame rate one game's window should aim for (kept on its host); the desktop host reads it.</summary>
public sealed class FrameRate
{
    /// <summary>-1 leaves it to the host.</summary>
    public int Target { get; set; } = -1;}

public static class FrameRateInScope
{
    extension(GameScope scope)
    {
        /// <summary>The frame rate this game's window should aim for.</summary>
        public FrameRate FrameRate => scope.Shared<FrameRate>();
    }
}
