using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

using static Brimlow.Team.TeamFeature;

namespace Brimlow.Team;

/// <summary>
/// The team page in a wide window, in two columns: the member row over the info panel on the left, the match
/// area (or the item picker in its place) on the right.
/// </summary>
internal static class TeamLandscape
{
    /// <summary>Width of the left column: the portrait page's width.</summary>
    public const float LEFT_COLUMN = 1080f;

    public static void Build(Node body)
    {
        var row = body.Find(nameof(TeamMembersManager))!;
        var info = body.Find(nameof(GangsterInfo))!;
        OrientationLayout.On(row).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -4), new Vector2(1040, MEMBERS_ROW_HEIGHT));
        OrientationLayout.On(info).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -MEMBERS_ROW_HEIGHT - 14), new Vector2(1040, GANGSTER_INFO_HEIGHT));
        foreach (var name in new[] { "MatchArea", nameof(TeamInventory) })
            OrientationLayout.On(body.Find(name)!).LandscapeSpan(0, 0, 1, 1, left: LEFT_COLUMN + 10, bottom: 10, right: 20, top: 4);
    }
}
