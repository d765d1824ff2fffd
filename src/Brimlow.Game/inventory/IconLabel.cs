/*
 * Tints the icon once in Awake, so a colorLabel changed later has no effect, while the counter
 * labels can replace the text repeatedly.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Inventory;

/// <summary>A small text with a coloured icon in front.</summary>
public sealed class IconLabel : Behaviour
{
    public Color colorLabel = Color.FromHex("#00FFFF");
    public Image? foregroundImage;
    public Label? textLabel;

    protected override void Awake()
    {
        if (foregroundImage != null) foregroundImage.Color = colorLabel;
    }

    public void SetTextLabel(string text)
    {
        if (textLabel != null) textLabel.Text = text;
    }
}
