using Brimlow.Catalogue;
using Brimlow.Core;

// The live operations of the generated Quest and Reward records live in their namespace.
namespace Brimlow.Schemas;

/// <summary>Raised when a quest's progress changed: the new progress and the target.</summary>
public delegate void QuestProgressHandler(float progress, float amountToGo);

public sealed partial class Quest
{
    /// <summary>Live only; the quest card and its reward button redraw here.</summary>
    public event QuestProgressHandler? OnProgressChanged;

    /// <summary>True when the progress reached the target.</summary>
    public bool IsCompleted => Progress >= AmountToGo;

    /// <summary>The template named by <c>protoName</c>, or null (logged) when the catalogue has none.</summary>
    public QuestBase? Proto()
    {
        var storage = AssetStorage.instance;
        if (storage != null && storage.QuestsBase.TryGetValue(ProtoName ?? string.Empty, out var proto)) return proto;
        Log.Err("No quest template " + (ProtoName ?? string.Empty) + " in the catalogue");
        return null;
    }

    /// <summary>The template, or null without a log line (for checks).</summary>
    public QuestBase? TryProto() =>
        AssetStorage.instance is { } storage && storage.QuestsBase.TryGetValue(ProtoName ?? string.Empty, out var proto) ? proto : null;

    public CaseBase? TargetCaseProto() =>
        AssetStorage.instance is { } storage && storage.CasesBase.TryGetValue(TargetCaseProtoName ?? string.Empty, out var c) ? c : null;

    public ItemSkinned? TargetGunProto() =>
        AssetStorage.instance is { } storage && storage.ItemsSkinned.TryGetValue(TargetGunProtoName ?? string.Empty, out var g) ? g : null;

    /// <summary>Progress grows by <paramref name="amount"/>, kept within 0 and the target; then the event.</summary>
    public void AddProgress(float amount)
    {
        float next = Progress + amount;
        if (float.IsNaN(next)) next = Progress;
        Progress = Math.Clamp(next, 0f, Math.Max(0f, AmountToGo));
        OnProgressChanged?.Invoke(Progress, AmountToGo);
    }

    /// <summary>Puts the progress back to what it was before a change that was taken back (an undone sale), then
    /// the event; the quest service hears of it so its marks follow.</summary>
    public void RestoreProgress(float progress)
    {
        Progress = Math.Clamp(progress, 0f, Math.Max(0f, AmountToGo));
        OnProgressChanged?.Invoke(Progress, AmountToGo);
        Brimlow.Quests.QuestProgress.ProgressRestored();
    }

    /// <summary>Developer panel: the quest is done at once.</summary>
    public void Complete()
    {
        Progress = AmountToGo;
        OnProgressChanged?.Invoke(AmountToGo, AmountToGo);
    }
}
