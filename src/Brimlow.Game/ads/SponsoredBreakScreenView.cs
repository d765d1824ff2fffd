/*
 * Builds the node tree of the break under the given layer and wires it to the SponsoredBreakView
 * that runs it. The root gets its own canvas and raycaster, then the picture, texts, progress bar
 * and close button, and last the popup and view components. The view receives references to the
 * parts it changes at run time, while the two fixed texts are filled by translation key. The
 * countdown and the callbacks belong to the view and start with its ShowBreak.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The house ad layer's sponsored break: a full-screen promotion with a countdown and a close button.</summary>
internal static class SponsoredBreakScreenView
{
    public static void Build(Node layer)
    {
        var root = UiKit.Stretch(layer, nameof(SponsoredBreakView));
        var c = root.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = AdsFeature.ADS_BREAK_SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(UiKit.Stretch(root, "Background"), UiSprites.Gradient("#1B1240", "#05070D"), raycast: true);
        var glow = UiKit.AddImage(UiKit.Place(root, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1300, 1300)), UiSprites.Glow("#FF8A2A"), new Color(1, 1, 1, 0.5f));

        var sponsor = UiKit.Place(root, "Sponsored", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 70), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(sponsor, "", 40, UiTheme.TextDim, bold: true), "Ads/Break/Sponsored", upperCase: true);
        // The view pulses this holder between scales 0.94 and 1.08, so the 620 square swings
        // between about 583 and 670 units while the picture simply stretches with it.
        var holder = UiKit.Place(root, "PictureHolder", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(620, 620));
        // Stays transparent until the icon load in ShowBreak delivers a sprite.
        var picture = UiKit.AddImage(UiKit.Stretch(holder, "Picture"), Sprite.Transparent);
        picture.PreserveAspect = true;
        var title = UiKit.AddLabel(UiKit.Place(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(980, 110)), "", 60, UiTheme.Text, bold: true);
        var hint = UiKit.Place(root, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(940, 80));
        LocalizedText.On(UiKit.AddLabel(hint, "", 36, UiTheme.TextDim), "Ads/Break/Hint");

        var bar = UiKit.Place(root, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(800, 40));
        UiKit.AddImage(bar, UiSprites.Panel(18, UiTheme.PlateFill, UiTheme.PanelBorder, 3));
        // Insets of 5 on each side leave a 790 by 30 fill inside the 800 by 40 bar.
        var fill = UiKit.AddImage(UiKit.Stretch(bar, "Fill", 5, 5, 5, 5), UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var countdown = UiKit.AddLabel(UiKit.Place(root, "TextCountdown", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(900, 70)), "", 44, UiTheme.AccentColor, bold: true);

        var close = UiKit.Place(root, "ButtonCloseBreak", new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(110, 110), new Vector2(1f, 1f));
        var closeImage = UiKit.AddImage(close, UiSprites.Panel(30, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        UiKit.AddImage(UiKit.Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56)), UiSprites.Icon("close", 64), UiTheme.Text);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;

        // A popup of its own, so Esc closes the break (an early close: no reward) rather than the popup under it.
        var group = root.AddComponent<CanvasGroup>();
        var popupBase = root.AddComponent<PopupBase>();
        popupBase.appearAnimations = [group.TweenAlpha(1f, 0.2f, 1f, play: false)];
        // SponsoredBreakView.Awake looks up a UIHideableCanvas on its own node, and ShowBreak
        // returns false without one, so the view has to sit on root.
        var view = root.AddComponent<SponsoredBreakView>();
        view.picture = picture;
        view.pictureHolder = holder;
        view.glow = glow;
        view.textTitle = title;
        view.textCountdown = countdown;
        view.progressFill = fill;
        view.closeButton = closeButton;
        // The button and Esc share view.Close, so either one reports true once the countdown has
        // ended and false before that.
        closeButton.OnClick += view.Close;
        popupBase.onEscape = view.Close;
    }
}
