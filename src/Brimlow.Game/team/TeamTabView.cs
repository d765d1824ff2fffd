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
    internal static void Build(Node tab, MatchStatePlaying playing, MatchStateFinished finished)
    {
        var badge = UiKit.Place(tab, nameof(MatchResultHelper), new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(96, 40), new Vector2(1f, 1f));
        UiKit.AddImage(badge, UiSprites.Panel(18, UiTheme.TagFill, UiTheme.Accent, 2));
        var my = UiKit.AddLabel(UiKit.Place(badge, "My", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(38, 36), new Vector2(0f, 0.5f)), "0", 24, TeamGreen, TextAnchor.MiddleRight, bold: true);
        UiKit.AddLabel(UiKit.Place(badge, "Colon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 36)), ":", 24, UiTheme.TextDim, bold: true);
        var enemy = UiKit.AddLabel(UiKit.Place(badge, "Enemy", new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(38, 36), new Vector2(1f, 0.5f)), "0", 24, TeamRed, TextAnchor.MiddleLeft, bold: true);
        AnimationClips.AddTo(badge, AnimationClips.Blink);
        var helperHost = tab.CreateChild("MatchResultHelperHost");
        var helper = helperHost.AddComponent<MatchResultHelper>();
        helper.badge = badge;
        helper.textMy = my;
        helper.textEnemy = enemy;
        helper.playing = playing;
        helper.finished = finished;
        badge.SetActive(false);

        // inside the tab's top-left corner (the score badge takes the top-right), so it reads as the team tab's own
        var star = UiKit.Place(tab, nameof(BlinkStarCanHire), new Vector2(0f, 1f), new Vector2(32, -32), new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(star, UiSprites.Icon("star", 64), Gold);
        AnimationClips.AddTo(star, AnimationClips.Pulse);
        var starHost = tab.CreateChild("BlinkStarHost");
        starHost.AddComponent<BlinkStarCanHire>().star = star;
        star.SetActive(false);
    }
}
