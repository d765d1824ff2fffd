using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.TeamPlay;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.TeamPlay.TeamFeature;
using static Brimlow.TeamPlay.TeamViewKit;

namespace Brimlow.TeamPlay;

/// <summary>The match area: the idle panel with the statistics and start buttons, the live score, the result with its floating money reasons and the claim button.</summary>
internal static class MatchAreaView
{
    public static (MatchStatePlaying, MatchStateFinished) Build(Node body, Page? page)
    {
        var area = UiKit.Stretch(body, "MatchArea", 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        UiKit.AddPanel(area, 40, UiTheme.PanelFill, UiTheme.PanelBorder, 3);

        // idle
        var idleNode = UiKit.Stretch(area, nameof(MatchStateIdle));
        var idle = idleNode.AddComponent<MatchStateIdle>();
        TeamLabel(idleNode, "Title", new Vector2(0f, 1f), new Vector2(32, -20), new Vector2(600, 60), 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true, key: "Match/Title", upper: true);
        var statsNode = UiKit.Place(idleNode, nameof(MatchInfoList), new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1000, 170), new Vector2(0.5f, 1f));
        var stats = statsNode.AddComponent<MatchInfoList>();
        stats.textPlayed = StatBox(statsNode, 0, "Stats/Played", UiTheme.Text);
        stats.textWon = StatBox(statsNode, 1, "Stats/Won", TeamGreen);
        stats.textLost = StatBox(statsNode, 2, "Stats/Lost", TeamRed);
        stats.textWinRate = StatBox(statsNode, 3, "Stats/WinRate", Gold);
        TeamLabel(idleNode, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(980, 60), 32, UiTheme.TextDim, key: "Match/Hint");

        var findNode = UiKit.Place(idleNode, nameof(ButtonFindMatch), new Vector2(0f, 0f), new Vector2(28, 34), new Vector2(600, 160), new Vector2(0f, 0f));
        var findButton = UiKit.AddButton(findNode, "", 54);
        Loc(findNode.Find("Label")!.GetComponent<Label>()!, "Match/Play", upper: true);
        var find = findNode.AddComponent<ButtonFindMatch>();
        find.idle = idle;
        find.button = findButton;
        findButton.OnClick += find.StartSearchingMatch;
        AnimationClips.AddTo(findNode, AnimationClips.Pulse);
        findNode.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var instantNode = UiKit.Place(idleNode, nameof(ButtonPlayInstant), new Vector2(1f, 0f), new Vector2(-28, 34), new Vector2(360, 160), new Vector2(1f, 0f));
        var instantButton = UiKit.AddButton(instantNode, "", 36, "#5AA8FF", "#2F6FD1");
        var instantCaption = instantNode.Find("Label")!;
        instantCaption.SetRect(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(340, 50), new Vector2(0.5f, 1f));
        Loc(instantCaption.GetComponent<Label>()!, "Match/Instant", upper: true);
        UiKit.AddImage(UiKit.Place(instantNode, "Icon", new Vector2(0.5f, 0f), new Vector2(-40, 22), new Vector2(64, 64), new Vector2(0.5f, 0f)), UiSprites.Icon("fastspin", 96), Color.FromHex("#0B1E3A"));
        var instantPrice = UiKit.AddLabel(UiKit.Place(instantNode, "Price", new Vector2(0.5f, 0f), new Vector2(30, 22), new Vector2(90, 64), new Vector2(0.5f, 0f)), "", 54, Color.FromHex("#0B1E3A"), bold: true);
        var instant = instantNode.AddComponent<ButtonPlayInstant>();
        instant.idle = idle;
        instant.button = instantButton;
        instant.textPrice = instantPrice;
        instantButton.OnClick += instant.PlayInstant;

        // playing
        var playingNode = UiKit.Stretch(area, nameof(MatchStatePlaying));
        var playing = playingNode.AddComponent<MatchStatePlaying>();
        idle.playing = playing;

        var mapNode = UiKit.Place(playingNode, nameof(MatchMap), new Vector2(0f, 1f), new Vector2(28, -28), new Vector2(384, 216), new Vector2(0f, 1f));
        var mapImage = UiKit.AddImage(mapNode, Sprite.Transparent);
        mapImage.CornerRadius = 22;
        var mapStrip = UiKit.Place(mapNode, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(384, 52), new Vector2(0.5f, 0f));
        UiKit.AddImage(mapStrip, UiSprites.Panel(18, "#05070DC8"));
        var mapName = UiKit.AddLabel(UiKit.Stretch(mapStrip, "Name", 14, 0, 14, 0), "", 30, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var map = mapNode.AddComponent<MatchMap>();
        map.icon = mapImage;
        map.textName = mapName;
        mapNode.SetActive(false);

        var sides = playingNode.AddComponent<TeamSideIcons>();
        sides.spriteRaiders = UiSprites.Circle("#E0812B", 96);
        sides.spriteWardens = UiSprites.Circle("#3A7BD5", 96);
        const float myX = 585f, enemyX = 870f;
        sides.iconMy = SideIcon(playingNode, "SideMy", myX);
        sides.iconEnemy = SideIcon(playingNode, "SideEnemy", enemyX);
        sides.textMy = TeamLabel(playingNode, "SideMyName", new Vector2(0f, 1f), new Vector2(myX - 130, -92), new Vector2(260, 34), 26, TeamGreen);
        sides.textEnemy = TeamLabel(playingNode, "SideEnemyName", new Vector2(0f, 1f), new Vector2(enemyX - 130, -92), new Vector2(260, 34), 26, TeamRed);
        playing.counterMy = Counter(playingNode, "WinsCounterMy", myX, TeamGreen);
        playing.counterEnemy = Counter(playingNode, "WinsCounterEnemy", enemyX, TeamRed);
        TeamLabel(playingNode, "Colon", new Vector2(0f, 1f), new Vector2((myX + enemyX) / 2 - 30, -130), new Vector2(60, 120), 90, UiTheme.TextDim, bold: true).Text = ":";
        playing.matchPointMy = Tag(playingNode, "MatchPointMy", myX, "Match/MatchPoint", Gold);
        playing.matchPointEnemy = Tag(playingNode, "MatchPointEnemy", enemyX, "Match/MatchPoint", Gold);
        playing.wonMy = Tag(playingNode, "WonMy", myX, "Match/Winner", TeamGreen);
        playing.wonEnemy = Tag(playingNode, "WonEnemy", enemyX, "Match/Winner", TeamRed);

        playing.barMy = Bar(playingNode, "BarMy", 28, TeamGreen, FillOrigin.Right);
        playing.barEnemy = Bar(playingNode, "BarEnemy", 528, TeamRed, FillOrigin.Left);

        var progress = UiKit.Place(playingNode, "ProgressGroup", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1000, 260), new Vector2(0.5f, 1f));
        var live = UiKit.Place(progress, "Live", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 48), new Vector2(0.5f, 1f));
        UiKit.AddImage(live, UiSprites.Panel(20, "#3A1010", "#FF5A5A", 3));
        Loc(UiKit.AddLabel(UiKit.Stretch(live, "Text"), "", 28, TeamRed, bold: true), "Match/Live", upper: true);
        AnimationClips.AddTo(live, AnimationClips.Pulse);
        live.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var round = TeamLabel(progress, "RoundText", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(900, 80), 56, UiTheme.Text, bold: true);
        playing.textRound = round;
        TeamLabel(progress, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(960, 50), 30, UiTheme.TextDim, key: "Match/Playing");
        playing.map = map;
        playing.sides = sides;
        playing.panel = playingNode;

        // finished (inside the playing panel)
        var finishedNode = UiKit.Stretch(playingNode, nameof(MatchStateFinished));
        var result = TeamLabel(finishedNode, "ResultText", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(900, 84), 72, Gold, bold: true);
        var claim = UiKit.Place(finishedNode, "ClaimGroup", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1000, 200), new Vector2(0.5f, 0f));
        var currency = UiKit.AddLabel(UiKit.Place(claim, "Currency", new Vector2(0.5f, 1f), new Vector2(-150, -4), new Vector2(60, 60), new Vector2(0.5f, 1f)), "$", 48, Color.FromHex(UiTheme.MoneyGreen), TextAnchor.MiddleRight, bold: true);
        var incomeText = UiKit.AddLabel(UiKit.Place(claim, "Income", new Vector2(0.5f, 1f), new Vector2(40, -4), new Vector2(320, 60), new Vector2(0.5f, 1f)), "", 58, Color.FromHex(UiTheme.MoneyGreen), TextAnchor.MiddleLeft, bold: true);
        incomeText.RichText = true;
        var claimNode = UiKit.Place(claim, "ButtonTakeMatchMoney", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(560, 112), new Vector2(0.5f, 0f));
        var claimButton = UiKit.AddButton(claimNode, "", 50, UiTheme.MoneyGreen, "#4BAF3A");
        Loc(claimNode.Find("Label")!.GetComponent<Label>()!, "Match/Collect", upper: true);
        AnimationClips.AddTo(claimNode, AnimationClips.Pulse);
        claimNode.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var finished = finishedNode.AddComponent<MatchStateFinished>();
        finished.playing = playing;
        finished.idle = idle;
        finished.textIncome = incomeText;
        finished.textCurrency = currency;
        finished.textResult = result;
        finished.progressGroup = progress;
        finished.claimGroup = claim;
        finished.roundText = round.Node;
        finished.resultText = result.Node;
        finished.buttonClaim = claimButton;
        var coin = finishedNode.AddComponent<SoundSpawner>();
        coin.soundToSpawn = GameSounds.Coin;
        finished.claimSound = coin;
        finished.Wire();

        var reasonsNode = UiKit.Place(playingNode, nameof(MatchResultReasonsManager), new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(10, 10));
        var reasons = reasonsNode.AddComponent<MatchResultReasonsManager>();
        reasons.finished = finished;
        reasons.page = page;
        reasons.lineTemplate = MakeReasonLine;
        reasons.Wire();

        var vibro = playingNode.AddComponent<MatchRoundSoundAndVibro>();
        vibro.playing = playing;
        vibro.page = page;
        vibro.tickSound = playingNode.AddComponent<SoundSpawner>();
        vibro.tickSound.soundToSpawn = GameSounds.Tick;
        vibro.tickSound.volume = 0.5f;
        vibro.finishSound = finishedNode.AddComponent<SoundSpawner>();
        vibro.finishSound.soundToSpawn = GameSounds.Coin;
        vibro.haptic = playingNode.AddComponent<VibroFeedback>();
        vibro.Wire();

        var initial = area.AddComponent<InitialMatchState>();
        initial.idle = idle;
        initial.playing = playing;
        initial.finished = finished;
        playingNode.SetActive(false);
        return (playing, finished);
    }

    private static Label StatBox(Node parent, int index, string key, Color color)
    {
        var box = UiKit.Place(parent, "Stat" + index, new Vector2(0f, 1f), new Vector2(index * 252, 0), new Vector2(240, 170), new Vector2(0f, 1f));
        UiKit.AddImage(box, UiSprites.Panel(26, "#0F1526", "#26304F", 2));
        var value = UiKit.AddLabel(UiKit.Place(box, "Value", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(230, 84), new Vector2(0.5f, 1f)), "0", 68, color, bold: true);
        Loc(UiKit.AddLabel(UiKit.Place(box, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 40), new Vector2(0.5f, 0f)), "", 28, UiTheme.TextDim), key, upper: true);
        return value;
    }

    private static Image SideIcon(Node parent, string name, float x)
    {
        var img = UiKit.AddImage(UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 26, -34), new Vector2(52, 52), new Vector2(0f, 1f)), UiSprites.Circle("#3A7BD5", 96));
        return img;
    }

    private static WinsCounter Counter(Node parent, string name, float x, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 120, -124), new Vector2(240, 130), new Vector2(0f, 1f));
        var label = UiKit.AddLabel(n, "0", 120, color, bold: true);
        AnimationClips.AddTo(n, AnimationClips.Punch);
        var counter = n.AddComponent<WinsCounter>();
        counter.text = label;
        return counter;
    }

    private static Node Tag(Node parent, string name, float x, string key, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 110, -256), new Vector2(220, 38), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(16, "#0B0F1C", "#" + StringExt.HexRgb(color), 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(n, "Text"), "", 24, color, bold: true), key, upper: true);
        n.SetActive(false);
        return n;
    }

    private static ProgressBar Bar(Node parent, string name, float x, Color color, FillOrigin origin)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x, -302), new Vector2(484, 22), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(10, "#0B0F1C", "#26304F", 2));
        var fill = UiKit.AddImage(UiKit.Stretch(n, "Fill", 3, 3, 3, 3), UiSprites.Panel(8, UiTheme.White), color);
        fill.Type = ImageType.Filled;
        fill.FillOrigin = origin;
        fill.FillAmount = 0f;
        var bar = n.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        return bar;
    }

    private static TextMatchResultLegend MakeReasonLine()
    {
        var n = new Node(nameof(TextMatchResultLegend));
        n.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 60));
        n.AddComponent<CanvasGroup>();
        UiKit.AddImage(n, UiSprites.Panel(28, "#05070DCC", "#FFEB0466", 2));
        var label = UiKit.AddLabel(UiKit.Stretch(n, "Text", 16, 0, 16, 0), "", 34, UiTheme.Text, bold: false);
        label.RichText = true;
        // pops in, drifts up and stays readable most of the way before it fades
        AnimationPlayer.On(n).Add(AnimationClips.MatchLegendMoving,
            n.TweenLocalPosition(new Vector2(0, 140), 2.4f, Vector2.Zero, play: false).SetEase(Ease.OutCubic),
            n.GetComponent<CanvasGroup>()!.TweenAlpha(0f, 2.4f, 1f, play: false).SetEase(Ease.InCubic),
            n.TweenScale(Vector2.One, 0.3f, new Vector2(0.7f), play: false).SetEase(Ease.OutBack));
        var line = n.AddComponent<TextMatchResultLegend>();
        line.text = label;
        return line;
    }
}
