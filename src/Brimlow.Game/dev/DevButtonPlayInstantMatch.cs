using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Team;

namespace Brimlow.Dev;

/// <summary>Plays a match with no replay: a result is generated and collected at once (money, experience, quests).</summary>
public sealed class DevButtonPlayInstantMatch : Behaviour
{
    /// <summary>The team page's match panels; they may not have woken yet (the page was never shown).</summary>
    public MatchStatePlaying? playing;
    public MatchStateFinished? finished;
    /// <summary>Where the outcome is shown.</summary>
    public Label? textStatus;

    public void PlayInstantMatch()
    {
        var team = StorageService.instance?.Team;
        if (playing == null || finished == null || team == null)
        {
            Report("No team page to play a match on");
            return;
        }
        // A replay on the team page owns the pending result until it shows it.
        if (playing.IsReplaying)
        {
            Report("A match is being played; try again when it ends");
            return;
        }
        // A result that waits for its Collect button is paid first, so a new one never replaces it unpaid.
        if (team.LastMatchInfo != null) finished.TakeMatchMoney();
        var match = playing.GenMatchResults();
        if (match == null)
        {
            Report("No match could be generated");
            return;
        }
        finished.TakeMatchMoney();
        Report("Match played: " + match.ScoreMy + " : " + match.ScoreEnemy);
    }

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        if (textStatus != null) textStatus.Text = text;
    }
}
