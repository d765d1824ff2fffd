using System.Text.RegularExpressions;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Quests;

/// <summary>
/// The rules of the active quests over the quests record: filling the slots of each difficulty with quests of
/// kinds not active yet, progress by kind, and the start-up repairs. No screen and no events: <see cref="QuestsUI"/>
/// drives it and tells the page.
/// </summary>
public sealed class QuestSet
{
    /// <summary>Failed picks a filling of one difficulty tolerates before it gives up (a drop-gun template can fail
    /// every time when no open crate has enough tiers).</summary>
    public const int MAX_FAILED_PICKS = 64;

    private readonly Func<Schemas.Quests> _record;
    private readonly Func<IReadOnlyList<QuestBase>> _templates;
    private readonly Func<QuestWorld> _world;

    public int amountEasy = 2;
    public int amountMedium = 2;
    public int amountEpic = 1;
    public int amountLegendary = 1;

    public QuestSet(Func<Schemas.Quests> record, Func<IReadOnlyList<QuestBase>> templates, Func<QuestWorld> world)
    {
        _record = record;
        _templates = templates;
        _world = world;
    }

    public Schemas.Quests Record => _record();

    public List<Quest> Items => Record.Items.ToList();

    /// <summary>The template of a quest, or null when the catalogue has none of that name.</summary>
    public QuestBase? TemplateOf(Quest quest)
    {
        foreach (var t in _templates())
            if (string.Equals(t.name, quest.ProtoName, StringComparison.Ordinal)) return t;
        return null;
    }

    public int AmountFor(QuestDifficulty difficulty) => difficulty switch
    {
        QuestDifficulty.Easy => amountEasy,
        QuestDifficulty.Medium => amountMedium,
        QuestDifficulty.Epic => amountEpic,
        QuestDifficulty.Legendary => amountLegendary,
        _ => 0,
    };

    /// <summary>Tops every difficulty up to its number of slots, easiest first; no kind of <paramref name="excluded"/>.</summary>
    public void GenerateQuests(IReadOnlyCollection<Type>? excluded = null)
    {
        excluded ??= Array.Empty<Type>();
        foreach (var d in new[] { QuestDifficulty.Easy, QuestDifficulty.Medium, QuestDifficulty.Epic, QuestDifficulty.Legendary })
            GenerateQuestsUpToAmount(excluded, d, AmountFor(d));
    }

    /// <summary>Adds quests of one difficulty while fewer than <paramref name="amountSpawnCap"/> are active; each of a
    /// kind no active quest has and not in <paramref name="excluded"/>. Stops (logged) when no template qualifies.</summary>
    public void GenerateQuestsUpToAmount(IReadOnlyCollection<Type> excluded, QuestDifficulty difficulty, int amountSpawnCap)
    {
        var record = Record;
        int failed = 0;
        while (CountOf(difficulty) < amountSpawnCap)
        {
            var active = new HashSet<Type>();
            foreach (var q in record.Items)
                if (TemplateOf(q) is { } t) active.Add(t.GetType());
            var candidates = _templates().Where(t => t.difficulty == difficulty && !active.Contains(t.GetType()) && !excluded.Contains(t.GetType())).ToList();
            if (candidates.Count == 0)
            {
                Log.Warning("No quest template of difficulty " + difficulty + " with a kind that is not active; " + CountOf(difficulty) + " of " + amountSpawnCap + " made");
                return;
            }
            var world = _world();
            var template = world.Pick(candidates);
            Quest? quest = null;
            try { quest = template.GenerateQuest(world); }
            catch (Exception e) { Log.Err("Quest template " + template.name + " failed: " + e.Message); }
            if (quest != null)
            {
                record.Items.Add(quest);
                continue;
            }
            if (++failed >= MAX_FAILED_PICKS)
            {
                Log.Warning("Quests of difficulty " + difficulty + " could not be made after " + failed + " tries; " + CountOf(difficulty) + " of " + amountSpawnCap + " made");
                return;
            }
        }
    }

    private int CountOf(QuestDifficulty difficulty)
    {
        int n = 0;
        foreach (var q in Record.Items)
            if (TemplateOf(q)?.difficulty == difficulty) n++;
        return n;
    }

    /// <summary>The active quests, easiest first; quests of one difficulty keep their list order. Quests without a template are left out.</summary>
    public List<Quest> OrderedByDifficulty() =>
        Record.Items.Select(q => (q, t: TemplateOf(q))).Where(p => p.t != null).OrderBy(p => (int)p.t!.difficulty).Select(p => p.q).ToList();

    /// <summary>Adds progress to every active quest whose template is exactly of the kind (and passes the filter).</summary>
    public void AddProgress(Type kind, float amount, Func<Quest, bool>? filter = null)
    {
        foreach (var q in Record.Items.ToList())
        {
            if (TemplateOf(q)?.GetType() != kind) continue;
            if (filter != null && !filter(q)) continue;
            q.AddProgress(amount);
        }
    }

    public bool HasCompletedQuests() => Record.Items.Any(q => q.IsCompleted);

    /// <summary>Start-up repair: a target crate stored under an old name ("12_name") gets its name without the
    /// leading digits, plus signs and underscores. A quest whose repaired target is still no crate is removed.</summary>
    public void FixBrokenCaseQuests(Func<string, bool> isCrate)
    {
        var record = Record;
        foreach (var q in record.Items.ToList())
        {
            var t = TemplateOf(q);
            if (t is not (QuestOpenCertainCase or QuestDropGun)) continue;
            string old = q.TargetCaseProtoName ?? string.Empty;
            try
            {
                if (isCrate(old)) continue;
                var m = Regex.Match(old, @"^[\d+_]+(.*)$");
                string repaired = m.Success ? m.Groups[1].Value : string.Empty;
                q.TargetCaseProtoName = repaired;
                Log.Warning("Old case name was " + old + ". New one is " + repaired);
                if (!isCrate(repaired))
                {
                    // a target no crate has can never be advanced: the quest would hold its slot for good
                    Log.Warning("Quest " + q.Guid + " names no crate (" + repaired + "); it is removed");
                    record.Items.Remove(q);
                }
            }
            catch (Exception e)
            {
                Log.Warning("occured exception on quests fix. Will remove target quest from quests: " + e.Message);
                record.Items.Remove(q);
            }
        }
    }

    /// <summary>Start-up clean-up: a quest whose template or reward is no longer in the catalogue could never be
    /// shown or paid; it is removed (logged) so the slot is filled again.</summary>
    public void RemoveUnknownQuests(Func<string, bool> isReward)
    {
        var record = Record;
        foreach (var q in record.Items.ToList())
        {
            if (TemplateOf(q) != null && q.Reward != null && isReward(q.Reward.ProtoName ?? string.Empty)) continue;
            Log.Warning("Quest " + q.Guid + " of template " + q.ProtoName + " names no catalogue template or reward; it is removed");
            record.Items.Remove(q);
        }
    }
}
