/*
 * Runs the spin for a reward item and then shows that item in a popup. The item is not passed
 * along from the spin: ShowPopup reads it from BufferItem in the stored quests, so it has to be
 * there before the spin finishes. ClearQuestsLastLoot goes to the popup as a callback and empties
 * the buffer.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;

namespace Brimlow.Quests;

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
            // Handlers run in the order they were added, so the popup is shown before the spinner
            // is hidden.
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
        // Without a popup the item stays in the buffer.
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
        // The buffer is not touched here, so ShowInitialPopup can still offer the item later.
        if (spinner == null)
        {
            Log.Err("The quests page has no spinner; the reward item waits for the next start");
            return;
        }
        spinner.StartSpin(items, item);
    }
}
