/*
 * Checks that the inventory and a loaded catalogue exist, fills the inventory in one loop, and
 * passes either outcome to Report.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>Adds ten owned items to the inventory: catalogue skins chosen uniformly, each with a random wear and grade.</summary>
public sealed class DevButtonAddItems : Behaviour
{
    public const int COUNT = 10;

    public Label? textStatus;

    public void AddItems()
    {
        var inventory = StorageService.instance?.Inventory;
        var catalogue = AssetStorage.instance;
        // An empty catalogue is refused too, since the loop needs at least one record to pick
        // from.
        if (inventory == null || catalogue is not { IsLoaded: true } || catalogue.ItemsSkinned.Count == 0)
        {
            Report("No catalogue or inventory to add items to");
            return;
        }
        var records = catalogue.ItemsSkinned;
        var random = Host.Random;
        // Picks are independent, so one skin can come up more than once.
        for (int i = 0; i < COUNT; i++)
            inventory.AddItem(records.At(random.Range(0, records.Count)).GetRandomState());
        Report("Added " + COUNT + " random items");
    }

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        // Without a label the outcome goes only to the log.
        if (textStatus != null) textStatus.Text = text;
    }
}
