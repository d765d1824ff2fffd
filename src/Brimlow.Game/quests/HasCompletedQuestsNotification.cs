using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;

namespace Brimlow.Quests;

/// <summary>The mark on the quests tab: shown while a quest can be collected or the page's drop popup is open.</summary>
public sealed class HasCompletedQuestsNotification : Behaviour
{
    public TabButtonDropLootWatcher? watcher;
    /// <summary>Runs when the first quest becomes collectable (not again until every collectable one was collected).</summary>
    public Action? OnCompetedQuest;

    private QuestsUI? _quests;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += Subscribe;
    }

    private void Subscribe()
    {
        _quests = QuestsUI.instance;
        if (_quests == null) return;
        _quests.OnAnyQuestProgressChanged -= RedrawActiveState;
        _quests.OnAnyQuestProgressChanged += RedrawActiveState;
        RedrawActiveState(_quests.HasCompletedQuests());
    }

    protected override void OnDestroy()
    {
        if (_quests != null) _quests.OnAnyQuestProgressChanged -= RedrawActiveState;
    }

    public void RedrawActiveState(bool hasCompletedQuests)
    {
        if (watcher == null) return;
        bool before = watcher.lockedVisible;
        watcher.lockedVisible = hasCompletedQuests;
        watcher.UpdateVisibility();
        if (!before && hasCompletedQuests) OnCompetedQuest?.Invoke();
    }
}
