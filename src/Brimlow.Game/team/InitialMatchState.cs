using Brimlow.Engine;

namespace Brimlow.Team;

/// <summary>At start-up: the idle panel, or the pending result shown at once without a replay.</summary>
public sealed class InitialMatchState : Behaviour
{
    public MatchStateIdle? idle;
    public MatchStatePlaying? playing;
    public MatchStateFinished? finished;

    protected override void Start() => TeamUi.OnStorageReady(Apply);

    public void Apply()
    {
        bool pending = TeamUi.Team?.LastMatchInfo != null;
        idle?.SetVisible(!pending);
        playing?.SetVisible(pending);
        finished?.ShowMatchResultOnStart(pending);
    }
}
