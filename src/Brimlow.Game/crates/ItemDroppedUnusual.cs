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

    public void SetChance(string text)
    {
        if (textChance != null) textChance.Text = text;
    }

    public void Init(CaseBase crate)
    {
        if (iconUnusualLoot == null) return;
        iconUnusualLoot.Sprite = spriteDefault;
        if (crate.GetType() == typeof(CaseCommunity) && crate is CaseCommunity community)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, community.refIconUnusual, sprite =>
            {
                if (!iconUnusualLoot.IsDestroyed) iconUnusualLoot.Sprite = sprite;
            });
    }
}
