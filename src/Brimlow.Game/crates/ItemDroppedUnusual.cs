using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The single content-list cell that stands for all items of the "unusual" tier.</summary>
public sealed class ItemDroppedUnusual : Behaviour
{
    public Image? iconUnusualLoot;
    public Sprite? spriteDefault;
    /// <summary>The chance of the whole tier on the next opening.</summary>
    public Label? textChance;

    private CaseBase? _crate;

    public void SetChance(string text)
    {
        if (textChance != null) textChance.Text = text;
    }

    public void Init(CaseBase crate)
    {
        if (iconUnusualLoot == null) return;
        // A community crate names its special item's picture; every other crate's is drawn from what it holds.
        string reference = crate.GetType() == typeof(CaseCommunity) && crate is CaseCommunity community && !string.IsNullOrWhiteSpace(community.refIconUnusual)
            ? community.refIconUnusual
            : CatalogueAssets.CRATE + crate.name + CatalogueAssets.UNUSUAL_SUFFIX;
        var shown = crate;
        _crate = crate;
        iconUnusualLoot.Sprite = Sprite.Transparent;
        if (!IconLoader.LoadAssetAsyncIfValid(Node.Host, reference, sprite =>
            {
                if (!iconUnusualLoot.IsDestroyed && ReferenceEquals(_crate, shown)) iconUnusualLoot.Sprite = sprite;
            }))
            iconUnusualLoot.Sprite = spriteDefault;
    }
}
