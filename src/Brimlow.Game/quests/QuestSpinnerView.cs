using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>The spinner of the quests page's item rewards.</summary>
internal static class QuestSpinnerView
{
    /// <summary>
    /// A light dimming over the list, a title that slides down from the top and the spinner's window that slides up
    /// from below while an item reward spins. Only the title and the window take the pointer: the money and fastspin
    /// rewards of the cards around them stay usable during the spin.
    /// </summary>
    public static SpinnerStateAnimator Build(Node body, Page? page, out DropSpinner spinner)
    {
        var root = UiKit.Stretch(body, "QuestSpinner");
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        UiKit.AddImage(UiKit.Stretch(root, "Blocker"), Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.55f));

        var top = UiKit.Place(root, "Top", new Vector2(0.5f, 0.5f), new Vector2(0, 290), new Vector2(900, 150));
        var topGroup = top.AddComponent<CanvasGroup>();
        UiKit.AddImage(top, Sprite.White, Color.Clear, raycast: true);
        var glow = UiKit.Place(top, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.Accent), new Color(1, 1, 1, 0.25f));
        LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(top, "Title"), "", 56, UiTheme.AccentColor, bold: true), "Quest/Spinner/Title", upperCase: true);

        var bottom = UiKit.Place(root, "Bottom", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1030, SpinnerWindow.WindowHeight + 30));
        var bottomGroup = bottom.AddComponent<CanvasGroup>();
        UiKit.AddImage(bottom, Sprite.White, Color.Clear, raycast: true);
        var window = UiKit.Stretch(bottom, "Window", 10, 15, 10, 15);
        var (strip, row) = SpinnerWindow.Build(window);

        spinner = SpinnerWindow.AddDropSpinner(root, strip, row, page);
        spinner.prepareAtStart = false;
        spinner.showsCrate = false;

        var animator = root.AddComponent<SpinnerStateAnimator>();
        animator.group = group;
        animator.focusScope = body;
        animator.top = new AnimationClip("SpinnerTop",
        [
            group.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
            top.TweenLocalPosition(Vector2.Zero, animator.duration, new Vector2(0, 260), play: false).SetEase(Ease.OutCubic),
            topGroup.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
        ]);
        animator.bottom = new AnimationClip("SpinnerBottom",
        [
            bottom.TweenLocalPosition(Vector2.Zero, animator.duration, new Vector2(0, -420), play: false).SetEase(Ease.OutCubic),
            bottomGroup.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
        ]);
        AnimationPlayer.On(root).Add(animator.top);
        AnimationPlayer.On(root).Add(animator.bottom);
        return animator;
    }
}
