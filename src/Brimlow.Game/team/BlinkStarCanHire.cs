/*
 * Turns a star node on and animates it while another member can be hired. Once storage is ready,
 * it listens for money and team changes, and both lead to Evaluate, which asks ButtonHire whether
 * the price can be paid. OnDestroy undoes the subscriptions.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Team;

/// <summary>A star that blinks on the team tab while the money reaches the next hire.</summary>
public sealed class BlinkStarCanHire : Behaviour
{
    public string animationId = AnimationClips.Pulse;
    public Node? star;

    private Player? _player;
    private Schemas.Team? _team;

    protected override void Start() => TeamUi.OnStorageReady(() =>
    {
        _player = TeamUi.Player;
        _team = TeamUi.Team;
        if (_player != null) _player.OnMoneyChanged += Evaluate;
        if (_team != null) _team.OnTeamChanged += Evaluate;
        Evaluate();
    });

    protected override void OnDestroy()
    {
        if (_player != null) _player.OnMoneyChanged -= Evaluate;
        if (_team != null) _team.OnTeamChanged -= Evaluate;
    }

    private void Evaluate(float money) => Evaluate();

    public void Evaluate()
    {
        var hire = ButtonHire.instance;
        // With the whole team hired, HiredCount equals Members.Count, so the star stays off
        // however much money there is.
        bool can = hire != null && _team != null && _team.HiredCount() < _team.Members.Count && hire.CanHire();
        var target = star ?? Node;
        target.SetActive(can);
        var player = AnimationPlayer.On(target);
        if (can) { if (!player.IsPlaying(animationId)) player.Restart(animationId); }
        else
        {
            // Rewinds before stopping, so the clip is not left in the middle of a pulse.
            player.Get(animationId)?.Goto(0f);
            player.Stop(animationId);
        }
    }

    public bool IsBlinking => (star ?? Node).ActiveSelf;
}
