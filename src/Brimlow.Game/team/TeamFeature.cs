using Brimlow.Progression;
using Brimlow.Scene;

namespace Brimlow.Team;

/// <summary>
/// The team page: the row of five member cards, the member info panel with its seven equipment slots and the
/// item picker, and the match area (idle panel with the statistics and start buttons, the live score, the result
/// with its floating money reasons and the claim button); a score badge and a hire star on the team tab.
/// </summary>
public sealed class TeamFeature : IGameFeature
{
    public const float MEMBERS_ROW_HEIGHT = 250f;
    public const float MEMBER_CARD_W = 196f, MEMBER_CARD_H = 244f;
    public const float GANGSTER_INFO_HEIGHT = 480f;
    public const float SLOT_W = 136f, SLOT_H = 188f;
    public const float PICKER_ENTRY_W = 230f, PICKER_ENTRY_H = 330f;

    public void Build(SceneSlots ctx)
    {
        var page = ctx.Page(PageId.Team);
        var body = ctx.PageBody(PageId.Team);

        MembersRowView.Build(body);
        var info = GangsterInfoView.Build(body);
        var (playing, finished) = MatchAreaView.Build(body, page);
        TeamInventoryView.Build(body, info, page);
        TeamTabView.Build(ctx.Tab(PageId.Team).Node, playing, finished);
        TeamLandscape.Build(body);

        // the notification header queues a won, drawn or lost plate for every result shown
        finished.OnMatchResultsShown += match => RunningExpInfo.instance?.SpawnMatchResults(match);
    }
}
