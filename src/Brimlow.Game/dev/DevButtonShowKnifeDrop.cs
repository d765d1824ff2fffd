using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Dev;

/// <summary>
/// Shows the crate page's drop popup with a random knife: the knife becomes the pending crate drop (so Sell and
/// Take, and a restart before either, treat it as any drop), the panel closes and the crate page shows the popup.
/// Refused while another drop is pending.
/// </summary>
public sealed class DevButtonShowKnifeDrop : Behaviour
{
    public Label? textStatus;
    /// <summary>The crate page's popup manager.</summary>
    public PopupManagerCaseShop? popupManager;
    /// <summary>The developer panel, closed so the popup is seen.</summary>
    public UIHideableCanvas? panel;

    public void ShowKnifeDrop()
    {
        var market = StorageService.instance?.Market;
        var catalogue = AssetStorage.instance;
        if (market == null || catalogue is not { IsLoaded: true } || popupManager == null)
        {
            Report("No catalogue, market record or drop popup");
            return;
        }
        if (market.BufferItem != null)
        {
            Report("A drop is still pending; take or sell it first");
            return;
        }
        var knives = new List<ItemSkinned>();
        foreach (var record in catalogue.ItemsSkinned.Values)
            if (record.GetType() == typeof(SkinnedKnife)) knives.Add(record);
        if (knives.Count == 0)
        {
            Report("The catalogue has no knife");
            return;
        }
        var knife = knives[Host.Random.Range(0, knives.Count)];
        market.BufferItem = knife.GetRandomState();
        market.LastExpForCrate = 0f;
        Report("Knife drop: " + knife.name);
        if (panel != null && panel.IsVisible()) panel.SetVisible(false);
        PageNavigator.instance?.GoToAllCases();
        popupManager.ShowPopup(true);
    }

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        if (textStatus != null) textStatus.Text = text;
    }
}
