/*
 * Turns a press of an open button into one crate opening followed by its spin. The shop's
 * selection event keeps the current crate up to date, and a press passes it to CrateOpening, which
 * checks, charges and rolls. Only a successful opening goes on to the preview panel, so the
 * animation starts after the player's records have changed.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>One open button of the crate page: for money, or (with <see cref="fastOpening"/>) with a fastspin.</summary>
public sealed class ButtonOpenCrate : Behaviour
{
    public bool fastOpening;
    private CaseBase? _selectedCrate;

    public CaseBase? SelectedCrate => _selectedCrate;

    /// <summary>How the last press ended (for tests and the developer panel).</summary>
    public OpenCrateResult? LastResult { get; private set; }

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += Press;
        var shop = CrateShopUI.instance;
        if (shop != null) shop.OnSelectItem += InitForCase;
    }

    public void InitForCase(CaseBase crate) => _selectedCrate = crate;

    public void Press()
    {
        if (fastOpening) OpenCrateForFastspins();
        else OpenCrateForMoney();
    }

    public void OpenCrateForMoney() => Open(false);

    public void OpenCrateForFastspins() => Open(true);

    /// <summary>
    /// Returning early, for a missing service, a running spin or an exception, leaves LastResult at
    /// the value of the previous attempt.
    /// </summary>
    private void Open(bool fast)
    {
        var storage = StorageService.instance;
        var generator = ProbabilityGenerator.instance;
        if (storage == null || generator == null)
        {
            Log.Err("Cannot open a crate: the storage or the roll service is missing");
            return;
        }
        // Comparing with true makes a missing panel or spinner count as not spinning, so the
        // opening goes ahead.
        if (CratePreviewDescPanel.instance?.dropSpinner?.IsSpinning() == true)
        {
            Log.Warning("A spin is running; the crate is not opened");
            return;
        }
        OpenCrateResult result;
        ItemSkinned? dropped;
        try
        {
            result = fast
                ? CrateOpening.OpenForFastspins(_selectedCrate, storage.Player, storage.Market, storage.Statistics, generator, out dropped)
                : CrateOpening.OpenForMoney(_selectedCrate, storage.Player, storage.Market, storage.Statistics, generator, out dropped);
        }
        catch (Exception e)
        {
            Log.Err("Opening crate " + _selectedCrate?.name + " failed: " + e);
            return;
        }
        LastResult = result;
        // Refusals end here without a spin; CrateOpening has already logged them or raised the
        // player's need event.
        if (result != OpenCrateResult.Opened || dropped == null) return;
        OpenCrate(fast, dropped);
    }

    // The common tail after the records are changed: the spin.
    private void OpenCrate(bool fast, ItemSkinned droppedItem)
    {
        var panel = CratePreviewDescPanel.instance;
        // By now the price is charged and the drop sits in the market's buffer, so returning skips
        // only the animation.
        if (panel == null)
        {
            Log.Err("No crate preview to spin; the drop waits in the popup");
            return;
        }
        // The selected crate can't be null here, because a null one yields NoCrate and never
        // Opened.
        panel.StartSpin(_selectedCrate!, droppedItem, fast);
    }
}
