/*
 * Spawns one floating line per income reason of a shown match result, with a pause between lines.
 * Wire subscribes to the result panel and the page, so finished and page must be set before it.
 * InitAndStart stores the reasons and starts the Lines routine, a page becoming visible replays
 * them, and collecting the result clears them. Lines come from a pool through Take and return to
 * it through Release.
 */
using System.Collections;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.UI;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Team;

/// <summary>The money reasons of a shown result, floating up one after another.</summary>
public sealed class MatchResultReasonsManager : Behaviour
{
    public float timeSpawnDelay = 0.6f;
    public float randomSpawnRadius = 50f;
    public Func<TextMatchResultLegend>? lineTemplate;
    public MatchStateFinished? finished;
    public Page? page;

    private readonly List<LastMatch.Types.IncomeReason> _saved = new();
    /// <summary>
    /// Inactive lines ready for reuse; some may have been destroyed meanwhile, which Take checks.
    /// </summary>
    private readonly Stack<TextMatchResultLegend> _pool = new();
    private Routine? _routine;

    public IReadOnlyList<LastMatch.Types.IncomeReason> Saved => _saved;
    public int SpawnedCount { get; private set; }

    /// <summary>Connects the lines to the result panel; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (finished != null)
        {
            finished.OnMatchResultsShown += InitAndStart;
            finished.OnMatchResultCollected += DisableIncomeReasonsGallery;
        }
        if (page != null) page.OnPageBecomeVisible += ShowIncomeReasonsAgain;
    }

    public void InitAndStart(LastMatch match)
    {
        // Without reasons it returns before the Clear, so the saved list and a running routine
        // stay as they are.
        if (match == null || match.IncomeReasons.Count == 0) return;
        _saved.Clear();
        // Clones keep the replay independent of later changes to the match object.
        foreach (var r in match.IncomeReasons) _saved.Add(r.Clone());
        Restart();
    }

    public void ShowIncomeReasonsAgain()
    {
        if (_saved.Count > 0) Restart();
    }

    /// <summary>
    /// Stops further lines from spawning; those already floating are left to finish.
    /// </summary>
    public void DisableIncomeReasonsGallery()
    {
        _saved.Clear();
        StopRoutine(_routine);
        _routine = null;
    }

    private void Restart()
    {
        StopRoutine(_routine);
        // The routine walks its own copy, so clearing or refilling _saved cannot disturb its loop.
        _routine = StartRoutine(Lines(_saved.ToList()));
    }

    private IEnumerator Lines(List<LastMatch.Types.IncomeReason> reasons)
    {
        foreach (var reason in reasons)
        {
            var line = Take();
            if (line != null)
            {
                float angle = Host.Random.Range(0f, MathF.PI * 2f);
                // The square root spreads points evenly over the disc instead of crowding the
                // centre: with radius 10, a random value of 0.25 gives distance 5, and that inner
                // circle holds a quarter of the area.
                float dist = MathF.Sqrt(Host.Random.Value) * randomSpawnRadius;
                line.SetPos(new Vector2(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist));
                line.Init(reason);
                line.Appear();
                SpawnedCount++;
            }
            // Waits even when no line could be made, so three reasons start at about 0, 0.6 and
            // 1.2 seconds.
            yield return Wait.Seconds(timeSpawnDelay);
        }
        _routine = null;
    }

    /// <summary>
    /// Gives a pooled line that is still alive, else a new one from lineTemplate, or null when no
    /// template is set.
    /// </summary>
    private TextMatchResultLegend? Take()
    {
        TextMatchResultLegend? line = null;
        while (_pool.Count > 0 && line == null)
        {
            var l = _pool.Pop();
            if (!l.IsDestroyed) line = l;
        }
        line ??= lineTemplate?.Invoke();
        if (line == null) return null;
        Node.AddChild(line.Node);
        line.Node.SetActive(true);
        line.release = Release;
        return line;
    }

    private void Release(TextMatchResultLegend line)
    {
        line.Node.SetActive(false);
        // A line pushed twice could later be handed to two reasons at once.
        if (!_pool.Contains(line)) _pool.Push(line);
    }
}
