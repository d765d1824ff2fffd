using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Ads;

/// <summary>The round video button on the top panel that opens the rewarded-video popup.</summary>
internal static class ShowAdsButtonView
{
    public static void Build(Node top)
    {
        var n = UiKit.Place(top, nameof(ButtonShowAdsPopup), new Vector2(1f, 1f), new Vector2(-416, -58), new Vector2(88, 88), new Vector2(1f, 1f));
        var bg = UiKit.AddImage(n, UiSprites.Circle(UiTheme.BadgeFill), raycast: true);
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        UiKit.AddImage(icon, UiSprites.Icon("ad_video", 64), UiTheme.AccentColor);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var show = n.AddComponent<ButtonShowAdsPopup>();
        button.OnClick += show.ShowPopup;
        // Short of fastspins anywhere (a fast opening, an instant match): the hint and the video offer.
        n.AddComponent<NeedFastspinsEvent>().OnNeed.Add(show.OfferVideoForFastspins);
        AddClickSound(n);
        icon.TweenScale(new Vector2(1.12f), 0.8f, Vector2.One).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
    }
}
