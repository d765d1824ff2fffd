/*
 * Shows the team's pending match result inside the playing panel and pays it out on a click. Wire
 * connects ShowMatchResults to the end of the replay and TakeMatchMoney to the button, so playing
 * and buttonClaim must be set before it. ShowMatchResults only reads the result; the payment and
 * the clearing happen in MatchResults.Collect. The two events let the badge and the floating
 * reasons follow along.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Team;

/// <summary>The result part of the playing panel: outcome, total money, and the claim button that pays it.</summary>
public sealed class MatchStateFinished : BaseSingletonBehaviour<MatchStateFinished>
{
    public MatchStatePlaying? playing;
    public MatchStateIdle? idle;
    public Label? textIncome;
    public Label? textCurrency;
    public Label? textResult;
    public Node? progressGroup;
    public Node? claimGroup;
    public Node? roundText;
    public Node? resultText;
    public Button? buttonClaim;
    public SoundSpawner? claimSound;

    /// <summary>
    /// The result on display, kept for Retranslate; null before the first result and after a claim.
    /// </summary>
    private LastMatch? _shown;

    public event Action<LastMatch>? OnMatchResultsShown;
    public event Action? OnMatchResultCollected;

    public LastMatch? Shown => _shown;

    /// <summary>Connects the panel to the replay; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (playing != null) playing.OnMatchFinished += ShowMatchResults;
        if (buttonClaim != null) buttonClaim.OnClick += TakeMatchMoney;
    }

    /// <summary>
    /// Reads the result from the team, so it must be stored there before the replay ends. With none
    /// pending it logs a warning and changes nothing.
    /// </summary>
    public void ShowMatchResults()
    {
        var match = TeamUi.Team?.LastMatchInfo;
        if (match == null)
        {
            Log.Warning("No pending match result to show");
            return;
        }
        _shown = match;
        OnMatchResultsShown?.Invoke(match);
        // The same TotalIncome sum that Collect adds to the player's money.
        if (textIncome != null) textIncome.Text = MatchSimulation.TotalIncome(match).FormatCurrency(true, false);
        if (textCurrency != null) textCurrency.Text = "$";
        if (textResult != null) textResult.Text = Translations.Translate(MatchResults.ResultKey(match));
        playing?.map?.ShowWithMap(match.MapName);
        playing?.sides?.Init(match.PlaySide);
        // Writes the final score, because ReplayRounds stops before the winner's last point.
        playing?.counterMy?.Redraw(match.ScoreMy);
        playing?.counterEnemy?.Redraw(match.ScoreEnemy);
        SetMatchResultVisible(true);
    }

    /// <summary>A language change: the shown result's outcome text is written again.</summary>
    public void Retranslate()
    {
        if (_shown != null && textResult != null) textResult.Text = Translations.Translate(MatchResults.ResultKey(_shown));
    }

    /// <summary>
    /// Restores a pending result without a replay: the score is redrawn first, then the result is
    /// shown. False only switches back to the progress view.
    /// </summary>
    public void ShowMatchResultOnStart(bool isVisible)
    {
        if (isVisible)
        {
            if (playing != null && TeamUi.Team?.LastMatchInfo is { } m) playing.Redraw(m.ScoreMy, m.ScoreEnemy, true);
            ShowMatchResults();
        }
        else SetMatchResultVisible(false);
    }

    /// <summary>
    /// Progress and round text are the opposite of claim group and result text, so the two views
    /// never show together.
    /// </summary>
    public void SetMatchResultVisible(bool isVisible)
    {
        progressGroup?.SetActive(!isVisible);
        claimGroup?.SetActive(isVisible);
        roundText?.SetActive(!isVisible);
        resultText?.SetActive(isVisible);
    }

    public void TakeMatchMoney()
    {
        var team = TeamUi.Team;
        var player = TeamUi.Player;
        if (team == null || player == null) return;
        // Null means nothing was pending, as on a second click, because Collect clears the result
        // before paying. The panel then returns to the progress view without sound or event.
        if (MatchResults.Collect(team, player) == null) { SetMatchResultVisible(false); return; }
        claimSound?.PlaySound();
        _shown = null;
        SetMatchResultVisible(false);
        // Raised after the payment and before the panels swap, so listeners run with the money
        // already added.
        OnMatchResultCollected?.Invoke();
        idle?.SetVisible(true);
        playing?.SetVisible(false);
        playing?.map?.Hide();
    }
}
