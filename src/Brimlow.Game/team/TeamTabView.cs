using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The score badge and the hire star on the team tab.</summary>
internal static class TeamTabView
{
    /// <summary>Height of the score badge, and how far it reaches down into the tab (the icon starts lower).</summary>
    private const float SCORE_HEIGHT = 32f, SCORE_BELOW_TOP = TabBarView.TOP_BADGE_REACH;

    internal static void Build(Node tab, MatchStatePlaying playing, MatchStateFinished finished)
    {
        // The score is wider than the room beside the icon, so it sits on the tab's top edge at the right corner, over
        // the gap above the tab (the tab bar's padding, the rail's spacing) and clear of the icon under it.
        var badge = UiKit.Place(tab, nameof(MatchResultHelper), new Vector2(1f, 1f), new Vector2(-4, -SCORE_BELOW_TOP),
            new Vector2(96, SCORE_HEIGHT), new Vector2(1f, 0f));
        UiKit.AddImage(badge, UiSprites.Panel(16, UiTheme.TagFill, UiTheme.Accent, 2));
        var my = UiKit.AddLabel(UiKit.Place(badge, "My", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(38, SCORE_HEIGHT), new Vector2(0f, 0.5f)), "0", 24, TeamGreen, TextAnchor.MiddleRight, bold: true);
        UiKit.AddLabel(UiKit.Place(badge, "Colon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, SCORE_HEIGHT)), ":", 24, UiTheme.TextDim, bold: true);
        var enemy = UiKit.AddLabel(UiKit.Place(badge, "Enemy", new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(38, SCORE_HEIGHT), new Vector2(1f, 0.5f)), "0", 24, TeamRed, TextAnchor.MiddleLeft, bold: true);
        AnimationClips.AddTo(badge, AnimationClips.Blink);
        var helperHost = tab.CreateChild("MatchResultHelperHost");
        var helper = helperHost.AddComponent<MatchResultHelper>();
        helper.badge = badge;
        helper.textMy = my;
        helper.textEnemy = enemy;
        helper.playing = playing;
        helper.finished = finished;
        badge.SetActive(false);

        // inside the tab's top-left corner (the score badge takes the top-right), so it reads as the team tab's own,
        // and left of the icon: the portrait tab leaves about 35 units beside it
        const float starSize = TabBarView.MARK_SIZE + 2f, starCentre = 4f + starSize / 2f;
        var star = UiKit.Place(tab, nameof(BlinkStarCanHire), new Vector2(0f, 1f), new Vector2(starCentre, -starCentre), new Vector2(starSize, starSize), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(star, UiSprites.Icon("star", 64), Gold);
        AnimationClips.AddTo(star, AnimationClips.Pulse);
        var starHost = tab.CreateChild("BlinkStarHost");
        starHost.AddComponent<BlinkStarCanHire>().star = star;
        star.SetActive(false);
    }
}
