using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>Tints an item cell's glow (and its frame, when it has one) with the tier colour of the item it shows.</summary>
public sealed class TierGlow : Behaviour
{
    private GunAva? _ava;
    private Image? _glow;
    private Image? _frame;
    private ItemSkinned? _shown;

    public void Bind(GunAva ava, Image glow, Image? frame = null)
    {
        _ava = ava;
        _glow = glow;
        _frame = frame;
    }

    protected override void Update()
    {
        var item = _ava?.Item;
        if (item == null || ReferenceEquals(item, _shown) || _glow == null) return;
        _shown = item;
        var c = item.rarity.color;
        _glow.Color = new Color(c.R, c.G, c.B, 0.22f);
        if (_frame != null) _frame.Color = c;
    }
}
