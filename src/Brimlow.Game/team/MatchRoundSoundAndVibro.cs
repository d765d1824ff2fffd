using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.UI;

namespace Brimlow.Team;

/// <summary>A tick sound (and a light haptic) for every round while the team page is shown, a final sound and haptic at the end.</summary>
public sealed class MatchRoundSoundAndVibro : Behaviour
{
    public MatchStatePlaying? playing;
    public Page? page;
    public SoundSpawner? tickSound;
    public SoundSpawner? finishSound;
    public VibroFeedback? haptic;

    /// <summary>Connects to the replay; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (playing == null) return;
        playing.OnScoreTick += OnTick;
        playing.OnMatchFinished += OnFinished;
    }

    private void OnTick(int my, int enemy, bool fast)
    {
        if (page == null || !page.IsVisible) return;
        tickSound?.PlaySound();
        if (!fast) haptic?.Vibrate(HapticKind.RigidImpact);
    }

    private void OnFinished()
    {
        finishSound?.PlaySound();
        haptic?.Vibrate(HapticKind.Failure);
    }
}
