using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Progression;

/// <summary>The top panel (rank badge, money, fastspins, their reactions) and the notification header.</summary>
public sealed class ProgressionFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        var top = ctx.TopPanel;
        var sounds = top.AddComponent<SoundSpawner>();
        sounds.volume = 0.7f;

        RankBadgeView.Build(top);
        CurrencyPlatesView.Build(top, sounds);
        NotificationHeaderView.Build(ctx.Canvas);
    }
}
