/*
 * Redraws the header whenever the shop selects a crate, and switches its canvas off from the start
 * of a spin until it finishes. The shop is hooked up only once storage is ready, while the spinner
 * is hooked up directly in Start.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The preview's header: crate picture, name and price; hidden during a spin.</summary>
public sealed class CrateContentHeader : BaseSingletonBehaviour<CrateContentHeader>
{
    public Image? crateIcon;
    public Label? textName;
    public Label? textPrice;
    public Canvas? canvas;
    private CaseBase? _lastSelectedCrate;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null)
            init.OnStorageInitFinished += () =>
            {
                var shop = CrateShopUI.instance;
                if (shop != null) shop.OnSelectItem += RedrawCrateContent;
            };
        var spinner = CratePreviewDescPanel.instance?.dropSpinner;
        if (spinner != null)
        {
            spinner.OnSpinInitiationStarted += () => SetCanvasVisibility(false);
            spinner.OnSpinFinished += () => SetCanvasVisibility(true);
        }
    }

    /// <summary>
    /// Name and price change at once, but the picture arrives later through a callback.
    /// </summary>
    public void RedrawCrateContent(CaseBase crate)
    {
        _lastSelectedCrate = crate;
        if (crateIcon != null)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, crate.refIcon, sprite =>
            {
                // If crate B is selected while A's picture is still loading, A's late callback
                // fails this test and can't overwrite B's picture. The destroyed check covers a
                // header removed during the load.
                if (ReferenceEquals(_lastSelectedCrate, crate) && !crateIcon.IsDestroyed) crateIcon.Sprite = sprite;
            });
        if (textName != null) textName.Text = crate.item_name.GetCurrentTranslation();
        if (textPrice != null) textPrice.Text = MoneyFormatterExt.FormatCurrency(crate.Price, true, true);
    }

    public void SetCanvasVisibility(bool isVisible)
    {
        if (canvas != null) canvas.Enabled = isVisible;
    }
}
