using Brimlow.Engine;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The margin that keeps the banner's strip free under the pages and the tabs.</summary>
internal static class BannerMarginView
{
    public static void Build(SceneSlots ctx, Node canvas)
    {
        var margin = UiKit.Stretch(canvas, nameof(BannerBottomPadding));
        var padding = margin.AddComponent<BannerBottomPadding>();
        padding.liftedNodes.Add(ctx.Pages);
        padding.liftedNodes.Add(ctx.TabBar);
    }
}
