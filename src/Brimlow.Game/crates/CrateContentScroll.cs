using System.Collections;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>The scrollable list of everything the previewed crate can drop; the unusual cell first.</summary>
public sealed class CrateContentScroll : Behaviour
{
    public const string UNUSUAL_TIER = "unusual";

    public ScrollView? scrollView;
    public Node? content;
    public Func<ItemDroppedUI>? itemTemplate;
    public Func<ItemDroppedUnusual>? unusualTemplate;
    /// <summary>The row count over the list ("24 items").</summary>
    public Label? textCount;

    private readonly List<Behaviour> _spawnedDropIcons = new();
    private ObjectPool<ItemDroppedUI>? _itemPool;
    private ObjectPool<ItemDroppedUnusual>? _unusualPool;
    private Routine? _routine;

    public IReadOnlyList<Behaviour> SpawnedCells => _spawnedDropIcons;

    /// <summary>The crate whose content is shown (null before the first).</summary>
    public CaseBase? ShownCrate { get; private set; }

    /// <summary>Writes each shown cell's chance on the next opening (the unusual cell: its whole tier's).</summary>
    public void ShowChances(CaseBase crate, IReadOnlyList<(Rarity Tier, double Chance)> tierChances)
    {
        if (!ReferenceEquals(crate, ShownCrate)) return;
        foreach (var cell in _spawnedDropIcons)
        {
            if (cell is ItemDroppedUI item && item.gunAva?.Item is { } skin)
                item.SetChance(CrateOdds.FormatChance(crate.ItemChance(skin, tierChances)));
            else if (cell is ItemDroppedUnusual unusual)
            {
                double tier = tierChances.Where(t => t.Tier.name == UNUSUAL_TIER).Sum(t => t.Chance);
                unusual.SetChance(CrateOdds.FormatChance(tier));
            }
        }
    }

    public void RedrawCrateContent(CaseBase crate)
    {
        StopRoutine(_routine);
        foreach (var cell in _spawnedDropIcons)
        {
            if (cell is ItemDroppedUI item) _itemPool?.Release(item);
            else if (cell is ItemDroppedUnusual unusual) _unusualPool?.Release(unusual);
        }
        _spawnedDropIcons.Clear();
        ShownCrate = crate;
        if (textCount != null) textCount.Text = "";
        scrollView?.ScrollTo(new System.Numerics.Vector2(0f, 1f));
        _routine = StartRoutine(ContentRoutine(crate));
    }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += () => StartRoutine(PrepareCells());
    }

    /// <summary>
    /// Makes the unusual cell ahead, a frame after the storage-ready step: its pictures (panel, glow, star) are
    /// drawn on first use and took about 10 ms, which landed on the frame the first crate preview shows.
    /// </summary>
    private IEnumerator PrepareCells()
    {
        yield return null;
        EnsurePools();
        if (_unusualPool!.CountAll == 0) _unusualPool.Release(_unusualPool.Get());
    }

    private void EnsurePools()
    {
        _itemPool ??= new ObjectPool<ItemDroppedUI>(() => itemTemplate?.Invoke() ?? new Node("ItemDroppedUI").AddComponent<ItemDroppedUI>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
        _unusualPool ??= new ObjectPool<ItemDroppedUnusual>(() => unusualTemplate?.Invoke() ?? new Node("ItemDroppedUnusual").AddComponent<ItemDroppedUnusual>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
    }

    private IEnumerator ContentRoutine(CaseBase crate)
    {
        yield return null;
        EnsurePools();
        // Stable sort by the tier's drop weight; duplicates stay.
        var sorted = crate.AllGuns.OrderBy(g => g.rarity.dropWeight).ToList();
        if (sorted.Any(g => g.rarity.name == UNUSUAL_TIER))
        {
            var u = _unusualPool!.Get();
            Place(u.Node);
            u.Init(crate);
            _spawnedDropIcons.Add(u);
        }
        foreach (var g in sorted)
        {
            if (g.rarity.name == UNUSUAL_TIER) continue;
            var cell = _itemPool!.Get();
            Place(cell.Node);
            cell.Init(g);
            _spawnedDropIcons.Add(cell);
        }
        if (textCount != null)
            textCount.Text = PluralText.Resolve(Translations.Translate("Cases/ItemCount"), Localization.Current.CurrentLanguage, [_spawnedDropIcons.Count])
                .Replace("{0}", _spawnedDropIcons.Count.ToString(CultureInfo.InvariantCulture));
    }

    private void Place(Node n)
    {
        var parent = content ?? Node;
        if (n.Parent != parent) parent.AddChild(n);
        n.SetAsLastSibling();
    }
}
