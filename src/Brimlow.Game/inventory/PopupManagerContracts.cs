using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>Shows the pending trade-up result in the page's drop popup; again at start-up, without sound.</summary>
public sealed class PopupManagerContracts : Behaviour
{
    public DropLootPopup? dropLootPopup;
    public ButtonMixContract? buttonMix;

    protected override void Awake()
    {
        if (buttonMix != null) buttonMix.OnGunsMorphed += () => ShowPopup(true);
    }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += ShowInitialPopup;
        // The popup draws as a layer of its own, which does not hear that its page moved into view: redraw it
        // then, or a result shown while the page was away would stay drawn (and hit-tested) off screen.
        var page = Node.GetComponentInParent<Page>();
        if (page != null) page.OnPageBecomeVisible += () => dropLootPopup?.Node.MarkDrawDirty();
    }

    public void ShowInitialPopup()
    {
        if (StorageService.instance?.Contracts.BufferItem != null) ShowPopup(false);
    }

    public void ShowPopup(bool withSound)
    {
        var contracts = StorageService.instance?.Contracts;
        if (contracts?.BufferItem == null || dropLootPopup == null) return;
        dropLootPopup.ShowPopup(contracts.BufferItem, contracts.LastExpForTrade, ClearContractsLastLoot, withSound);
    }

    public void ClearContractsLastLoot()
    {
        var contracts = StorageService.instance?.Contracts;
        if (contracts == null) return;
        contracts.BufferItem = null;
        contracts.LastExpForTrade = 0f;
    }
}
