using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Quests;

/// <summary>
/// What making quests and rewards reads from the rest of the game: the crates, the player's rank, the team's
/// average match income and the random source. <see cref="Live"/> reads the running game; tests build their own.
/// </summary>
public sealed class QuestWorld
{
    public IReadOnlyList<CaseBase> Cases { get; init; } = Array.Empty<CaseBase>();
    public int PlayerRank { get; init; } = 1;
    public Func<float> AvgMatchIncome { get; init; } = () => 0f;
    public IRandomSource Random { get; init; } = GameRuntime.Random;

    /// <summary>The running game's crates, rank, income and random source.</summary>
    public static QuestWorld Live()
    {
        var catalogue = AssetStorage.instance;
        var storage = StorageService.instance;
        return new QuestWorld
        {
            Cases = catalogue != null ? catalogue.CasesBase.Values.ToList() : Array.Empty<CaseBase>(),
            PlayerRank = storage?.Player.GetRank() ?? 1,
            AvgMatchIncome = MatchIncome.GetAvgMatchIncome,
            Random = GameRuntime.Random,
        };
    }

    /// <summary>Crates a quest may target: shown in the shop and open at the player's rank.</summary>
    public List<CaseBase> EligibleCases() =>
        Cases.Where(c => c != null && !c.hidden && c.opensAtRank != null && c.opensAtRank.index <= PlayerRank).ToList();

    public T Pick<T>(IReadOnlyList<T> list) => list[Random.Range(0, list.Count)];
}
