using System.Numerics;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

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
