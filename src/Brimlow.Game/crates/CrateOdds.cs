using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>
/// The odds of the previewed crate: for each tier it can drop, the chance on the next opening at the current luck
/// charge (from the roll's own weights), each listed item's own chance, and a line on the luck charge. It follows
/// the crate, the charge and the language, so the numbers move after every opening.
/// </summary>
public sealed class CrateOdds : Behaviour
{
    /// <summary>One tier's row: the pips, and the tier name with its chance.</summary>
    public sealed class Row
    {
        public required Node node;
        public required Image pips;
        public required Label text;
    }

    public CrateContentScroll? content;
    public List<Row> rows = new();
    public Label? textLuck;
    /// <summary>The chips' fill, which the tier names must read on.</summary>
    public Color chipFill = Color.FromHex(Brimlow.UI.UiTheme.InsetFill);

    private CaseBase? _shownCrate;
    private float _shownCharge = float.NaN;
    private string? _shownLanguage;
    private int _shownCells = -1;

    /// <summary>The tier chances shown now, in percent as shown (two decimals, adding up to 100).</summary>
    public List<(Rarity Tier, decimal Percent)> Shown { get; } = new();

    protected override void Update()
    {
        var crate = content?.ShownCrate;
        var generator = ProbabilityGenerator.instance;
        if (crate == null || generator == null || StorageService.instance == null) return;
        float charge = generator.Charge;
        string language = Localization.Current.CurrentLanguage;
        int cells = content!.SpawnedCells.Count;
        if (ReferenceEquals(crate, _shownCrate) && charge.Equals(_shownCharge) && language == _shownLanguage && cells == _shownCells) return;
        _shownCrate = crate;
        _shownCharge = charge;
        _shownLanguage = language;
        _shownCells = cells;
        Redraw(crate, generator);
    }

    private void Redraw(CaseBase crate, ProbabilityGenerator generator)
    {
        var chances = crate.TierChances(generator);
        // rarest first, as the roll orders them
        SortRarestFirst(chances);
        var values = new double[chances.Count];
        for (int i = 0; i < values.Length; i++) values[i] = chances[i].Chance;
        var percents = Percentages(values);
        Shown.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < chances.Count;
            row.node.SetActive(used);
            if (!used) continue;
            var tier = chances[i].Tier;
            Shown.Add((tier, percents[i]));
            TierCue.Apply(row.pips, tier, 12f);
            // the name in a shade of the tier colour that reads on the chip (the pips keep the colour itself)
            row.text.Text = tier.locName.GetCurrentTranslation().Paint(TierCue.ReadableOn(tier.color, chipFill)) + " " + FormatPercent(percents[i]);
        }
        if (textLuck != null)
        {
            string charge = FormatPercent((decimal)Math.Round(Math.Clamp(generator.Charge, 0f, 1f) * 100f));
            textLuck.Text = crate.usesIncreasesProbs
                ? string.Format(CultureInfo.InvariantCulture, Translations.Translate("Cases/LuckCharge"), charge)
                : Translations.Translate("Cases/LuckNone");
        }
        content!.ShowChances(crate, chances);
    }

    /// <summary>A percentage as the preview writes it: up to two decimals, with the language's decimal mark.</summary>
    public static string FormatPercent(decimal percent) => FormatPercent(percent, NumberText.Current);

    public static string FormatPercent(decimal percent, NumberFormatInfo format) => percent.ToString("0.##", format) + " %";

    /// <summary>A chance (0..1) as the item cells write it, with the language's decimal mark; "&lt;0.01 %" for a chance too small to show.</summary>
    public static string FormatChance(double chance) => FormatChance(chance, NumberText.Current);

    public static string FormatChance(double chance, NumberFormatInfo format)
    {
        double p = chance * 100d;
        if (p > 0d && p < 0.01d) return "<" + 0.01d.ToString("0.00", format) + " %";
        return p.ToString(p < 1d ? "0.00" : "0.0#", format) + " %";
    }

    // The preview's first show runs this code for the first time; plain loops in place of LINQ and a sort over
    // tuples keep that frame from compiling a dozen generic methods (about 10 ms of a cold start's frame).

    /// <summary>Tiers rarest first (a crate has a handful: an insertion sort; tiers have distinct steps).</summary>
    private static void SortRarestFirst(List<(Rarity Tier, double Chance)> chances)
    {
        var steps = new int[chances.Count];
        for (int i = 0; i < steps.Length; i++) steps[i] = TierCue.Step(chances[i].Tier);
        for (int i = 1; i < chances.Count; i++)
        {
            var entry = chances[i];
            int step = steps[i], j = i - 1;
            for (; j >= 0 && steps[j] < step; j--)
            {
                chances[j + 1] = chances[j];
                steps[j + 1] = steps[j];
            }
            chances[j + 1] = entry;
            steps[j + 1] = step;
        }
    }

    /// <summary>
    /// Chances (adding up to 1) as percentages with two decimals that add up to exactly 100: each is rounded down
    /// to the hundredth and the hundredths left over go to the largest remainders (the earlier of equal ones).
    /// </summary>
    public static List<decimal> Percentages(IReadOnlyList<double> chances)
    {
        int n = chances.Count;
        var result = new List<decimal>(n);
        double total = 0d;
        for (int i = 0; i < n; i++) total += chances[i];
        if (n == 0 || total <= 0d)
        {
            for (int i = 0; i < n; i++) result.Add(0m);
            return result;
        }
        var units = new long[n];
        var remainders = new double[n];
        long used = 0;
        for (int i = 0; i < n; i++)
        {
            double exact = chances[i] / total * 10000d;
            units[i] = (long)Math.Floor(exact);
            remainders[i] = exact - units[i];
            used += units[i];
        }
        // indices by remainder, largest first; equal remainders keep their order
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            int j = i - 1;
            for (; j >= 0 && remainders[order[j]] < remainders[i]; j--) order[j + 1] = order[j];
            order[j + 1] = i;
        }
        long left = Math.Max(0, 10000 - used);
        for (int k = 0; k < n && k < left; k++) units[order[k]]++;
        foreach (var u in units) result.Add(u / 100m);
        return result;
    }
}
