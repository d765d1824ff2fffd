using System.Globalization;
using Brimlow.Engine.UI;

namespace Brimlow.Catalogue;

/// <summary>A phrase of the translation tables, stored as its key.</summary>
public readonly record struct LocalizedString(string Key)
{
    public static implicit operator LocalizedString(string key) => new(key);
    public bool IsEmpty => string.IsNullOrEmpty(Key);
    public override string ToString() => Key ?? string.Empty;
}

/// <summary>Every catalogue record has a name, unique in its list; save records refer to it by that name.</summary>
public abstract partial class CatalogueRecord
{
    public string name = string.Empty;

    public override string ToString() => GetType().Name + " " + name;
}

/// <summary>Base of named catalogue items (models and crates).</summary>
public partial class ItemBase : CatalogueRecord
{
    public LocalizedString item_name;
    public LocalizedString item_description;
}

/// <summary>A base model (one rifle, knife or pair of gloves) without paint.</summary>
public partial class ItemBaseTyped : ItemBase
{
    public ItemType type = null!;
}

/// <summary>A weapon category; its name is the category key used by slots and price ranges.</summary>
public partial class ItemType : CatalogueRecord
{
    public LocalizedString locTypeName;
}

/// <summary>A paint. The one named "default" stands for the bare model.</summary>
public partial class PaintKit : CatalogueRecord
{
    public const string DEFAULT_NAME = "default";

    public LocalizedString description_string;
    public LocalizedString description_tag;
    public Rarity rarity = null!;

    /// <summary>The picture recipe: pattern name, colours ("#RRGGBB"), pattern scale and wear.</summary>
    public string pattern = "solid";
    public IReadOnlyList<string> colors = Array.Empty<string>();
    public float scale = 1f;
    public float wear;

    public bool IsDefault => name == DEFAULT_NAME;
}

/// <summary>A rarity tier.</summary>
public partial class Rarity : CatalogueRecord
{
    public LocalizedString locName;
    public Color color = Color.White;
    /// <summary>Sound address played when an item of this tier is shown in the drop popup.</summary>
    public string soundDrop = string.Empty;
    public float dropWeight;
    /// <summary>The tier one step up (trade-up result); null for a top tier.</summary>
    public Rarity? nextRarity;
}

/// <summary>One skin of one model: what an owned item is an instance of.</summary>
public partial class ItemSkinned : CatalogueRecord
{
    public string refIcon = string.Empty;
    public ItemBaseTyped item_model = null!;
    public PaintKit paintKit = null!;
    public Rarity rarity = null!;
    public float basePrice;
    public bool hasStatTrak;
    public bool hasSouvenir;
    public bool hasContracts;
}

/// <summary>A firearm skin.</summary>
public partial class SkinnedGun : ItemSkinned { }

/// <summary>A knife skin.</summary>
public partial class SkinnedKnife : ItemSkinned { }

/// <summary>A pair of gloves.</summary>
public partial class SkinnedGloves : ItemSkinned { }

/// <summary>A named set of skinned items.</summary>
public partial class Collection : CatalogueRecord
{
    public LocalizedString locName;
    public LocalizedString locDesc;
    public List<ItemSkinned> items = new();
}

/// <summary>An ordinary weapon collection; trade-ups draw from these only.</summary>
public partial class CollectionUsual : Collection { }

/// <summary>The special collection of a crate.</summary>
public partial class CollectionUnusual : Collection { }

public partial class CollectionUnusualKnives : CollectionUnusual { }

public partial class CollectionUnusualGloves : CollectionUnusual { }

/// <summary>One player rank; the record of rank n is named "level{n}".</summary>
public partial class XPRank : CatalogueRecord
{
    public const string NAME_FORMAT = "level{0}";

    public LocalizedString locName;
    public string refIcon = string.Empty;
    public int index;

    public static string NameOf(int rank) => string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, rank);
}

/// <summary>One gangster skill level; the record of level n is named "skillgroup{n}".</summary>
public partial class SkillGroup : CatalogueRecord
{
    public const string NAME_FORMAT = "skillgroup{0}";

    public LocalizedString locName;
    public string refIcon = string.Empty;
    public float baseIncome;
    public int index;

    public static string NameOf(int level) => string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, level);
}

/// <summary>A match map; its name is shown as it stands.</summary>
public partial class BattleMap : CatalogueRecord
{
    public string refIcon = string.Empty;
    /// <summary>Colours ("#RRGGBB") the map's picture is drawn in.</summary>
    public IReadOnlyList<string> palette = Array.Empty<string>();
}
