/*
 * Writes how many items are placed against how many the mix needs, for example "3 / 10". Awake
 * subscribes to the contracts page's set-change event and draws once, so the label is filled
 * before the first change arrives.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>"{0} / {1}": placed items and items needed.</summary>
public sealed class MixPlacedCounter : Behaviour
{
    public Label? text;
    public InventoryContracts? contracts;

    protected override void Awake()
    {
        var page = contracts ?? InventoryContracts.instance;
        if (page != null) page.OnMixSetChanged += Redraw;
        Redraw();
    }

    public void Redraw()
    {
        var page = contracts ?? InventoryContracts.instance;
        if (text == null || page == null) return;
        text.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page.itemsForMix.Count, page.amountToMix);
    }
}
