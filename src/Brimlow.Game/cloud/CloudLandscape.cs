using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>
/// The cloud save popup in a wide window: too tall for it in portrait order, so the sign-in box and the two summary
/// columns stand side by side, the status and the buttons under them, at the portrait size of text.
/// </summary>
internal static class CloudLandscape
{
    public const float PANEL_W = 1960f, PANEL_H = 1120f;

    public static void Build(Node layer)
    {
        var panel = layer.Find("CloudSavePopup/Panel")!;
        OrientationLayout.On(panel).LandscapePlace(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PANEL_W, PANEL_H));
        OrientationLayout.On(panel.Find(nameof(CloudSignInUI))!).LandscapePlace(new Vector2(0f, 1f), new Vector2(40, -146), new Vector2(900, 530));
        var columns = panel.Find("Columns")!;
        OrientationLayout.On(columns).LandscapePlace(new Vector2(1f, 1f), new Vector2(-40, -146), columns.SizeDelta);
    }
}
