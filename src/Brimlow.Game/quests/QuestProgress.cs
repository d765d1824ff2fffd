using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Quests;

/// <summary>
/// Where the economy reports quest progress: money earned and spent, crates opened, guns dropped.
/// Each game's quest service plugs itself into its host through <see cref="Attach"/>; the reports go to the sink
/// of the game whose frame is running (<see cref="GameRuntime.Host"/>), and nowhere while it has none.
/// </summary>
public static class QuestProgress
{
    /// <summary>The running game's quest service, or null while there is none.</summary>
    public static IQuestProgressSink? Sink => GameRuntime.Host?.Services.Get<IQuestProgressSink>();

    /// <summary>Makes <paramref name="sink"/> the quest service of <paramref name="host"/>'s game.</summary>
    public static void Attach(EngineHost host, IQuestProgressSink sink) => host.Services.Set(sink);

    /// <summary>Unplugs <paramref name="sink"/> if it is still <paramref name="host"/>'s quest service.</summary>
    public static void Detach(EngineHost host, IQuestProgressSink sink) => host.Services.Remove(sink);

    public static void AddEarnMoneyProgress(float amount) => Sink?.AddEarnMoneyProgress(amount);

    public static void AddSpendMoneyProgress(float amount) => Sink?.AddSpendMoneyProgress(amount);

    /// <summary>One more crate of any kind opened.</summary>
    public static void AddOpenAnyCasesProgress(float amount) => Sink?.AddOpenAnyCasesProgress(amount);

    public static void AddProgressToCaseCertainQuest(float amount, string caseName) => Sink?.AddProgressToCaseCertainQuest(amount, caseName);

    public static void AddProgressToGunDropQuest(string gunProtoName) => Sink?.AddProgressToGunDropQuest(gunProtoName);

    /// <summary>A collected match result advances the quests of a kind by <paramref name="amount"/>; <paramref name="questKind"/>
    /// is the quest record class name ("QuestMatchesPlay", "QuestMatchesWin", "QuestMatchesDraw", "QuestMatchesLose").</summary>
    public static void AddMatchesProgress(string questKind, float amount) => Sink?.AddMatchesProgress(questKind, amount);

    public static void ProgressRestored() => Sink?.ProgressRestored();
}
