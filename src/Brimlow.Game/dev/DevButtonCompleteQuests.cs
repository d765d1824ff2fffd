using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Quests;

namespace Brimlow.Dev;

/// <summary>Completes every active quest at once: each one's progress is set to its target.</summary>
public sealed class DevButtonCompleteQuests : Behaviour
{
    public void CompleteQuests()
    {
        var quests = QuestsUI.instance;
        var storage = StorageService.instance;
        if (quests == null || storage == null)
        {
            Log.Warning("Dev: no quests to complete yet");
            return;
        }
        foreach (var quest in storage.Quests.Items.ToList()) quest.Complete();
        quests.RaiseAnyQuestProgressChanged();
    }
}
