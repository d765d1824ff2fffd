using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.QuestSystem;

/// <summary>The quests page's own spinner and drop popup, for rewards of an item of a tier. A reward item left
/// from an earlier run is offered again at start, without a spin.</summary>
public sealed class PopupManagerQuests : BaseSingletonBehaviour<PopupManagerQuests>
{
    public DropSpinner? spinner;
    public DropLootPopup? dropLootPopup;
    public SpinnerStateAnimator? spinnerStateAnimator;

    protected override void Start()
    {
        if (spinner != null)
        {
            spinner.OnSpinFinished += () => ShowPopup(true);
            spinner.OnSpinFinished += () => spinnerStateAnimator?.HideSpinner();
            spinner.OnSpinInitiationStarted += () => spinnerStateAnimator?.ShowSpinner();
        }
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += ShowInitialPopup;
    }

    public void ShowInitialPopup()
    {
        if (StorageService.instance?.Quests.BufferItem != null) ShowPopup(false);
    }

    public void ShowPopup(bool withSound)
    {
        var quests = StorageService.instance?.Quests;
        if (quests?.BufferItem == null || dropLootPopup == null) return;
        dropLootPopup.ShowPopup(quests.BufferItem, 0f, ClearQuestsLastLoot, withSound);
    }

    public void ClearQuestsLastLoot()
    {
        var quests = StorageService.instance?.Quests;
        if (quests != null) quests.BufferItem = null;
    }

    public void StartSpin(List<ItemSkinned> items, ItemSkinned item)
    {
        if (spinner == null)
        {
            Log.Err("The quests page has no spinner; the reward item waits for the next start");
            return;
        }
        spinner.StartSpin(items, item);
    }
}

/// <summary>Slides the quests page's spinner frame in (top and bottom part) and out again.</summary>
public sealed class SpinnerStateAnimator : Behaviour
{
    public AnimationClip? top;
    public AnimationClip? bottom;
    public float duration = 0.3f;
    /// <summary>The spinner overlay's group: it takes taps only while the frame is in (optional).</summary>
    public CanvasGroup? group;

    public bool IsShown { get; private set; }

    public void ShowSpinner()
    {
        IsShown = true;
        SetDuration();
        if (group != null) group.BlocksRaycasts = true;
        top?.Play();
        bottom?.Play();
    }

    public void HideSpinner()
    {
        IsShown = false;
        SetDuration();
        top?.PlayBackward(() =>
        {
            if (!IsShown && group != null) group.BlocksRaycasts = false;
        });
        bottom?.PlayBackward();
    }

    private void SetDuration()
    {
        foreach (var clip in new[] { top, bottom })
            if (clip != null)
                foreach (var t in clip.Tweens) t.Duration = duration;
    }
}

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
