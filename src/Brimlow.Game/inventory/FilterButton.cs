/*
 * Holds a filter button's selected state and shows it through background and caption colour. It
 * does not handle clicks: the filter components subscribe to its button and call SetSelected when
 * the filter reports a change.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The look of a filter button: an active or an inactive background.</summary>
public sealed class FilterButton : Behaviour
{
    public Button? button;
    public Image? backgroundImage;
    public Sprite? spriteBackgroundNotActive;
    public Sprite? spriteBackgroundActive;
    public Label? caption;

    public bool IsSelected { get; private set; }

    public void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        // Missing graphics are skipped, but IsSelected is still updated.
        if (backgroundImage != null) backgroundImage.Sprite = isSelected ? spriteBackgroundActive : spriteBackgroundNotActive;
        if (caption != null) caption.Color = isSelected ? UiTheme.Text : UiTheme.TextDim;
    }
}
