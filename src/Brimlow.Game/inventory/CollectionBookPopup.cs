using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.Schemas;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>
/// The collection book, opened from the inventory page: every collection with its skins (found ones in full with the
/// best quality had and the copies owned, missing ones as a dark silhouette with their tier), the knives and gloves
/// in their own part, and "Your luck": per tier what came against what the shown odds predicted, money spent on
/// crates against the value received, and the best drops. Selecting a missing skin says which crates drop it and at
/// what chance. Built when first shown, a section a frame; a drop marks it stale and the next showing reads it anew.
/// </summary>
public sealed class CollectionBookPopup : BaseSingletonBehaviour<CollectionBookPopup>
{
    public PopupBase? popup;
    public Node? bookContent;
    public Node? luckContent;
    public ScrollView? bookScroll;
    public ScrollView? luckScroll;
    public Label? detail;
    public Button? buttonBook;
    public Button? buttonLuck;

    private bool _stale = true;
    private bool _showingLuck;
    private Routine? _building;
    private readonly Dictionary<string, List<(Image Picture, Label Status, Label Name)>> _cells = new(StringComparer.Ordinal);

    /// <summary>The sections as last read (tests and the luck part read them).</summary>
    public IReadOnlyList<BookSection> Sections { get; private set; } = Array.Empty<BookSection>();

    /// <summary>True while the book's cells are still being made (a section a frame).</summary>
    public bool IsBuilding => _building != null;

    protected override void Awake()
    {
        base.Awake();
        DropHistory.Recorded += OnRecorded;
    }

    protected override void OnDestroy()
    {
        DropHistory.Recorded -= OnRecorded;
        base.OnDestroy();
    }

    private void OnRecorded(DropRecord _) => _stale = true;

    public void Appear()
    {
        if (popup == null) return;
        if (_stale) Refresh();
        Show(_showingLuck);
        popup.Appear();
    }

    public void Disappear() => popup?.Disappear();

    /// <summary>Shows the book (false) or the luck figures (true).</summary>
    public void Show(bool luck)
    {
        _showingLuck = luck;
        bookScroll?.Node.SetActive(!luck);
        luckScroll?.Node.SetActive(luck);
        if (buttonBook != null) buttonBook.Interactable = luck;
        if (buttonLuck != null) buttonLuck.Interactable = !luck;
        if (detail != null) detail.Text = luck ? "" : Translations.Translate("Book/PickHint");
    }

    /// <summary>Reads the book and the luck figures again from the records.</summary>
    public void Refresh()
    {
        var storage = StorageService.instance;
        var catalogue = AssetStorage.instance;
        if (storage == null || catalogue == null || bookContent == null || luckContent == null) return;
        _stale = false;
        Sections = CollectionBook.Sections(catalogue, storage.Statistics, storage.Inventory, storage.Team);
        if (_cells.Count == 0)
        {
            if (_building == null) _building = StartRoutine(BuildSections());
        }
        else UpdateCells();
        BuildLuck(catalogue, storage.Statistics);
    }

    private IEnumerator BuildSections()
    {
        try
        {
            bool prizesHeader = false;
            foreach (var section in Sections)
            {
                if (section.Prizes && !prizesHeader)
                {
                    prizesHeader = true;
                    var h = SectionTitle(bookContent!, "PrizesTitle", Translations.Translate("Book/Prizes"), 48);
                    h.Color = Color.FromHex(UiTheme.UnusualGold);
                }
                BuildSection(section);
                yield return Wait.NextFrame;
            }
        }
        finally { _building = null; }
    }

    private void BuildSection(BookSection section)
    {
        var node = bookContent!.CreateChild("Section_" + section.Collection.name);
        UiKit.AddColumn(node, 10);
        node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var title = SectionTitle(node, "Title", "", 38);
        title.Text = string.Format(NumberText.Current, "{0}  ·  {1} / {2}  ({3:0} %)",
            section.Collection.locName.GetCurrentTranslation(), section.FoundCount, section.Entries.Count, section.Share * 100);
        var grid = node.CreateChild("Grid");
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(232, 250);
        layout.Spacing = new Vector2(12, 12);
        layout.ConstraintKind = GridLayoutGroup.Constraint.Flexible;
        foreach (var entry in section.Entries) BuildCell(grid, entry);
    }

    private static Label SectionTitle(Node parent, string name, string text, float size)
    {
        var n = parent.CreateChild(name);
        n.AddComponent<LayoutElement>().PreferredHeight = size * 1.6f;
        var l = UiKit.AddLabel(n, text, size, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        return l;
    }

    private void BuildCell(Node grid, BookEntry entry)
    {
        var skin = entry.Skin;
        var n = grid.CreateChild("Skin_" + skin.name);
        var bg = UiKit.AddImage(n, UiSprites.Panel(24, UiTheme.InsetFill, UiTheme.InsetBorder, 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var tierBar = UiKit.Place(n, "Tier", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(200, 8), new Vector2(0.5f, 1f));
        UiKit.AddImage(tierBar, Sprite.White, skin.rarity.color);
        var picture = UiKit.AddImage(UiKit.Place(n, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(210, 130), new Vector2(0.5f, 1f)), Sprite.Transparent);
        picture.PreserveAspect = true;
        var name = UiKit.AddLabel(UiKit.Place(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 60), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text);
        name.Wrap = true;
        var status = UiKit.AddLabel(UiKit.Place(n, "Status", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(220, 38), new Vector2(0.5f, 0f)), "", 24, UiTheme.Text, bold: true);
        IconLoader.LoadAssetAsyncIfValid(Node.Host, skin.refIcon, sprite => { if (!picture.IsDestroyed) picture.Sprite = sprite; });
        if (!_cells.TryGetValue(skin.name, out var list)) _cells[skin.name] = list = new();
        list.Add((picture, status, name));
        Fill(entry, picture, status, name);
        button.OnClick += () => Select(skin);
    }

    private static void Fill(BookEntry entry, Image picture, Label status, Label name)
    {
        var skin = entry.Skin;
        if (entry.Found)
        {
            picture.Color = Color.White;
            name.Text = skin.item_model.item_name.GetCurrentTranslation() + " | " + skin.paintKit.description_tag.GetCurrentTranslation();
            string quality = entry.BestQuality is { } q ? InventoryItemExt.QualityOf(q).GetCurrentTranslation() : "";
            status.Text = string.Format(NumberText.Current, Translations.Translate("Book/Owned"), quality, entry.Copies);
            status.Color = UiTheme.Text;
        }
        else
        {
            // a dark silhouette: the picture in near black, and its tier
            picture.Color = new Color(0.03f, 0.04f, 0.08f, 0.95f);
            name.Text = "? ? ?";
            status.Text = skin.rarity.locName.GetCurrentTranslation();
            status.Color = Readable(skin.rarity.color);
        }
    }

    /// <summary>A tier colour lifted towards white so small text on the dark cell stays readable.</summary>
    private static Color Readable(Color c) => new(0.45f + 0.55f * c.R, 0.45f + 0.55f * c.G, 0.45f + 0.55f * c.B, 1f);

    private void UpdateCells()
    {
        foreach (var section in Sections)
            foreach (var entry in section.Entries)
                if (_cells.TryGetValue(entry.Skin.name, out var list))
                    foreach (var (picture, status, name) in list) Fill(entry, picture, status, name);
    }

    /// <summary>Shows what the book knows of a skin: for a missing one the crates that drop it and their chances.</summary>
    public void Select(ItemSkinned skin)
    {
        if (detail == null) return;
        var entry = Sections.SelectMany(s => s.Entries).FirstOrDefault(e => e.Skin.name == skin.name);
        string title = skin.item_model.item_name.GetCurrentTranslation() + " | " + skin.paintKit.description_tag.GetCurrentTranslation();
        if (entry is { Found: true })
        {
            detail.Text = title + "\n" + string.Format(NumberText.Current, Translations.Translate("Book/FoundDetail"),
                entry.BestQuality is { } q ? InventoryItemExt.QualityOf(q).GetCurrentTranslation() : "", entry.Copies);
            return;
        }
        var generator = ProbabilityGenerator.instance;
        var crates = AssetStorage.instance?.CasesBase.Values;
        var where = generator != null && crates != null ? CollectionBook.WhereItDrops(skin, crates, generator) : new();
        string drops = where.Count == 0
            ? Translations.Translate("Book/NoCrate")
            : string.Join("  ·  ", where.Take(4).Select(w => w.Crate.item_name.GetCurrentTranslation() + " " + CrateOdds.FormatChance(w.Chance)));
        detail.Text = skin.rarity.locName.GetCurrentTranslation() + ": " + Translations.Translate("Book/DropsFrom") + " " + drops;
    }

    // ---- your luck ----

    private void BuildLuck(AssetStorage catalogue, Statistics statistics)
    {
        var content = luckContent!;
        for (int i = content.Children.Count - 1; i >= 0; i--) content.Children[i].Destroy();
        SectionTitle(content, "TiersTitle", Translations.Translate("Book/LuckTiers"), 40);
        var lines = CollectionBook.Luck(catalogue, statistics);
        if (lines.Count == 0) SectionTitle(content, "NoOpenings", Translations.Translate("Book/NoOpenings"), 30).Color = UiTheme.TextDim;
        foreach (var line in lines) TierRow(content, line);

        SectionTitle(content, "MoneyTitle", Translations.Translate("Book/LuckMoney"), 40);
        MoneyChart(content, CollectionBook.SpentAgainstValue(statistics), statistics);

        SectionTitle(content, "BestTitle", Translations.Translate("Book/LuckBest"), 40);
        foreach (var d in CollectionBook.BestDrops(statistics))
        {
            var skin = catalogue.ItemsSkinned.TryGetValue(d.Item, out var s) ? s : null;
            string name = skin != null ? skin.item_model.item_name.GetCurrentTranslation() + " | " + skin.paintKit.description_tag.GetCurrentTranslation() : d.Item;
            var row = SectionTitle(content, "Best", name + "  —  " + d.Value.FormatCurrency(true), 30);
            row.Bold = false;
            row.RichText = true;
            if (skin != null) row.Color = Readable(skin.rarity.color);
        }
    }

    /// <summary>
    /// One tier: a track with the usual range as a lighter band, a tick at the predicted count and a bar of the
    /// count received, drawn in the tier's colour with its name, and the sentence that says it.
    /// </summary>
    private static void TierRow(Node content, TierLuckLine line)
    {
        var row = content.CreateChild("Tier_" + line.Tier.name);
        row.AddComponent<LayoutElement>().PreferredHeight = 130;
        var nameLabel = UiKit.AddLabel(UiKit.Place(row, "Name", new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(220, 56), new Vector2(0f, 1f)),
            line.Tier.locName.GetCurrentTranslation(), 30, Readable(line.Tier.color), TextAnchor.MiddleLeft, bold: true);
        nameLabel.Wrap = false;
        const float trackX = 230, trackW = 700;
        double max = Math.Max(1, Math.Max(line.High, line.Received) * 1.15);
        float X(double v) => trackX + (float)(v / max) * trackW;
        var track = UiKit.Place(row, "Track", new Vector2(0f, 1f), new Vector2(trackX, -14), new Vector2(trackW, 28), new Vector2(0f, 1f));
        UiKit.AddImage(track, Sprite.White, new Color(1, 1, 1, 0.08f));
        var band = UiKit.Place(row, "Usual", new Vector2(0f, 1f), new Vector2(X(line.Low), -14), new Vector2(Math.Max(4, X(line.High) - X(line.Low)), 28), new Vector2(0f, 1f));
        UiKit.AddImage(band, Sprite.White, new Color(1, 1, 1, 0.22f));
        var bar = UiKit.Place(row, "Received", new Vector2(0f, 1f), new Vector2(trackX, -20), new Vector2(Math.Max(3, X(line.Received) - trackX), 16), new Vector2(0f, 1f));
        UiKit.AddImage(bar, Sprite.White, line.Tier.color);
        var tick = UiKit.Place(row, "Predicted", new Vector2(0f, 1f), new Vector2(X(line.Expected) - 3, -6), new Vector2(6, 44), new Vector2(0f, 1f));
        UiKit.AddImage(tick, Sprite.White, Color.White);
        var sentence = UiKit.AddLabel(UiKit.Place(row, "Sentence", new Vector2(0f, 1f), new Vector2(0, -60), new Vector2(940, 64), new Vector2(0f, 1f)),
            LuckSentence(line), 26, UiTheme.Text, TextAnchor.MiddleLeft);
        sentence.Wrap = true;
    }

    /// <summary>"You found 4 mythical items; the odds predicted 3.2 (1–6 is usual)".</summary>
    public static string LuckSentence(TierLuckLine line) =>
        string.Format(NumberText.Current, Translations.Translate("Book/LuckSentence"), line.Received,
            line.Tier.locName.GetCurrentTranslation(), CollectionBook.Expected(line.Expected, NumberText.Current), line.Low, line.High);

    /// <summary>Money spent on crates against the value of their drops, at up to 24 points of the kept history: a pair
    /// of columns each (spent in grey, value in green, told apart by their place and a pattern of height, not colour alone).</summary>
    private static void MoneyChart(Node content, List<(double Spent, double Value)> points, Statistics statistics)
    {
        var box = content.CreateChild("MoneyChart");
        box.AddComponent<LayoutElement>().PreferredHeight = 360;
        UiKit.AddImage(box, UiSprites.Panel(20, UiTheme.InsetFill, UiTheme.InsetBorder, 2));
        int n = Math.Min(24, points.Count);
        double max = Math.Max(1, points.Max(p => Math.Max(p.Spent, p.Value)));
        const float left = 30, width = 880, height = 240, bottom = 70;
        float slot = width / Math.Max(1, n);
        for (int i = 0; i < n; i++)
        {
            var (spent, value) = points[(int)((long)i * (points.Count - 1) / Math.Max(1, n - 1))];
            float hs = (float)(spent / max) * height, hv = (float)(value / max) * height;
            var s = UiKit.Place(box, "Spent", new Vector2(0f, 0f), new Vector2(left + i * slot, bottom), new Vector2(slot * 0.42f, Math.Max(2, hs)), new Vector2(0f, 0f));
            UiKit.AddImage(s, Sprite.White, new Color(0.62f, 0.66f, 0.78f, 1f));
            var v = UiKit.Place(box, "Value", new Vector2(0f, 0f), new Vector2(left + i * slot + slot * 0.46f, bottom), new Vector2(slot * 0.42f, Math.Max(2, hv)), new Vector2(0f, 0f));
            UiKit.AddImage(v, Sprite.White, Color.FromHex(UiTheme.MoneyGreen));
        }
        var legend = UiKit.AddLabel(UiKit.Place(box, "Legend", new Vector2(0f, 0f), new Vector2(30, 12), new Vector2(900, 50), new Vector2(0f, 0f)),
            string.Format(NumberText.Current, Translations.Translate("Book/MoneySentence"),
                ((float)statistics.MoneySpentOnCrates).FormatCurrency(true), ((float)statistics.ValueFromCrates).FormatCurrency(true)),
            26, UiTheme.Text, TextAnchor.MiddleLeft);
        legend.RichText = true;
        legend.Wrap = true;
    }
}
