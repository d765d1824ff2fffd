namespace Brimlow.Ads;

/// <summary>A house promotion: one of the game's own crates.</summary>
public sealed record HouseCreative(string CrateName, string Title, string PictureAddress)
{
    /// <summary>The promotion's title for a crate, in the current language.</summary>
    public static string TitleOf(Catalogue.CaseBase crate) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Catalogue.Translations.Translate("Ads/Promo/Title"),
            Catalogue.Translations.GetCurrentTranslation(crate.item_name));
}
