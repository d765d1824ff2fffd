/*
 * Builds the loading splash once as a tree of nodes, then hands the moving parts to behaviours.
 * SplashFit repositions the emblem, bar and texts on each update, while SplashV2 receives the two
 * labels and the progress bar. The fade-out clip is only registered here, so building the splash
 * doesn't start it.
 */
using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>The splash over everything while the game loads: emblem, title, tagline, progress bar, status and error text.</summary>
internal static class SplashView
{
    public static Node Build(Node canvas)
    {
        var node = UiKit.Stretch(canvas, "SplashV2");
        var c = node.AddComponent<Canvas>();
        // Sorting on its own canvas puts the splash at order 1000 whatever its place among its
        // siblings; the raycast backdrop below takes pointer input over the whole area.
        c.OverrideSorting = true;
        c.SortOrder = 1000;
        node.AddComponent<GraphicRaycaster>();
        node.AddComponent<CanvasGroup>();
        UiKit.AddImage(node, UiSprites.Gradient("#1A2447", "#05070D"), raycast: true);

        // the logo (the program's icon), title and tagline, and the progress bar with its percentage, placed by SplashLayout
        var emblem = UiKit.Place(node, "Emblem", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(280, 280));
        // Negative insets push the glow 260 units past the emblem on each side, so a 280-unit
        // emblem gets an 800-unit glow that follows its size.
        var glow = UiKit.Stretch(emblem, "Glow", -260, -260, -260, -260);
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.Accent), new Color(1, 1, 1, 0.35f));
        var logo = UiKit.Stretch(emblem, "Logo");
        var logoImage = UiKit.AddImage(logo, UiSprites.AppLogo(256));
        logoImage.PreserveAspect = true;
        AnimationClips.AddTo(emblem, AnimationClips.Pulse);
        emblem.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1000, 150));
        UiKit.AddLabel(title, "BRIMLOW", 120, UiTheme.Text, bold: true);
        title.GetComponent<Label>()!.Display = true;
        var subtitle = UiKit.Place(node, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 60));
        LocalizedText.On(UiKit.AddLabel(subtitle, "", 38, UiTheme.TextDim), "Splash/Tagline");

        var barNode = UiKit.Place(node, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(760, 44));
        UiKit.AddImage(barNode, UiSprites.Panel(20, UiTheme.PlateFill, UiTheme.PanelBorder, 3));
        var fillNode = UiKit.Stretch(barNode, "Fill", 5, 5, 5, 5);
        var fill = UiKit.AddImage(fillNode, UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        // Filled mode makes FillAmount decide how much of the image shows, so 0 starts the bar
        // empty.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;

        var status = UiKit.Place(node, "TextLoadStatus", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(400, 60));
        var statusLabel = UiKit.AddLabel(status, "0%", 40, UiTheme.TextDim);

        var fit = node.AddComponent<SplashFit>();
        fit.logo = emblem;
        fit.bar = barNode;
        // Order matters: each node starts where the previous one's height ends. In a 1080 x 1920
        // window at scale 1 the logo ends 186 above centre, so the title centres at 101 and the
        // tagline at -4.
        fit.underLogo = [title, subtitle];
        fit.aboveBar = [status];

        // Not handed to SplashFit, so this text keeps the bottom anchor and offset given here.
        var error = UiKit.Place(node, "TextLoadError", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(960, 120));
        var errorLabel = UiKit.AddLabel(error, "", 34, new Color(1f, 0.45f, 0.4f, 1f));
        errorLabel.Wrap = true;

        var splash = node.AddComponent<SplashV2>();
        splash.textLoadStatus = statusLabel;
        splash.textLoadError = errorLabel;
        splash.progressBar = bar;
        var disappear = AnimationClips.FadeScale(SplashV2.DISAPPEAR_ANIMATION, node, 1f, 0f, 1f, 1.08f, 0.45f, Ease.InQuad, Ease.OutCubic);
        AnimationPlayer.On(node).Add(disappear);
        return node;
    }
}
