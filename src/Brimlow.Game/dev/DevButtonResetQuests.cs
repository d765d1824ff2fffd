using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Quests;

namespace Brimlow.Dev;

/// <summary>Throws the active quests away and draws a fresh set: the cards are cleared, the quest list emptied,
/// and a new set generated and shown as at start-up.</summary>
public sealed class DevButtonResetQuests : Behaviour
{
    public void ResetQuests()
    {
        var quests = QuestsUI.instance;
        var storage = StorageService.instance;
        if (quests == null || storage == null)
        {
            Log.Warning("Dev: no quests to reset yet");
            return;
        }
        quests.ClearUI();
        storage.Quests.Items.Clear();
        quests.StartGenerateAndRedraw();
        quests.RaiseAnyQuestProgressChanged();
    }
}
