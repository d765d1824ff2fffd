/*
 * Builds the rewarded-video popup in code, from the title down to the watch button, and hands its
 * parts to a PopupWatchAds component. The nodes come first because the component's fields and
 * click handlers refer to them. RewardRow makes the two payout rows and returns their value
 * labels, which Build passes on to the component.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Ads;

/// <summary>The rewarded-video popup: what a video pays and the button that starts one.</summary>
internal static class WatchAdsPopupView
{
    public static void Build(Node layer)
    {
        var p = UiKit.CreatePopup(layer, nameof(PopupWatchAds), new Vector2(900, 900), sortOrder: 40);
        // The title keeps clear of the close button (770..870 across the panel): 600 wide in the middle, one line,
        // smaller when a language's words are long.
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(600, 90), new Vector2(0.5f, 1f));
        var titleLabel = UiKit.AddLabel(title, "", 54, UiTheme.Text, bold: true);
        titleLabel.Wrap = false;
        titleLabel.AutoSize = true;
        titleLabel.MinFontSize = 30;
        titleLabel.MaxFontSize = 54;
        LocalizedText.On(titleLabel, "Ads/Popup/Title", upperCase: true);
        // In the 900-wide panel this spans 770 to 870. The centred title ends at 750, which leaves
        // 20 free.
        var close = UiKit.Place(p.Panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100), new Vector2(1f, 1f));
        var closeImage = UiKit.AddImage(close, UiSprites.Panel(26, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        UiKit.AddImage(UiKit.Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("close", 64), UiTheme.Text);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;

        var badge = UiKit.Place(p.Panel, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(200, 200), new Vector2(0.5f, 1f));
        UiKit.AddImage(badge, UiSprites.Circle(UiTheme.BadgeFill));
        UiKit.AddImage(UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120)), UiSprites.Icon("ad_video", 128), UiTheme.AccentColor);
        // The clip is attached under the same id that the next component is told to play, so the
        // two must stay in step.
        AnimationClips.AddTo(badge, AnimationClips.Pulse);
        badge.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var hint = UiKit.Place(p.Panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(800, 70), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(hint, "", 36, UiTheme.TextDim), "Ads/Popup/Hint");
        // Offsets run down from the panel's top edge. A row is 84 high, so this one covers 470 to
        // 554 and the next starts at 570, a gap of 16.
        var money = RewardRow(p.Panel, "RewardMoney", "money", UiTheme.MoneyGreen, -470);
        var spins = RewardRow(p.Panel, "RewardFastspins", "fastspin", UiTheme.FastspinsBlue, -570);

        var watch = UiKit.Place(p.Panel, "ButtonWatchAds", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(560, 130), new Vector2(0.5f, 0f));
        var watchButton = UiKit.AddButton(watch, "");
        // The button's own label gives way to the two texts below. The lookup relies on AddButton
        // having made a child named "Label"; without it this line throws.
        watch.Find("Label")!.Destroy();
        var watchText = UiKit.Stretch(watch, "TextWatchAds");
        LocalizedText.On(UiKit.AddLabel(watchText, "", 46, Color.FromHex(UiTheme.TextOnAccent), bold: true), "Ads/Popup/Watch", upperCase: true);
        // Fills the same area as TextWatchAds, so the two overlap if both are visible.
        var waitText = UiKit.Stretch(watch, "TextWillWait");
        LocalizedText.On(UiKit.AddLabel(waitText, "", 40, Color.FromHex(UiTheme.TextOnAccent), bold: true), "Ads/Popup/Wait");

        var popup = p.Root.AddComponent<PopupWatchAds>();
        popup.textGiveMoney = money;
        popup.textGiveFastspins = spins;
        popup.buttonWatchAds = watchButton;
        // Set on the popup base, not on PopupWatchAds, and it names the same button that gets the
        // Confirm prompt.
        p.PopupBase.answer = watchButton;
        KeyPrompt.AddTo(watch, PromptAction.Confirm);
        popup.textWatchAds = watchText;
        popup.textWillWait = waitText;
        watchButton.OnClick += popup.WatchAds;
        closeButton.OnClick += popup.Disappear;
        AddClickSound(watch);
        AddClickSound(close);
    }

    /// <summary>
    /// Places one payout row at y, negative meaning further below the panel's top, and returns its
    /// value label so the caller can have the amount filled in.
    /// </summary>
    private static Label RewardRow(Node panel, string name, string icon, string colorHex, float y)
    {
        var row = UiKit.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(520, 84), new Vector2(0.5f, 1f));
        UiKit.AddImage(row, UiSprites.Panel(30, UiTheme.PlateFill, "#2F3D63", 2));
        UiKit.AddImage(UiKit.Place(row, "Icon", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(60, 60), new Vector2(0f, 0.5f)), UiSprites.Icon(icon, 64), Color.FromHex(colorHex));
        // The icon ends at 18 + 60 = 78, so the inset of 100 keeps the right-aligned number clear
        // of it. The "0" stays until the label is given another text.
        return UiKit.AddLabel(UiKit.Stretch(row, "Value", 100, 0, 30, 0), "0", 46, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
    }
}
