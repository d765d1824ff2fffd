using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>
/// The caption of an open button with what it costs: "OPEN $1.83" (the crate's price in the money text rule) or
/// "FAST 1" beside the fastspin icon. It follows the selected crate and the language.
/// </summary>
public sealed class OpenButtonCaption : Behaviour
{
    public Label? label;
    public ButtonOpenCrate? opener;

    /// <summary>Fastspins one fast opening costs.</summary>
    public const int FastspinCost = 1;

    private CaseBase? _crate;
    private float _price = float.NaN;
    private string? _language;

    protected override void Update()
    {
        if (label == null || opener == null) return;
        var crate = opener.SelectedCrate;
        float price = crate?.Price ?? 0f;
        string language = Localization.Current.CurrentLanguage;
        if (ReferenceEquals(crate, _crate) && price.Equals(_price) && language == _language && label.Text.Length > 0) return;
        _crate = crate;
        _price = price;
        _language = language;
        label.RichText = true;
        label.Text = Caption(opener.fastOpening, crate);
    }

    /// <summary>The caption for a crate (no crate: the bare verb).</summary>
    public static string Caption(bool fast, CaseBase? crate)
    {
        if (fast) return Translations.Translate("Cases/Fast").ToUpperInvariant() + " " + FastspinCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string verb = Translations.Translate("Cases/Open").ToUpperInvariant();
        return crate == null ? verb : verb + " " + MoneyFormatterExt.FormatCurrency(crate.Price, true, true);
    }
}
