/*
 * Passes spin requests for the crate preview on to the DropSpinner that CrateSpinnerView assigns;
 * when none is assigned, it logs an error and nothing spins.
 */
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Crates;

/// <summary>The crate preview's spinner holder.</summary>
public sealed class CratePreviewDescPanel : BaseSingletonBehaviour<CratePreviewDescPanel>
{
    public DropSpinner? dropSpinner;

    public void StartSpin(CaseBase openedCase, ItemSkinned droppedItem, bool fastScroll = false)
    {
        if (dropSpinner == null)
        {
            Log.Err("No spinner on the crate preview");
            return;
        }
        dropSpinner.StartSpin(openedCase, droppedItem, fastScroll);
    }
}
