// Root namespace: "Brimlow.Quests" would clash with the generated Quests record.
namespace Brimlow;

/// <summary>
/// Where the economy reports quest progress: money earned and spent, crates opened, guns dropped.
/// The quest service plugs itself in through <see cref="Sink"/>; with none attached the reports go nowhere.
/// </summary>
public static class QuestProgress
{
    /// <summary>The live quest service, or null while there is none.</summary>
    public static IQuestProgressSink? Sink { get; set; }

    public static void AddEarnMoneyProgress(float amount) => Sink?.AddEarnMoneyProgress(amount);

    public static void AddSpendMoneyProgress(float amount) => Sink?.AddSpendMoneyProgress(amount);

    /// <summary>One more crate of any kind opened.</summary>
    public static void AddOpenAnyCasesProgress(float amount) => Sink?.AddOpenAnyCasesProgress(amount);

    public static void AddProgressToCaseCertainQuest(float amount, string caseName) => Sink?.AddProgressToCaseCertainQuest(amount, caseName);

    public static void AddProgressToGunDropQuest(string gunProtoName) => Sink?.AddProgressToGunDropQuest(gunProtoName);

    /// <summary>A collected match result advances the quests of a kind by <paramref name="amount"/>; <paramref name="questKind"/>
    /// is the quest record class name ("QuestMatchesPlay", "QuestMatchesWin", "QuestMatchesDraw", "QuestMatchesLose").</summary>
    public static void AddMatchesProgress(string questKind, float amount) => Sink?.AddMatchesProgress(questKind, amount);
}
