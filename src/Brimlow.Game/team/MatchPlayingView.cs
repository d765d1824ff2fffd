/*
 * Builds the panel that shows a running match and fills in the references of its MatchStatePlaying
 * component. Build places the map, the two teams' columns, the bars and the progress group, using
 * one small helper for each kind of element that exists once per team. The idle state must exist
 * beforehand, because Build links it to the new playing state. MatchFinishedView.Build then takes
 * the returned state, the progress node and the round label, and puts the result into the same
 * panel.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The live match panel: map, sides, the score, match point and winner tags, the round bars and text.</summary>
internal static class MatchPlayingView
{
    /// <summary>
    /// The two out values go to MatchFinishedView.Build, so that MatchStateFinished can hide the
    /// progress group and round text while a result is shown.
    /// </summary>
    internal static MatchStatePlaying Build(Node area, MatchStateIdle idle, out Node progress, out Label round)
    {
        var playingNode = UiKit.Stretch(area, nameof(MatchStatePlaying));
        var playing = playingNode.AddComponent<MatchStatePlaying>();
        // Completes the state made by MatchIdleView.Build, which leaves this field unset.
        idle.playing = playing;

        var mapNode = UiKit.Place(playingNode, nameof(MatchMap), new Vector2(0f, 1f), new Vector2(28, -28), new Vector2(384, 216), new Vector2(0f, 1f));
        // Transparent until MatchMap puts the loaded picture in.
        var mapImage = UiKit.AddImage(mapNode, Sprite.Transparent);
        mapImage.CornerRadius = 22;
        var mapStrip = UiKit.Place(mapNode, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(384, 52), new Vector2(0.5f, 0f));
        UiKit.AddImage(mapStrip, UiSprites.Panel(18, "#05070DC8"));
        var mapName = UiKit.AddLabel(UiKit.Stretch(mapStrip, "Name", 14, 0, 14, 0), "", 30, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var map = mapNode.AddComponent<MatchMap>();
        map.icon = mapImage;
        map.textName = mapName;
        // Starts hidden; MatchMap activates the node when a picture has loaded.
        mapNode.SetActive(false);

        var sides = playingNode.AddComponent<TeamSideIcons>();
        sides.spriteRaiders = UiSprites.Circle("#E0812B", 96);
        sides.spriteWardens = UiSprites.Circle("#3A7BD5", 96);
        // Horizontal centres of the two teams' columns, measured from the panel's left edge.
        // Elements in a column subtract half their own width: a 260 wide name starts at 585 - 130
        // = 455 and ends at 715. Moving a column means changing only its constant here.
        const float myX = 585f, enemyX = 870f;
        sides.iconMy = SideIcon(playingNode, "SideMy", myX);
        sides.iconEnemy = SideIcon(playingNode, "SideEnemy", enemyX);
        sides.textMy = TeamLabel(playingNode, "SideMyName", new Vector2(0f, 1f), new Vector2(myX - 130, -92), new Vector2(260, 34), 26, TeamGreen);
        sides.textEnemy = TeamLabel(playingNode, "SideEnemyName", new Vector2(0f, 1f), new Vector2(enemyX - 130, -92), new Vector2(260, 34), 26, TeamRed);
        playing.counterMy = Counter(playingNode, "WinsCounterMy", myX, TeamGreen);
        playing.counterEnemy = Counter(playingNode, "WinsCounterEnemy", enemyX, TeamRed);
        // Centred between the columns: (585 + 870) / 2 = 727.5, less half of the width 60, gives a
        // left edge of 697.5. The text is set directly because a colon needs no translation key.
        TeamLabel(playingNode, "Colon", new Vector2(0f, 1f), new Vector2((myX + enemyX) / 2 - 30, -130), new Vector2(60, 120), 90, UiTheme.TextDim, bold: true).Text = ":";
        playing.matchPointMy = Tag(playingNode, "MatchPointMy", myX, "Match/MatchPoint", Gold);
        playing.matchPointEnemy = Tag(playingNode, "MatchPointEnemy", enemyX, "Match/MatchPoint", Gold);
        playing.wonMy = Tag(playingNode, "WonMy", myX, "Match/Winner", TeamGreen);
        playing.wonEnemy = Tag(playingNode, "WonEnemy", enemyX, "Match/Winner", TeamRed);

        // The bars span 28 to 512 and 528 to 1012, with 16 between them. Mine fills from its right
        // end and the enemy's from its left, so both grow outwards from the middle.
        playing.barMy = Bar(playingNode, "BarMy", 28, TeamGreen, FillOrigin.Right);
        playing.barEnemy = Bar(playingNode, "BarEnemy", 528, TeamRed, FillOrigin.Left);

        progress = UiKit.Place(playingNode, "ProgressGroup", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1000, 260), new Vector2(0.5f, 1f));
        var live = UiKit.Place(progress, "Live", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 48), new Vector2(0.5f, 1f));
        UiKit.AddImage(live, UiSprites.Panel(20, "#3A1010", "#FF5A5A", 3));
        Loc(UiKit.AddLabel(UiKit.Stretch(live, "Text"), "", 28, TeamRed, bold: true), "Match/Live", upper: true);
        AnimationClips.AddTo(live, AnimationClips.Pulse);
        live.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        // A child of the progress group, so hiding that group hides the round text too.
        round = TeamLabel(progress, "RoundText", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(900, 80), 56, UiTheme.Text, bold: true);
        playing.textRound = round;
        TeamLabel(progress, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(960, 50), 30, UiTheme.TextDim, key: "Match/Playing");
        playing.map = map;
        playing.sides = sides;
        playing.panel = playingNode;
        return playing;
    }

    /// <summary>
    /// Both icons start with the same circle as spriteWardens; the sides component is given the
    /// match's side when a result is shown.
    /// </summary>
    private static Image SideIcon(Node parent, string name, float x)
    {
        var img = UiKit.AddImage(UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 26, -34), new Vector2(52, 52), new Vector2(0f, 1f)), UiSprites.Circle("#3A7BD5", 96));
        return img;
    }

    /// <summary>
    /// x is the column centre, and 120 is half the width. The label sits on the counter's own node,
    /// so the Blink clip added there belongs to the same node as the digits.
    /// </summary>
    private static WinsCounter Counter(Node parent, string name, float x, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 120, -124), new Vector2(240, 130), new Vector2(0f, 1f));
        var label = UiKit.AddLabel(n, "0", 120, color, bold: true);
        AnimationClips.AddTo(n, AnimationClips.Blink);
        var counter = n.AddComponent<WinsCounter>();
        counter.text = label;
        return counter;
    }

    /// <summary>
    /// Makes a framed caption whose border takes the text colour, converted to a hex string because
    /// Panel is given its colours as text. 110 is half the width.
    /// </summary>
    private static Node Tag(Node parent, string name, float x, string key, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 110, -256), new Vector2(220, 38), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(16, UiTheme.TagFill, "#" + StringExt.HexRgb(color), 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(n, "Text"), "", 24, color, bold: true), key, upper: true);
        // Hidden from the start, so a new panel claims neither a match point nor a winner.
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Unlike the other helpers, x is the left edge here and not a centre.
    /// </summary>
    private static ProgressBar Bar(Node parent, string name, float x, Color color, FillOrigin origin)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x, -302), new Vector2(484, 22), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(10, UiTheme.TagFill, UiTheme.InsetBorder, 2));
        // The 3 unit inset on each side keeps the frame visible around a full bar. The sprite is
        // white so that color alone decides the tint.
        var fill = UiKit.AddImage(UiKit.Stretch(n, "Fill", 3, 3, 3, 3), UiSprites.Panel(8, UiTheme.White), color);
        // FillOrigin and FillAmount depend on the Filled type; an amount of 0 starts the bar
        // empty.
        fill.Type = ImageType.Filled;
        fill.FillOrigin = origin;
        fill.FillAmount = 0f;
        var bar = n.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        return bar;
    }
}
