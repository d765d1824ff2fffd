/*
 * Builds the review sheet in code: a popup is created on the given layer, its labels, stars and
 * button are placed on the panel, and the StoreReviewSheet component is added last and handed the
 * popup and buttons. No click handlers are attached here.
 */
using System.Numerics;
using Brimlow.Ads;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Crates;

/// <summary>The sheet that asks for a store review: a title, a hint, five stars and a "later" button.</summary>
internal static class StoreReviewSheetView
{
    public static StoreReviewSheet Build(Node layer)
    {
        var p = UiKit.CreatePopup(layer, "StoreReviewSheet", new Vector2(900, 640), sortOrder: 40);
        // The text starts empty because Loc supplies it from the translation key.
        UiKit.AddLabel(UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(820, 90), new Vector2(0.5f, 1f)), "", 54, UiTheme.Text, bold: true).Also(l => Loc(l, "Review/Title"));
        UiKit.AddLabel(UiKit.Place(p.Panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(820, 70), new Vector2(0.5f, 1f)), "", 36, UiTheme.TextDim).Also(l => Loc(l, "Review/Hint"));
        var stars = new List<Button>();
        for (int i = 0; i < 5; i++)
        {
            // Offsets run from -300 to 300 in steps of 150, so the third star sits in the centre.
            var n = UiKit.Place(p.Panel, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, 10), new Vector2(130, 130));
            var img = UiKit.AddImage(n, UiSprites.Icon("star", 128), UiTheme.AccentColor, raycast: true);
            var b = n.AddComponent<Button>();
            b.TargetGraphic = img;
            stars.Add(b);
        }
        var later = UiKit.Place(p.Panel, "ButtonLater", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 120), new Vector2(0.5f, 0f));
        var laterButton = UiKit.AddButton(later, "", 44, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        Loc(laterButton, "Review/Later");
        var sheet = p.Root.AddComponent<StoreReviewSheet>();
        sheet.popup = p.PopupBase;
        // The list runs left to right, so index 0 is the leftmost star.
        sheet.starButtons = stars;
        sheet.laterButton = laterButton;
        return sheet;
    }
}
