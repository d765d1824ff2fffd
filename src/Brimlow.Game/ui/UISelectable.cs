using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>Base of widgets that can be drawn selected.</summary>
public abstract class UISelectable : Behaviour
{
    public abstract void SetSelected(bool isSelected);
}
