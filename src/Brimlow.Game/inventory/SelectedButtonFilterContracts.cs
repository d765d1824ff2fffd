/*
 * Swaps a filter button's sprite to match its selected state and remembers that state, which is
 * recorded even when no image is assigned.
 */
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The selected look of a contracts filter button.</summary>
public sealed class SelectedButtonFilterContracts : UISelectable
{
    public Image? imageButton;
    public Sprite? spriteSelected;
    public Sprite? spriteNotSelected;

    public bool IsSelected { get; private set; }

    public override void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (imageButton != null) imageButton.Sprite = isSelected ? spriteSelected : spriteNotSelected;
    }
}
