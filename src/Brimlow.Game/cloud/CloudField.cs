using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>One row of a summary column: a figure's name and value.</summary>
public sealed class CloudField : Behaviour
{
    public const float MinFontSize = 18f;
    public const float Gap = 14f;

    public Label? textName;
    public Label? textValue;

    /// <summary>Width of the row; when set, the two texts shrink until they fit side by side on one line.</summary>
    public float rowWidth;

    public void Init(string name, string value)
    {
        if (textName != null) textName.Text = name;
        if (textValue != null) textValue.Text = value;
        if (textName == null || textValue == null || rowWidth <= 0) return;
        while (textName.PreferredWidth + textValue.PreferredWidth + Gap > rowWidth
               && (textValue.FontSize > MinFontSize || textName.FontSize > MinFontSize))
        {
            if (textValue.FontSize > MinFontSize) textValue.FontSize -= 1;
            if (textName.FontSize > MinFontSize) textName.FontSize -= 1;
        }
    }
}
