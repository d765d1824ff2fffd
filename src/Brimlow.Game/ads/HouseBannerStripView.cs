using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The house ad layer's banner strip along the bottom of the screen.</summary>
internal static class HouseBannerStripView
{
    public static void Build(Node canvas)
    {
        var strip = canvas.CreateChild(nameof(HouseBannerView));
        strip.SetRect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 140), new Vector2(0.5f, 0f));
        var c = strip.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = AdsFeature.ADS_BANNER_SORT_ORDER;
        strip.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(strip, UiSprites.Gradient("#2A1B4A", "#120C24"), raycast: true);
        var clip = UiKit.Stretch(strip, "Shine");
        var shine = UiKit.Place(clip, "Glint", new Vector2(0f, 0.5f), new Vector2(-200, 0), new Vector2(220, 300));
        UiKit.AddImage(shine, UiSprites.Glow("#FFD34D"), new Color(1, 1, 1, 0.18f));
        // Everything in the strip follows its height (the banner height the ad layer reports).
        var pictureNode = strip.CreateChild("Picture");
        pictureNode.SetRect(Vector2.Zero, new Vector2(0f, 1f), new Vector2(24, 0), new Vector2(64, -6), new Vector2(0f, 0.5f));
        var picture = UiKit.AddImage(pictureNode, Sprite.Transparent);
        picture.PreserveAspect = true;
        var title = UiKit.AddLabel(UiKit.Stretch(strip, "Title", 104, 0, 220, 0), "", 34, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var tag = strip.CreateChild("Tag");
        tag.SetRect(new Vector2(1f, 0f), Vector2.One, new Vector2(-30, 0), new Vector2(170, -12), new Vector2(1f, 0.5f));
        UiKit.AddImage(tag, UiSprites.Panel(12, UiTheme.PlateFill, UiTheme.Accent, 2));
        LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 24, UiTheme.AccentColor, bold: true), "Ads/Banner/Tag", upperCase: true);
        var view = strip.AddComponent<HouseBannerView>();
        view.picture = picture;
        view.textTitle = title;
        view.shine = shine;
        // the whole strip is the promotion's button: it opens the promoted crate
        var open = strip.AddComponent<Button>();
        open.TargetGraphic = strip.GetComponent<Image>();
        open.TakesKeyboardFocus = false; // the focus walks the game, not the advertising strip
        open.OnClick += view.OpenPromotedCrate;
        UiKit.AddClickSound(strip);
    }
}
