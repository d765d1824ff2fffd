using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.TeamPlay;

/// <summary>The member info panel: portrait, name, rank, income, hire state, and the slots below it.</summary>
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

    // the language changed: close the picker and draw the texts again for the same member
    private void OnLanguage()
    {
        Hide();
        if (_member != null) ShowGangster(_member);
    }

    public void ShowFirstGangster()
    {
        var team = TeamUi.Team;
        if (team == null || team.Members.Count == 0) return;
        TeamMemberUI.DeselectAll();
        foreach (var c in TeamMemberUI.LiveIn(Host))
            if (ReferenceEquals(c.Member, team.Members[0])) c.SetSelected(true);
        ShowGangster(team.Members[0]);
    }

    public void ShowGangster(TeamMember member)
    {
        _member = member;
        OnSelectedMemberChanged?.Invoke(member);
        AnimationPlayer.On(Node).Get(APPEAR)?.Restart();
        stateHired?.Init(member);
    }

    public void Hide()
    {
        TeamInventory.instance?.Hide();
        TeamMemberUI.DeselectAll();
    }
}
