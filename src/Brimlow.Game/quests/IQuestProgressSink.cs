namespace Brimlow.Quests;

/// <summary>What the quest service receives from the economy.</summary>
public interface IQuestProgressSink
{
    void AddEarnMoneyProgress(float amount);
    void AddSpendMoneyProgress(float amount);
    void AddOpenAnyCasesProgress(float amount);
    void AddProgressToCaseCertainQuest(float amount, string caseName);
    void AddProgressToGunDropQuest(string gunProtoName);

    /// <summary>
    /// The empty body lets an implementer leave match progress out.
    /// </summary>
    void AddMatchesProgress(string questKind, float amount) { }

    /// <summary>A quest's progress was put back (an undone sale).</summary>
    void ProgressRestored() { }
}
