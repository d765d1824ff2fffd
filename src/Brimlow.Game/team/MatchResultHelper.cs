/*
 * Drives a small score badge from the events of the playing and finished panels. A match start
 * shows it, each score tick rewrites it, and the finish starts a repeating blink that lasts until
 * the result is collected. Init covers a result already pending when the storage becomes ready.
 * The playing and finished fields must be set before Start, which subscribes only once.
 */
using System.Collections;
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Team;

/// <summary>The badge on the team tab: the running or pending score, blinking while a result waits.</summary>
public sealed class MatchResultHelper : Behaviour
{
    public float blinkDelay = 5f;
    public Node? badge;
    public Label? textMy;
    public Label? textEnemy;
    public MatchStatePlaying? playing;
    public MatchStateFinished? finished;

    /// <summary>
    /// The running blink loop, or null when none runs.
    /// </summary>
    private Routine? _blink;

    /// <summary>
    /// Without a separate badge node, the component's own node is shown and hidden.
    /// </summary>
    public bool IsShown => (badge ?? Node).ActiveSelf;

    protected override void Start()
    {
        TeamUi.OnStorageReady(Init);
        if (playing != null)
        {
            playing.OnMatchStarted += () => SetShown(true);
            playing.OnScoreTick += (my, enemy, _) => Redraw(my, enemy);
            playing.OnMatchFinished += StartBlink;
        }
        if (finished != null) finished.OnMatchResultCollected += () =>
        {
            SetShown(false);
            StopRoutine(_blink);
            _blink = null;
        };
    }

    /// <summary>
    /// Hides the badge when no result is pending, otherwise shows the final score and blinks at
    /// once.
    /// </summary>
    public void Init()
    {
        var match = TeamUi.Team?.LastMatchInfo;
        SetShown(match != null);
        if (match == null) return;
        Redraw(match.ScoreMy, match.ScoreEnemy);
        StartBlink();
    }

    public void Redraw(int scoreMy, int scoreEnemy)
    {
        if (textMy != null) textMy.Text = scoreMy.ToString(CultureInfo.InvariantCulture);
        if (textEnemy != null) textEnemy.Text = scoreEnemy.ToString(CultureInfo.InvariantCulture);
    }

    private void SetShown(bool shown) => (badge ?? Node).SetActive(shown);

    private void StartBlink()
    {
        // Ends an earlier loop first, so two loops cannot blink the badge in turn.
        StopRoutine(_blink);
        _blink = StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        // Has no end of its own; collecting the result stops it through _blink.
        while (true)
        {
            AnimationPlayer.On(badge ?? Node).Get(AnimationClips.Blink)?.Restart();
            yield return Wait.Seconds(blinkDelay);
        }
    }
}
