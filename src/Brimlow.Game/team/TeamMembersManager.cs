using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Team;

/// <summary>The row of member cards: one card per member, in team order, the first one selected.</summary>
public sealed class TeamMembersManager : Behaviour
{
    /// <summary>Makes an empty card (the scene's template); it is placed into <see cref="cardsBox"/>.</summary>
    public Func<int, TeamMemberUI>? cardTemplate;
    public Node? cardsBox;

    private readonly List<TeamMemberUI> _cards = new();

    public IReadOnlyList<TeamMemberUI> Cards => _cards;

    protected override void Start()
    {
        TeamUi.OnStorageReady(Spawn);
        // the upgrade marks need the slots' categories, registered later in the same start-up step
        var init = RouitineInitiator.instance;
        if (init != null) init.OnUIInitFinished += RedrawUpgrades;
    }

    public void RedrawUpgrades()
    {
        foreach (var c in _cards) c.RedrawUpgrades();
    }

    public void Spawn()
    {
        var team = TeamUi.Team;
        if (team == null || cardTemplate == null) return;
        // the cards' upgrade marks ask the inventory's tallies when the interface is ready: made on a worker meanwhile
        if (TeamUi.Inventory is { } inventory && AssetStorage.instance is { IsLoaded: true } catalogue && Node.Host is { } host)
            inventory.BuildIndexAhead(catalogue, host.Queue);
        foreach (var c in _cards) c.Node.Destroy();
        _cards.Clear();
        for (int i = 0; i < team.Members.Count; i++)
        {
            var card = cardTemplate(i);
            (cardsBox ?? Node).AddChild(card.Node);
            card.Init(team.Members[i]);
            _cards.Add(card);
        }
        if (_cards.Count > 0) _cards[0].SetSelected(true);
    }
}
