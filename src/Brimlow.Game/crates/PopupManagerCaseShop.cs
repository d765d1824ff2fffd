using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Crates;

/// <summary>Connects the crate page's spinner and drop popup to the pending drop of the market record.</summary>
public sealed class PopupManagerCaseShop : Behaviour
{
    public DropLootPopup? dropLootPopup;
    public DropSpinner? spinner;

    protected override void Start()
    {
        if (spinner != null)
        {
            // the stopped spinner stays under the popup until the drop is sold or taken
            spinner.holdScreenAfterStop = true;
            spinner.OnSpinFinished += () => ShowPopup(true);
        }
        var init = RouitineInitiator.instance;
        if (init != null)
        {
            init.OnStorageInitFinished += ShowInitialPopup;
            init.OnStorageInitFinished += MakeDropSoundsAhead;
        }
    }

    /// <summary>The tiers' drop sounds, made on a worker once the catalogue is read, the most common tier first.</summary>
    private static void MakeDropSoundsAhead()
    {
        var catalogue = Brimlow.Catalogue.AssetStorage.instance;
        if (catalogue == null) return;
        GameSounds.MakeAhead(catalogue.Rarities.Values.OrderByDescending(r => r.dropWeight).Select(r => (string?)r.soundDrop).ToList());
    }

    public void ShowInitialPopup()
    {
        if (StorageService.instance?.Market.BufferItem != null) ShowPopup(false);
    }

    public void ShowPopup(bool withSound)
    {
        var market = StorageService.instance?.Market;
        if (market?.BufferItem == null || dropLootPopup == null)
        {
            spinner?.ReleaseScreen();
            return;
        }
        dropLootPopup.ShowPopup(market.BufferItem, market.LastExpForCrate, () =>
        {
            ClearMarketLastLoot();
            spinner?.ReleaseScreen();
        }, withSound);
    }

    public void ClearMarketLastLoot()
    {
        var market = StorageService.instance?.Market;
        if (market == null) return;
        market.BufferItem = null;
        market.LastExpForCrate = 0f;
    }
}
