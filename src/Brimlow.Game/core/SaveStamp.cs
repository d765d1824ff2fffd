using System.Runtime.CompilerServices;

namespace Brimlow.Core;

/// <summary>
/// A 64-bit fingerprint of what the eight records hold, cheap enough to take every frame: it reads the scalar
/// fields, the identity of every record and pending item, the inventory's change count, the team's equipment and
/// the quests, but never walks the inventory list. Owned items are never changed in place (a change is a remove
/// and an add), so the change count stands for the whole list. Two equal stamps mean "nothing to save"; a
/// different one means something earned, spent or moved since. Main thread only.
/// </summary>
public readonly record struct SaveStamp(ulong Value)
{
    public static SaveStamp Of(StorageService storage)
    {
        var h = new Mixer();

        var inventory = storage.Inventory;
        h.Ref(inventory).Add(inventory.ChangeCount).Add(inventory.Items.Count);

        var player = storage.Player;
        h.Ref(player).Add(player.Money).Add(player.Fastspins).Add(player.Exp);

        var market = storage.Market;
        h.Ref(market).Ref(market.BufferItem).Add(market.LastExpForCrate).Add(market.ProbabilityCharge);

        var team = storage.Team;
        h.Ref(team).Add(team.Members.Count);
        foreach (var member in team.Members)
        {
            h.Ref(member).Add(member.Exp).Add(member.Hired ? 1 : 0).Add(member.Equip.Count);
            foreach (var slot in member.Equip) h.Add(slot.Key.GetHashCode()).Ref(slot.Value);
        }
        var match = team.LastMatchInfo;
        h.Ref(match);
        if (match != null) h.Add(match.ScoreMy).Add(match.ScoreEnemy).Add(match.Exp).Add(match.TeamExp).Add(match.IncomeReasons.Count);
        h.Ref(team.Stats);
        if (team.Stats != null) h.Add(team.Stats.MatchesPlayed).Add(team.Stats.MatchesWon);
        h.Ref(team.LastWinMatch);
        if (team.LastWinMatch != null) h.Add(team.LastWinMatch.Seconds).Add(team.LastWinMatch.Nanos);

        var contracts = storage.Contracts;
        h.Ref(contracts).Ref(contracts.BufferItem).Add(contracts.LastExpForTrade);

        var settings = storage.GameSettings;
        h.Ref(settings).Add(settings.SoundEnabled ? 1 : 0).Add(settings.VibroEnabled ? 2 : 0);

        var statistics = storage.Statistics;
        h.Ref(statistics).Add(statistics.OpenedCommunityCases).Add(statistics.OpenedSets).Add(statistics.QuestsCompleted);
        h.Ref(statistics.FirstStart).Ref(statistics.LastTimeRewardWatched);
        if (statistics.LastTimeRewardWatched != null) h.Add(statistics.LastTimeRewardWatched.Seconds);

        var quests = storage.Quests;
        h.Ref(quests).Ref(quests.BufferItem).Add(quests.Items.Count);
        foreach (var quest in quests.Items)
            h.Ref(quest).Add(quest.Progress).Add(quest.AmountToGo).Ref(quest.Reward);

        return new SaveStamp(h.Value);
    }

    // 64-bit multiply-xorshift mixing; identities come from the runtime's per-object hash.
    private sealed class Mixer
    {
        private ulong _h;

        public ulong Value => _h;

        public Mixer Add(long v)
        {
            _h = (_h ^ (ulong)v) * 0x9E3779B97F4A7C15UL;
            _h ^= _h >> 29;
            return this;
        }

        public Mixer Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public Mixer Ref(object? o) => Add(o == null ? 0 : (long)(uint)RuntimeHelpers.GetHashCode(o) | (1L << 40));
    }
}
