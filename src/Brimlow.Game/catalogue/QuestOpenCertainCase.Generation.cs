/*
 * Adds a randomly picked eligible crate to the base quest as its target. The crates are checked
 * first, so without one no reward is picked or sized.
 */
using Brimlow.Core;
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class QuestOpenCertainCase
{
    public override Quest? GenerateQuest(QuestWorld world)
    {
        var crates = world.EligibleCases();
        if (crates.Count == 0)
        {
            Log.Warning("No crate open at rank " + world.PlayerRank + " for quest " + name);
            return null;
        }
        var quest = base.GenerateQuest(world);
        if (quest == null) return null;
        quest.TargetCaseProtoName = world.Pick(crates).name;
        return quest;
    }
}
