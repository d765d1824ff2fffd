using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>
/// The settings page in a wide window: the list keeps its full-width scroll area (the wheel scrolls it anywhere on
/// the page), but its sections and rows stand in a centred column no wider than <see cref="MAX_WIDTH"/>, as a
/// desktop game's settings screen does, instead of stretching a row's title and its switch a window apart.
/// </summary>
internal static class SettingsLandscape
{
    /// <summary>The widest the column of rows gets, in canvas units (the portrait rows are about 1000).</summary>
    public const float MAX_WIDTH = 1500f;

    public static void Build(Node content)
    {
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        var layout = OrientationLayout.On(content)
            .Switch(() => column.Padding, v => column.Padding = v, () => column.Padding);
        var portrait = column.Padding;
        layout.WhileLandscape(() =>
        {
            int side = (int)MathF.Max(0f, MathF.Floor((content.Size.X - MAX_WIDTH) / 2f));
            var padding = new RectOffset(portrait.Left + side, portrait.Right + side, portrait.Top, portrait.Bottom);
            if (column.Padding.Left != padding.Left || column.Padding.Right != padding.Right) column.Padding = padding;
        });
    }
}
