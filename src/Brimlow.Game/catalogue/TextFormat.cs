using System.Globalization;
using Brimlow.Engine.UI;

namespace Brimlow.Catalogue;

/// <summary>The money text.</summary>
public static class MoneyFormatterExt
{
    /// <summary>
    /// "$" (when asked for) and the whole part as a single-precision number in the general format
    /// (exponent form from ten million up); with decimals, the cents follow as underlined raised
    /// two digits.
    /// </summary>
    public static string FormatCurrency(this float price, bool withDecimals, bool withCurrency = true)
    {
        float whole = MathF.Floor(price);
        string text = (withCurrency ? "$" : string.Empty) + whole.ToString("G7", CultureInfo.InvariantCulture);
        if (!withDecimals) return text;
        float fraction = price - whole;
        float cents = MathF.Floor(fraction * 100f);
        int c = float.IsFinite(cents) ? Math.Clamp((int)cents, 0, 99) : 0;
        return text + "<u><sup>" + c.ToString("00", CultureInfo.InvariantCulture) + "</sup></u>";
    }
}

public static class StringExt
{
    /// <summary>Wraps the text in a colour tag: "&lt;color=#RRGGBB&gt;" + text + "&lt;/color&gt;" (alpha ignored).</summary>
    public static string Paint(this string str, Color color) => "<color=#" + HexRgb(color) + ">" + str + "</color>";

    /// <summary>Six-digit upper-case hexadecimal RGB ("FF8800"): each channel times 255, rounded, kept within 0..255.</summary>
    public static string HexRgb(Color color) =>
        Channel(color.R).ToString("X2", CultureInfo.InvariantCulture) + Channel(color.G).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.B).ToString("X2", CultureInfo.InvariantCulture);

    private static int Channel(float v)
    {
        float scaled = v * 255f;
        if (float.IsNaN(scaled)) return 0;
        if (scaled >= 255f) return 255;
        if (scaled <= 0f) return 0;
        return (int)MathF.Round(scaled, MidpointRounding.ToEven);
    }
}

/// <summary>The translation functions: phrase, wear class and grade in the current language.</summary>
public static class Translations
{
    /// <summary>The current language's text of a phrase.</summary>
    public static string GetCurrentTranslation(this LocalizedString phrase) => Localization.Current.Translate(phrase.Key);

    /// <summary>The current language's text of a key.</summary>
    public static string Translate(string key) => Localization.Current.Translate(key);

    /// <summary>"Quality/FactoryNew" ... "Quality/BattleScarred"; empty for any other value.</summary>
    public static string GetCurrentTranslation(this SkinnedItemQuality quality) => quality switch
    {
        SkinnedItemQuality.FactoryNew => Translate("Quality/FactoryNew"),
        SkinnedItemQuality.MinimalWear => Translate("Quality/MinimalWear"),
        SkinnedItemQuality.FieldTested => Translate("Quality/FieldTested"),
        SkinnedItemQuality.WellWorn => Translate("Quality/WellWorn"),
        SkinnedItemQuality.BattleScarred => Translate("Quality/BattleScarred"),
        _ => string.Empty,
    };

    /// <summary>"Grade/StatTrak" or "Grade/Souvenir"; empty for the usual grade.</summary>
    public static string GetCurrentTranslation(this InventoryItem.Types.GradeTag grade) => grade switch
    {
        InventoryItem.Types.GradeTag.Stattrak => Translate("Grade/StatTrak"),
        InventoryItem.Types.GradeTag.Souvenir => Translate("Grade/Souvenir"),
        _ => string.Empty,
    };
}
