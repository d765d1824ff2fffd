/*
 * Builds the full-screen node tree for DummyAdsPlaceholder: a sorted canvas, a gradient background
 * and one close button. The button and its label are handed to the component, which locks,
 * relabels and unlocks them during its countdown.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The stand-in screen shown in place of a video the ad layer cannot play.</summary>
internal static class DummyAdsPlaceholderView
{
    public static void Build(Node layer)
    {
        var root = UiKit.Stretch(layer, nameof(DummyAdsPlaceholder));
        var c = root.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = AdsFeature.ADS_BREAK_SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(UiKit.Stretch(root, "Background"), UiSprites.Gradient("#101830", "#05070D"), raycast: true);
        var close = UiKit.Place(root, "ButtonCloseAds", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(420, 120), new Vector2(0.5f, 0f));
        var button = UiKit.AddButton(close, "", 44, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        var text = close.Find("Label")!.GetComponent<Label>()!;
        text.Color = UiTheme.Text;
        // Must be on this node before the placeholder's Awake runs, which looks it up there;
        // without it Show and Close cannot change what is visible.
        root.AddComponent<UIHideableCanvas>();
        var dummy = root.AddComponent<DummyAdsPlaceholder>();
        // Gives five one-second steps before the close button unlocks.
        dummy.secondsDelay = 5f;
        dummy.closeAdsButton = button;
        dummy.closeAdsText = text;
        button.OnClick += dummy.Close;
    }
}
