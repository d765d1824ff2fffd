using Brimlow.Core;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Team;

/// <summary>
/// The member info panel: portrait, name, rank, income, hire state, and the slots below it. Its height is fixed in
/// canvas units: the canvas scaler maps the portrait reference layout onto any window, and the match area below
/// stretches over what the panel leaves, so no run-time measuring of marker depths is needed to keep the slots in
/// view.
/// </summary>
public sealed class GangsterInfo : BaseSingletonBehaviour<GangsterInfo>
{
    public const string APPEAR = AnimationClips.Appear;

    public StateGangsterHired? stateHired;

    private TeamMember? _member;
    private StorageService? _storage;

    public event Action<TeamMember>? OnSelectedMemberChanged;

    public TeamMember? Member => _member;

    protected override void Start()
    {
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += OnLanguage;
        var init = RouitineInitiator.instance;
        if (init != null) init.OnUIInitFinished += ShowFirstGangster;
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= OnLanguage;
        base.OnDestroy();
    }

    // the language changed: the shown member's texts are written again; the panel does not appear anew, the
    // selected card, the selected slot and an open item picker stay (the picker rewrites its own texts)
    private void OnLanguage()
    {
        if (_member != null) stateHired?.Retranslate();
    }

    private void SelectCardOf(TeamMember member)
    {
        foreach (var c in TeamMemberUI.LiveIn(Host))
            if (ReferenceEquals(c.Member, member)) c.SetSelected(true);
    }

    public void ShowFirstGangster()
    {
        var team = TeamUi.Team;
        if (team == null || team.Members.Count == 0) return;
        TeamMemberUI.DeselectAll();
        SelectCardOf(team.Members[0]);
        ShowGangster(team.Members[0]);
    }

    public void ShowGangster(TeamMember member)
    {
        _member = member;
        OnSelectedMemberChanged?.Invoke(member);
        AnimationPlayer.On(Node).Get(APPEAR)?.Restart();
        stateHired?.Init(member);
    }

    /// <summary>The panel plays its appearance backwards, the item picker closes and no card stays selected.</summary>
    public void Hide()
    {
        AnimationPlayer.On(Node).Get(APPEAR)?.PlayBackward();
        TeamInventory.instance?.Hide();
        TeamMemberUI.DeselectAll();
    }
}
