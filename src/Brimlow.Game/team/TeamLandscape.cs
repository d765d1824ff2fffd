using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

using static Brimlow.Team.TeamFeature;

namespace Brimlow.Team;

/// <summary>
/// The team page in a wide window, in two columns: the member row over the info panel on the left, the match
/// area (or the item picker in its place) on the right. The live match is laid out for the portrait area's
/// width: in a wider area it keeps that width, centred, so its map, score and round bars line up with the round text.
/// </summary>
internal static class TeamLandscape
{
    /// <summary>Width of the left column: the portrait page's width.</summary>
    public const float LEFT_COLUMN = 1080f;

    /// <summary>Width of the match area in the portrait page (the page less its 20-unit margins).</summary>
    public const float PORTRAIT_MATCH_WIDTH = LEFT_COLUMN - 40f;

    public static void Build(Node body)
    {
        var row = body.Find(nameof(TeamMembersManager))!;
        var info = body.Find(nameof(GangsterInfo))!;
        OrientationLayout.On(row).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -4), new Vector2(1040, MEMBERS_ROW_HEIGHT));
        OrientationLayout.On(info).LandscapePlace(new Vector2(0f, 1f), new Vector2(20, -MEMBERS_ROW_HEIGHT - 14), new Vector2(1040, GANGSTER_INFO_HEIGHT));
        foreach (var name in new[] { "MatchArea", nameof(TeamInventory) })
            OrientationLayout.On(body.Find(name)!).LandscapeSpan(0, 0, 1, 1, left: LEFT_COLUMN + 10, bottom: 10, right: 20, top: 4);

        var area = body.Find("MatchArea")!;
        var playing = area.Find(nameof(MatchStatePlaying))!;
        OrientationLayout.On(playing).LandscapeSpan(0, 0, 1, 1).WhileLandscape(() =>
        {
            float inset = MathF.Floor(MathF.Max(0f, (area.Size.X - PORTRAIT_MATCH_WIDTH) / 2f));
            if (playing.OffsetMin.X != inset) playing.OffsetMin = new Vector2(inset, playing.OffsetMin.Y);
            if (playing.OffsetMax.X != -inset) playing.OffsetMax = new Vector2(-inset, playing.OffsetMax.Y);
        });
    }
}
