namespace Brimlow.Catalogue;

/// <summary>A crate. Its loot, prices and drops live beside it in the crate subsystem.</summary>
public partial class CaseBase : ItemBase
{
    /// <summary>Raised when the page navigator leads to this crate; its shop cell selects itself.</summary>
    public event Action? OnForceBecomeSelected;

    public bool hidden;
    public string refIcon = string.Empty;
    public List<Collection> dropsCollections = new();
    public List<ItemSkinned> dropsLoot = new();
    public bool usesIncreasesProbs;
    public XPRank opensAtRank = null!;
    /// <summary>A price set by hand; 0 means the computed average is used.</summary>
    public float fixedPrice;

    /// <summary>The picture recipe of the crate: two colours ("#RRGGBB") and a style.</summary>
    public string primaryColor = "#333333";
    public string secondaryColor = "#CCCCCC";
    public string style = "crate";

    public void ForceBecomeSelected() => OnForceBecomeSelected?.Invoke();
}

/// <summary>A community crate, with its own picture for the unusual content cell.</summary>
public partial class CaseCommunity : CaseBase
{
    public string refIconUnusual = string.Empty;
}

/// <summary>A self-opening capsule; treated as an ordinary crate.</summary>
public partial class CaseSelfopening : CaseBase { }

/// <summary>A souvenir package; treated as an ordinary crate.</summary>
public partial class CaseSouvenirPkg : CaseBase { }
