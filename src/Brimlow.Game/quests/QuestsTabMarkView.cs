using Brimlow.Crates;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>The mark on the quests tab: a quest to collect, or a reward item waiting in the popup; the tab's icon
/// jumps with a coin sound when a quest is completed.</summary>
internal static class QuestsTabMarkView
{
    public static void Build(TabButton tabButton)
    {
        var tab = tabButton.Node;
        var mark = TabBarView.NotifyMark(tab);
        AnimationClips.AddTo(mark, AnimationClips.Pulse);
        mark.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var watcher = tab.GetComponent<TabButtonDropLootWatcher>() ?? tab.AddComponent<TabButtonDropLootWatcher>();
        watcher.goNotify = mark;
        var notification = tab.AddComponent<HasCompletedQuestsNotification>();
        notification.watcher = watcher;
        var icon = tabButton.icon.Node;
        var sound = tab.AddComponent<SoundSpawner>();
        sound.volume = 0.7f;
        AnimationClips.AddTo(icon, AnimationClips.Punch);
        var iconPlayer = AnimationPlayer.On(icon);
        notification.OnCompetedQuest = () =>
        {
            iconPlayer.Restart(AnimationClips.Punch);
            sound.PlaySoundWithCustomClip(GameSounds.Coin);
        };
    }
}
