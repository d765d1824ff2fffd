using System.Globalization;
using Brimlow.Engine.UI;

namespace Brimlow.Catalogue;

/// <summary>The money text.</summary>
public static class MoneyFormatterExt
{
    /// <summary>
    /// "$" (when asked for) and the whole part in plain digits without grouping, at every amount (the exact value of
    /// the single-precision whole part: 12345678 stays 12345678, never 1.234568E+07); with decimals, the cents follow
    /// as underlined raised two digits.
    /// </summary>
    public static string FormatCurrency(this float price, bool withDecimals, bool withCurrency = true)
    {
        var (whole, c) = Shown(price);
        string digits = float.IsFinite(whole) ? new System.Numerics.BigInteger(whole).ToString(CultureInfo.InvariantCulture) : whole.ToString("G7", CultureInfo.InvariantCulture);
        string text = (withCurrency ? "$" : string.Empty) + digits;
        if (!withDecimals) return text;
        return text + "<u><sup>" + c.ToString("00", CultureInfo.InvariantCulture) + "</sup></u>";
    }

    /// <summary>The whole part and the cents the money text shows for an amount (both rounded down).</summary>
    public static (float Whole, int Cents) Shown(float amount)
    {
        float whole = MathF.Floor(amount);
        float cents = MathF.Floor((amount - whole) * 100f);
        return (whole, float.IsFinite(cents) ? Math.Clamp((int)cents, 0, 99) : 0);
    }
}

/// <summary>
/// Paying a price. The money text rounds amounts down to the cent, so a balance and a price can show the same
/// "$1.83" while the price is 1.8381. A price is therefore paid as shown: the player can pay when the balance, in
/// whole cents as shown, is at least the price in whole cents as shown, and is charged the price rounded down to
/// whole cents (never more than the balance). A shown balance that is at least the shown price is always enough.
/// </summary>
public static class MoneyRules
{
    /// <summary>Whether a balance pays a price, compared as the money text shows both.</summary>
    public static bool CanPay(float money, float price)
    {
        if (float.IsNaN(price) || float.IsPositiveInfinity(price)) return false;
        if (price <= 0f) return true;
        var (mw, mc) = MoneyFormatterExt.Shown(money);
        var (pw, pc) = MoneyFormatterExt.Shown(price);
        return mw > pw || (mw == pw && mc >= pc);
    }

    /// <summary>What a purchase takes from a balance that can pay it: the price in whole cents as shown, at most the
    /// balance (which may lie a hair under the shown cents in single precision).</summary>
    public static float Charge(float money, float price)
    {
        if (!float.IsFinite(price) || price <= 0f) return 0f;
        var (pw, pc) = MoneyFormatterExt.Shown(price);
        // The nearest single-precision value to the shown cents may lie a hair under them (1 + 0.83f, 999.98f), and the
        // money text, which rounds down, would then show the charge a cent lower: step up to the first value that shows
        // as the price does.
        float charged = (float)((pw * 100.0 + pc) / 100.0);
        for (int i = 0; i < 8 && MoneyFormatterExt.Shown(charged) != (pw, pc); i++) charged = MathF.BitIncrement(charged);
        return Math.Clamp(charged, 0f, Math.Max(0f, money));
    }
}

/// <summary>
/// Numbers with a fraction in our own texts (the odds) take the language's decimal mark: "0.03" in English,
/// "0,03" in German and Russian.
/// </summary>
public static class NumberText
{
    private static readonly NumberFormatInfo s_comma = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "\u00A0", PercentDecimalSeparator = "," };

    /// <summary>The number format of a language ("de" and "ru" write a decimal comma; others the point).</summary>
    public static NumberFormatInfo Of(string? language) => language is "de" or "ru" ? s_comma : NumberFormatInfo.InvariantInfo;

    /// <summary>The number format of the current language.</summary>
    public static NumberFormatInfo Current => Of(Localization.Current.CurrentLanguage);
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

/// <summary>
/// Counted words in translated texts. A token <c>{0|match|matches}</c> in a format becomes the form of the word for
/// the number given as argument 0: English and German have one form for 1 and one for any other number; Russian
/// has three (1, 21 матч; 2-4, 22 матча; 5-20, 11-14 матчей; fractions take the second). Missing forms fall back
/// to the last one given. Resolve the tokens first, then format the text as usual.
/// </summary>
public static class PluralText
{
    /// <summary>The format with every plural token replaced by its form for the number of its argument (an argument
    /// that is no number, or is missing, takes the last form).</summary>
    public static string Resolve(string format, string language, IReadOnlyList<object?> args)
    {
        if (format.IndexOf('|') < 0) return format;
        var sb = new System.Text.StringBuilder(format.Length);
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i);
            if (open < 0) break;
            int close = format.IndexOf('}', open + 1);
            if (close < 0) break;
            string inner = format.Substring(open + 1, close - open - 1);
            int bar = inner.IndexOf('|');
            if (bar > 0 && int.TryParse(inner.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                var forms = inner[(bar + 1)..].Split('|');
                double? n = index < args.Count ? NumberOf(args[index]) : null;
                sb.Append(format, i, open - i).Append(forms[Math.Min(FormIndex(language, n), forms.Length - 1)]);
            }
            else sb.Append(format, i, close + 1 - i);
            i = close + 1;
        }
        sb.Append(format, i, format.Length - i);
        return sb.ToString();
    }

    /// <summary>Which form a number takes: 0 singular, 1 plural (Russian: 1 few, 2 many); null takes the last.</summary>
    public static int FormIndex(string language, double? number)
    {
        if (number is not { } v || !double.IsFinite(v)) return int.MaxValue;
        v = Math.Abs(v);
        bool whole = v == Math.Floor(v);
        if (language.StartsWith("ru", StringComparison.OrdinalIgnoreCase))
        {
            if (!whole) return 1;
            long n = (long)v;
            if (n % 10 == 1 && n % 100 != 11) return 0;
            if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return 1;
            return 2;
        }
        return whole && v == 1 ? 0 : 1;
    }

    private static double? NumberOf(object? arg)
    {
        switch (arg)
        {
            case null: return null;
            case string s:
            {
                // painted numbers ("<color=#FFD34D>5</color>"): the text between the tags
                var plain = new System.Text.StringBuilder(s.Length);
                bool tag = false;
                foreach (char c in s)
                {
                    if (c == '<') tag = true;
                    else if (c == '>') tag = false;
                    else if (!tag) plain.Append(c);
                }
                return double.TryParse(plain.ToString().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
            }
            case IConvertible c when arg is not bool and not char:
                try { return c.ToDouble(CultureInfo.InvariantCulture); }
                catch (FormatException) { return null; }
                catch (InvalidCastException) { return null; }
            default: return null;
        }
    }
}
