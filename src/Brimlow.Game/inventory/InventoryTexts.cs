using Brimlow.Catalogue;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>Phrases of the inventory and contract pages, with the English text for a table that lacks the key.</summary>
public static class InventoryTexts
{
    public static string Get(string key, string english) =>
        Localization.Current.Has(key) ? Localization.Current.Translate(key) : english;
}
