using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>Sets the application's target frame rate to 60 when created.</summary>
public sealed class FixFramerate : Behaviour
{
    public const int TARGET = 60;

    protected override void Awake() => Host.Game.FrameRate.Target = TARGET;
}
