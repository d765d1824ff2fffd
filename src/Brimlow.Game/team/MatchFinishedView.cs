using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The match result: the result text, the income and the claim button, the money reasons.</summary>
internal static class MatchFinishedView
{
    /// <summary>The result inside the playing panel, and the floating money reasons over it.</summary>
    internal static MatchStateFinished Build(MatchStatePlaying playing, Node progress, Label round, MatchStateIdle idle, Page? page)
    {
        var playingNode = playing.Node;
        var finishedNode = UiKit.Stretch(playingNode, nameof(MatchStateFinished));
        // One row above the claim button: the outcome to the left of the middle, the money won to the right.
        var result = UiKit.AddLabel(UiKit.Place(finishedNode, "ResultText", new Vector2(0.5f, 0f), new Vector2(-24, 128), new Vector2(460, 68), new Vector2(1f, 0f)),
            "", 64, Gold, TextAnchor.MiddleRight, bold: true);
        FitToWidth(result, 32);
        var claim = UiKit.Place(finishedNode, "ClaimGroup", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1000, 200), new Vector2(0.5f, 0f));
        var currency = UiKit.AddLabel(UiKit.Place(claim, "Currency", new Vector2(0.5f, 0f), new Vector2(24, 128), new Vector2(44, 68), new Vector2(0f, 0f)), "$", 48, MoneyGreen, TextAnchor.MiddleLeft, bold: true);
        var incomeText = UiKit.AddLabel(UiKit.Place(claim, "Income", new Vector2(0.5f, 0f), new Vector2(68, 128), new Vector2(400, 68), new Vector2(0f, 0f)), "", 58, MoneyGreen, TextAnchor.MiddleLeft, bold: true);
        incomeText.RichText = true;
        FitToWidth(incomeText, 30);
        var claimNode = UiKit.Place(claim, "ButtonTakeMatchMoney", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(560, 104), new Vector2(0.5f, 0f));
        var claimButton = UiKit.AddButton(claimNode, "", 50, UiTheme.MoneyGreen, UiTheme.MoneyGreenBorder);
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

        // The money reasons rise over the map picture (28..412 across, 28..244 down), clear of the score digits.
        var reasonsNode = UiKit.Place(playingNode, nameof(MatchResultReasonsManager), new Vector2(0f, 1f), new Vector2(220, -210), new Vector2(10, 10));
        var reasons = reasonsNode.AddComponent<MatchResultReasonsManager>();
        reasons.finished = finished;
        reasons.page = page;
        reasons.lineTemplate = MakeReasonLine;
        // lines as wide as the map leave little room to scatter: a small jitter keeps them over it
        reasons.randomSpawnRadius = 10f;
        reasons.Wire();
        return finished;
    }

    private static TextMatchResultLegend MakeReasonLine()
    {
        var n = new Node(nameof(TextMatchResultLegend));
        n.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(364, 56));
        n.AddComponent<CanvasGroup>();
        UiKit.AddImage(n, UiSprites.Panel(26, "#05070DE0", "#FFEB0466", 2));
        var label = UiKit.AddLabel(UiKit.Stretch(n, "Text", 12, 0, 12, 0), "", 30, UiTheme.Text, bold: false);
        label.RichText = true;
        FitToWidth(label, 16);
        // pops in, drifts up and stays readable most of the way before it fades
        AnimationPlayer.On(n).Add(TextMatchResultLegend.MOVING_ANIMATION,
            n.TweenLocalPosition(new Vector2(0, 130), 2.4f, Vector2.Zero, play: false).SetEase(Ease.OutCubic),
            n.GetComponent<CanvasGroup>()!.TweenAlpha(0f, 2.4f, 1f, play: false).SetEase(Ease.InCubic),
            n.TweenScale(Vector2.One, 0.3f, new Vector2(0.7f), play: false).SetEase(Ease.OutBack));
        var line = n.AddComponent<TextMatchResultLegend>();
        line.text = label;
        return line;
    }
}
