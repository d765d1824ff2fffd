using Brimlow.Catalogue;

namespace Brimlow.Inventory;

/// <summary>Phrases of the inventory and contract pages, with the English text for a table that lacks the key.</summary>
public static class InventoryTexts
{
    public static string Get(string key, string english) =>
        Localization.Current.Has(key) ? Localization.Current.Translate(key) : english;
}
