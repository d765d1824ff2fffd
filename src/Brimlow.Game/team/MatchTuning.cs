/*
 * Holds the numbers MatchStatePlaying passes to MatchSimulation when generating a result, and the
 * ones it reads itself to pace the replay and scale the bars.
 */
namespace Brimlow.Team;

/// <summary>The tuning of the match simulation (scene data may override these defaults).</summary>
public sealed class MatchTuning
{
    public float winrate = 0.47f;
    public float drawRate = 0.06f;
    public int pointsToWin = 16;
    /// <summary>
    /// Tick and start/finish lengths are in seconds, as they go to Wait.Seconds.
    /// </summary>
    public float matchTickLengthMin = 0.3f;
    public float matchTickLengthMax = 0.6f;
    public float matchStartFinishLength = 1f;
    public float fastMatchTickLength = 0.1f;
    public float xpForWin = 50f, xpForDraw = 35f, xpForLose = 20f;
    public float xpTeamForWin = 50f, xpTeamForDraw = 10f, xpTeamForLose = -20f;
    public float modIncomeForWin = 1f, modIncomeForDraw = 0.7f, modIncomeForLose = 0.4f;
    public float modFirstWin = 1f;
    public float modClearWin = 1f;
}
