using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>Plays a named animation of its node while enabled (a looping pulse, a glow) and stops it when disabled.</summary>
public sealed class PlayAnimationOnEnable : Behaviour
{
    public string animationId = "Pulse";

    protected override void OnEnable() => Node.GetComponent<Engine.UI.Animation.AnimationPlayer>()?.Restart(animationId);

    protected override void OnDisable() => Node.GetComponent<Engine.UI.Animation.AnimationPlayer>()?.Stop(animationId);
}
