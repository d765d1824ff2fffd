/*
 * Builds the match area with its idle, playing and finished states and returns the last two to the
 * caller. The finished view is built from the playing one, and the round sounds and haptics are
 * spread over both nodes. InitialMatchState then chooses the idle look or a pending result once
 * storage is ready.
 */
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.UI;
using static Brimlow.Team.TeamFeature;

namespace Brimlow.Team;

/// <summary>The match area under the member info panel: idle, playing and finished states, with their sounds.</summary>
internal static class MatchAreaView
{
    internal static (MatchStatePlaying, MatchStateFinished) Build(Node body, Page? page)
    {
        var area = UiKit.Stretch(body, "MatchArea", 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        UiKit.AddPanel(area, 40, UiTheme.PanelFill, UiTheme.PanelBorder, 3);

        var idle = MatchIdleView.Build(area);
        var playing = MatchPlayingView.Build(area, idle, out var progress, out var round);
        var finished = MatchFinishedView.Build(playing, progress, round, idle, page);
        var playingNode = playing.Node;
        var finishedNode = finished.Node;

        var vibro = playingNode.AddComponent<MatchRoundSoundAndVibro>();
        vibro.playing = playing;
        vibro.page = page;
        vibro.tickSound = playingNode.AddComponent<SoundSpawner>();
        vibro.tickSound.soundToSpawn = GameSounds.Tick;
        vibro.tickSound.volume = 0.5f;
        vibro.finishSound = finishedNode.AddComponent<SoundSpawner>();
        vibro.finishSound.soundToSpawn = GameSounds.Coin;
        vibro.haptic = playingNode.AddComponent<VibroFeedback>();
        vibro.Wire();

        var initial = area.AddComponent<InitialMatchState>();
        initial.idle = idle;
        initial.playing = playing;
        initial.finished = finished;
        // Hidden at first; InitialMatchState shows it if a last match result exists, and sits on
        // the area so that hiding this node does not deactivate it.
        playingNode.SetActive(false);
        return (playing, finished);
    }
}
