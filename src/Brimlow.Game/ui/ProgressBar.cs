using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>A horizontal fill bar: the splash, the rank bar, quest and match progress.</summary>
public class ProgressBar : Behaviour
{
    /// <summary>The image drawn with a horizontal fill amount.</summary>
    public Image imageFill = null!;

    /// <summary>Fill amount = <paramref name="val"/> clamped to [0, 1] (NaN empties the bar).</summary>
    public void SetValue(float val)
    {
        imageFill.FillAmount = float.IsNaN(val) ? 0f : Math.Clamp(val, 0f, 1f);
    }
}
