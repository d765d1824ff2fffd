/*
 * Checks the queue of notification plates: their order, how long they stay, their text and kind,
 * and the reuse of plates made ahead. Most of the checks run RunningExpInfo alone in a small scene
 * on a manual clock, built by Make, while the last one needs the whole game for spares and
 * translations. Spawn calls just queue a plate; frames have to run before ShownPlate changes, so
 * the tests spawn first, advance frames and then look.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Progression;

namespace Brimlow.Game.Tests.Progression;

[Collection(GameCollection.Name)]
public class RunningExpInfoTests
{
    private static (EngineHost Host, RunningExpInfo Info) Make()
    {
        var host = new EngineHost(new ManualClock());
        // The component sits alone on one node in a scene of its own, so the children of that node
        // are the plates and nothing else.
        host.Scenes.Register("t", s => s.Create("RunningExpInfo").AddComponent<RunningExpInfo>());
        var scene = host.Scenes.LoadSceneNow("t");
        // One frame runs before the component is handed out, so that its start-up work is not
        // mixed with the plates a test spawns.
        host.RunFrames(1);
        return (host, scene.Find("RunningExpInfo")!.GetComponent<RunningExpInfo>()!);
    }

    /// <summary>Runs frames and notes (start, end, text) of every plate shown.</summary>
    private static List<(double Start, double End, string Text)> Watch(EngineHost host, RunningExpInfo info, double seconds)
    {
        var shown = new List<(double, double, string)>();
        NotificationPlate? current = null;
        double start = 0;
        // Sampling goes frame by frame at 60 frames to the second, so 8 seconds are 480 checks and
        // a measured time can be off by about a frame.
        for (int i = 0; i < seconds * 60; i++)
        {
            host.RunFrames(1);
            if (!ReferenceEquals(current, info.ShownPlate))
            {
                // A plate is noted when another one, or none, takes its place. One still on show
                // when the loop ends is left out, so the watched time must outlast the last plate.
                if (current != null) shown.Add((start, host.Time, current.Text));
                current = info.ShownPlate;
                start = host.Time;
            }
        }
        return shown;
    }

    [Fact]
    public void Five_plates_in_one_frame_show_one_after_another_fast_then_the_last_slow()
    {
        var (host, info) = Make();
        for (int i = 1; i <= 5; i++) info.SpawnMoneyChanged(i);
        // No frame has run since the spawns, so the first plate is still in the queue with the
        // other four.
        Assert.Equal(5, info.QueuedCount);
        var shown = Watch(host, info, 8);
        Assert.Equal(["+ $1<u><sup>00</sup></u>", "+ $2<u><sup>00</sup></u>", "+ $3<u><sup>00</sup></u>", "+ $4<u><sup>00</sup></u>", "+ $5<u><sup>00</sup></u>"],
            shown.Select(s => s.Text));
        // Each waiting plate: about 0.5 s on show plus the 0.2 s disappear animation; the last one 3 s plus 0.2.
        for (int i = 0; i < 4; i++) Assert.InRange(shown[i].End - shown[i].Start, 0.68, 0.76);
        // The whole run takes about 4 × 0.7 + 3.2 = 6 seconds, which leaves room inside the 8
        // seconds watched.
        Assert.InRange(shown[4].End - shown[4].Start, 3.18, 3.26);
        // The gap may be one frame, about 0.017 s, but plates must not overlap.
        for (int i = 1; i < 5; i++) Assert.InRange(shown[i].Start - shown[i - 1].End, 0, 0.02);
        Assert.Empty(info.Node.Children);
    }

    /// <summary>
    /// The sign picks both the prefix and the kind, and zero falls on the spent side. The minus is
    /// not repeated in the number: -12.5 becomes "- $12" with 50 as raised cents.
    /// </summary>
    [Theory]
    [InlineData(0f, "- $0<u><sup>00</sup></u>", NotificationKind.SpentMoney)]
    [InlineData(-12.5f, "- $12<u><sup>50</sup></u>", NotificationKind.SpentMoney)]
    [InlineData(12.5f, "+ $12<u><sup>50</sup></u>", NotificationKind.EarnMoney)]
    public void Money_plates(float amount, string text, NotificationKind kind)
    {
        var (host, info) = Make();
        info.SpawnMoneyChanged(amount);
        host.RunFrames(1);
        Assert.Equal(text, info.ShownPlate!.Text);
        Assert.Equal(kind, info.ShownPlate.Kind);
    }

    [Theory]
    [InlineData(-1, "- 1", NotificationKind.SpentFastspins)]
    [InlineData(0, "- 0", NotificationKind.SpentFastspins)]
    [InlineData(3, "+ 3", NotificationKind.EarnFastspins)]
    public void Fastspin_plates(int amount, string text, NotificationKind kind)
    {
        var (host, info) = Make();
        info.SpawnFastSpinsChanged(amount);
        host.RunFrames(1);
        Assert.Equal(text, info.ShownPlate!.Text);
        Assert.Equal(kind, info.ShownPlate.Kind);
    }

    /// <summary>
    /// The spares are built before the language changes, so they show whether text made earlier is
    /// translated again.
    /// </summary>
    [Fact]
    public void Plates_made_ahead_are_each_shown_once_and_follow_a_language_change()
    {
        using var game = new GameTestHost();
        var info = RunningExpInfo.instance!;
        // Spares are not there at once; these frames give the component time to build them before
        // SpareKinds is read.
        game.RunFrames(20);
        Assert.Contains(NotificationKind.SpentMoney, info.SpareKinds);
        Assert.Contains(NotificationKind.MatchWon, info.SpareKinds);
        try
        {
            Localization.Current.CurrentLanguage = "de";
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(20);
            info.SpawnMatchResults(new Brimlow.Schemas.Team.Types.LastMatch { ScoreMy = 16, ScoreEnemy = 3 });
            // two of one kind in one frame: the spare and a new plate, never the same plate twice
            info.SpawnMoneyChanged(-2f);
            info.SpawnMoneyChanged(-3f);
            var seen = new List<NotificationPlate>();
            for (int i = 0; i < 60 * 6; i++)
            {
                game.RunFrames(1);
                if (info.ShownPlate is { } p && !seen.Contains(p)) seen.Add(p);
            }
            // Plates are told apart as objects, so showing the spare again for the second money
            // plate would leave two here instead of three.
            Assert.Equal(3, seen.Count);
            Assert.Equal(Translations.Translate("Notification/MatchWon"), seen[0].textInfo!.Text);
            // Without this the check above could pass on a lookup that still answers in English.
            Assert.NotEqual("Match won", seen[0].textInfo!.Text);
            Assert.Equal(["- $2<u><sup>00</sup></u>", "- $3<u><sup>00</sup></u>"], seen.Skip(1).Select(p => p.Text));
            Assert.All(seen, p => Assert.True(p.IsDestroyed || p.Node.IsDestroyed));
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
        game.AssertNoExceptions();
    }
}
