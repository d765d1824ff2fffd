/*
 * Turns a base quest into one that asks for a particular gun from a particular crate. A crate is
 * picked first, then the difficulty chooses a rarity within it and the gun is picked from that
 * rarity; null means no quest could be made.
 */
using System.Globalization;
using Brimlow.Core;
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class QuestDropGun
{
    public override Quest? GenerateQuest(QuestWorld world)
    {
        var quest = base.GenerateQuest(world);
        if (quest == null) return null;
        var crates = world.EligibleCases();
        if (crates.Count == 0)
        {
            Log.Warning("No crate open at rank " + world.PlayerRank + " for quest " + name);
            return null;
        }
        var crate = world.Pick(crates);
        // most common first; equal weights keep the crate's order
        var tiers = crate.RareTiers.OrderByDescending(t => t.dropWeight).ToList();
        // The difficulty serves as an index into the sorted tiers: Easy (0) takes the heaviest
        // drop weight, Epic (2) the third heaviest. A crate with three tiers therefore yields null
        // for Legendary (3).
        int position = (int)difficulty;
        if (position < 0 || position >= tiers.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "case {0} has no rarity for difficulty {1}", crate.name, difficulty));
            return null;
        }
        string tier = tiers[position].name;
        var guns = crate.AllGuns.Where(g => string.Equals(g.rarity.name, tier, StringComparison.Ordinal)).ToList();
        var gun = world.Pick(guns);
        quest.TargetGunProtoName = gun.name;
        quest.TargetCaseProtoName = crate.name;
        return quest;
    }
}
