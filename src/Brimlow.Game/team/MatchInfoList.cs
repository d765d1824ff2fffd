/*
 * Keeps the four statistics labels in step with the team's stored stats. Start waits for the
 * storage, subscribes to OnTeamStatsChanged and draws once; after that each raised event redraws.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>Matches played, won, lost (draws count as lost) and the win rate.</summary>
public sealed class MatchInfoList : Behaviour
{
    public Label? textPlayed;
    public Label? textWon;
    public Label? textLost;
    public Label? textWinRate;

    /// <summary>
    /// The team subscribed to, kept so that OnDestroy unsubscribes from that same object; null
    /// until the storage is ready.
    /// </summary>
    private Schemas.Team? _team;

    protected override void Start() => TeamUi.OnStorageReady(() =>
    {
        _team = TeamUi.Team;
        if (_team != null) _team.OnTeamStatsChanged += RedrawStats;
        RedrawStats();
    });

    protected override void OnDestroy()
    {
        if (_team != null) _team.OnTeamStatsChanged -= RedrawStats;
    }

    public void RedrawStats()
    {
        var stats = TeamUi.Team?.Stats;
        // A missing team or missing stats count as zero matches, and the win rate then reads "-".
        int played = stats?.MatchesPlayed ?? 0, won = stats?.MatchesWon ?? 0;
        if (textPlayed != null) textPlayed.Text = played.ToString(CultureInfo.InvariantCulture);
        if (textWon != null) textWon.Text = won.ToString(CultureInfo.InvariantCulture);
        if (textLost != null) textLost.Text = (played - won).ToString(CultureInfo.InvariantCulture);
        if (textWinRate != null) textWinRate.Text = MatchResults.WinRateText(stats);
    }
}
