using Brimlow.Core;
using Brimlow.Team;

namespace Brimlow.Quests;

/// <summary>
/// The team's average match income (the sum of every member's match income, hired or not), which scales money
/// rewards and money-quest targets (the team's rule, guarded: a failure reads as 0 and is logged).
/// </summary>
public static class MatchIncome
{
    public static float GetAvgMatchIncome()
    {
        try
        {
            var team = StorageService.instance?.Team;
            return team != null ? MatchSimulation.GetAvgMatchIncome(team) : 0f;
        }
        catch (Exception e)
        {
            Log.Err("Average match income failed: " + e.Message);
            return 0f;
        }
    }
}
