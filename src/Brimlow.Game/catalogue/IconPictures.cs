/*
 * Turns a non-item icon reference into a picture, and into the text key under which that picture
 * is cached. Make and RecipeKey take the same reference and catalogue, and both resolve a crate's
 * unusual picture through SpecialOf, so key and drawing rest on the same choice. Any catalogue
 * value that Make starts to draw from must also enter RecipeKey, or a changed recipe would keep
 * finding its old cached picture. Nothing is stored here between calls.
 */
using System.Globalization;
using Brimlow.Art;

namespace Brimlow.Catalogue;

/// <summary>Pictures of the icon references other than items, made from the catalogue's recipes.</summary>
internal static class IconPictures
{
    public static Picture Make(string address, AssetStorage? storage)
    {
        if (address.StartsWith(CatalogueAssets.CRATE, StringComparison.Ordinal))
        {
            string rest = address[CatalogueAssets.CRATE.Length..];
            // The suffix is tested before the crate lookup, since "alpha/unusual" is not itself a
            // crate name; cutting the suffix leaves "alpha". An unknown crate does not throw on
            // this path but gets the general unusual mark.
            if (rest.EndsWith(CatalogueAssets.UNUSUAL_SUFFIX, StringComparison.Ordinal)) return SpecialItem(rest[..^CatalogueAssets.UNUSUAL_SUFFIX.Length], storage);
            var crate = storage?.CasesBase.GetValueOrDefault(rest) ?? throw new KeyNotFoundException("no crate " + rest);
            return CrateArt.Crate(crate.name, crate.primaryColor, crate.secondaryColor, crate.style);
        }
        if (address.StartsWith(CatalogueAssets.RANK, StringComparison.Ordinal))
            return BadgeArt.Rank(Number(address, CatalogueAssets.RANK));
        if (address.StartsWith(CatalogueAssets.SKILL, StringComparison.Ordinal))
            return BadgeArt.SkillGroup(Number(address, CatalogueAssets.SKILL));
        if (address.StartsWith(CatalogueAssets.MAP, StringComparison.Ordinal))
        {
            string name = address[CatalogueAssets.MAP.Length..];
            var map = storage?.BattleMaps.GetValueOrDefault(name) ?? throw new KeyNotFoundException("no map " + name);
            return MapArt.Map(map.name, map.palette);
        }
        if (address.StartsWith(CatalogueAssets.PORTRAIT, StringComparison.Ordinal))
            return PortraitArt.Gangster(Number(address, CatalogueAssets.PORTRAIT));
        // A reference ending in "spriteatlas[12]" loses its bracket and parses as 12, giving the
        // same portrait as "portrait/12".
        if (address.StartsWith(CatalogueAssets.AVATAR_ATLAS, StringComparison.Ordinal))
            return PortraitArt.Gangster(Number(address.TrimEnd(']'), CatalogueAssets.AVATAR_ATLAS));
        if (address.StartsWith(CatalogueAssets.ICON, StringComparison.Ordinal))
        {
            string name = address[CatalogueAssets.ICON.Length..];
            if (!IconArt.Names.Contains(name)) throw new KeyNotFoundException("no icon " + name);
            return IconArt.Icon(name);
        }
        throw new KeyNotFoundException("no picture for " + address);
    }

    /// <summary>What a picture other than an item's is drawn from, as text (see <see cref="CatalogueAssets.RecipeKey"/>).</summary>
    public static string RecipeKey(string address, AssetStorage? storage)
    {
        if (address.StartsWith(CatalogueAssets.CRATE, StringComparison.Ordinal))
        {
            string rest = address[CatalogueAssets.CRATE.Length..];
            if (rest.EndsWith(CatalogueAssets.UNUSUAL_SUFFIX, StringComparison.Ordinal))
            {
                var special = SpecialOf(rest[..^CatalogueAssets.UNUSUAL_SUFFIX.Length], storage);
                // Crates that cannot be found share the single key "mark", because their picture
                // depends on nothing in the catalogue.
                return special == null ? "mark" : string.Join('|', "special", special.Value.Knife ?? "", special.Value.Gloves ?? "", special.Value.TierHex);
            }
            var crate = storage?.CasesBase.GetValueOrDefault(rest) ?? throw new KeyNotFoundException("no crate " + rest);
            return string.Join('|', "crate", crate.name, crate.primaryColor, crate.secondaryColor, crate.style);
        }
        if (address.StartsWith(CatalogueAssets.MAP, StringComparison.Ordinal))
        {
            string name = address[CatalogueAssets.MAP.Length..];
            var map = storage?.BattleMaps.GetValueOrDefault(name) ?? throw new KeyNotFoundException("no map " + name);
            // The palette is joined in its own order, so reordering the colours changes the key
            // too.
            return string.Join('|', "map", map.name, string.Join(",", map.palette));
        }
        // ranks, skill groups, portraits and icons are drawn from their number or name alone
        return address;
    }

    /// <summary>A crate's rare special item: the first knife and the first gloves of its unusual tier, in that tier's colour.</summary>
    private static Picture SpecialItem(string crateName, AssetStorage? storage)
    {
        var special = SpecialOf(crateName, storage);
        return special == null ? CrateArt.UnusualMark() : CrateArt.SpecialItem(special.Value.Knife, special.Value.Gloves, special.Value.TierHex);
    }

    /// <summary>
    /// Null means no catalogue or no such crate. A known crate without unusual items still gives a
    /// value, with both names null and only a colour.
    /// </summary>
    private static (string? Knife, string? Gloves, string TierHex)? SpecialOf(string crateName, AssetStorage? storage)
    {
        var crate = storage?.CasesBase.GetValueOrDefault(crateName);
        if (crate == null) return null;
        string? knife = null, gloves = null;
        Rarity? tier = null;
        foreach (var item in crate.AllGuns)
        {
            if (item.rarity?.name != "unusual") continue;
            // The first unusual item sets the tier even when it is neither knife nor gloves;
            // likewise the first knife and first gloves win, so the order of AllGuns decides the
            // picture.
            tier ??= item.rarity;
            string type = item.item_model.type.name;
            if (type == "knife") knife ??= item.item_model.name;
            else if (type == "gloves") gloves ??= item.item_model.name;
        }
        // A crate was found, so storage cannot be null here.
        tier ??= storage!.Rarities.GetValueOrDefault("unusual");
        return (knife, gloves, tier?.color.ToHex() ?? "#FFC673");
    }

    /// <summary>
    /// Parses everything after the prefix. Empty, non-numeric or overflowing text throws, but a
    /// sign is accepted: "rank/-1" yields -1, and no range is checked here.
    /// </summary>
    private static int Number(string address, string prefix) =>
        int.TryParse(address.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new KeyNotFoundException("no number in " + address);
}
