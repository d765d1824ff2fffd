using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>A fade over the bottom edge of a list, shown while more of the list lies below that edge.</summary>
public sealed class ScrollFadeHint : Behaviour
{
    public ScrollView? scrollView;
    public Image? fade;

    protected override void Update()
    {
        if (scrollView?.Content is not { } content || fade == null) return;
        float overflow = content.WorldRect.Height - scrollView.Viewport.WorldRect.Height;
        bool more = overflow > 1f && scrollView.VerticalNormalizedPosition > 0.01f;
        if (fade.Enabled != more) fade.Enabled = more;
    }
}
