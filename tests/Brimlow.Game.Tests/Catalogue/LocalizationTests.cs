/*
 * Covers the lookup of translated texts, the stored language choice and the plural forms inside
 * them. The GetCurrentTranslation extensions read the static `Localization.Current`, so tests that
 * use them set it first, while tests that call `Translate` work on an instance of their own.
 * Plural tokens are resolved in a separate step that must come before string.Format.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Catalogue;

[Collection(GameCollection.Name)]
public class LocalizationTests
{
    [Fact]
    public void Missing_keys_show_the_key_and_are_logged_once_per_language()
    {
        using var host = new CatalogueTestHost();
        var loc = Localization.Load(Localization.ContentFolder, null);
        Localization.Current = loc;
        Assert.Equal("Factory New", SkinnedItemQuality.FactoryNew.GetCurrentTranslation());
        // A value outside the enum gives an empty text and does not throw.
        Assert.Equal("", ((SkinnedItemQuality)9).GetCurrentTranslation());
        // The usual grade has no label, so names can be joined without a special case for it.
        Assert.Equal("", InventoryItem.Types.GradeTag.Usual.GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        Assert.Equal(1, host.Count(LogKind.Warning, "No/Such/Key"));
        loc.CurrentLanguage = "de";
        Assert.Equal("Fabrikneu", SkinnedItemQuality.FactoryNew.GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        // The same key is logged again after the language changes, which brings the total to two;
        // repeats within one language add nothing.
        Assert.Equal(2, host.Count(LogKind.Warning, "No/Such/Key"));
    }

    [Fact]
    public void The_chosen_language_is_kept_in_its_own_preference_file()
    {
        using var host = new CatalogueTestHost();
        // The folder has a unique name and is not created here, so storing the choice has to
        // create it.
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-lang-" + Guid.NewGuid().ToString("N"));
        string pref = Path.Combine(dir, Localization.PREFERENCE_FILE);
        try
        {
            var first = Localization.Load(Localization.ContentFolder, pref);
            Assert.Equal("en", first.CurrentLanguage);
            first.CurrentLanguage = "ru";
            first.CurrentLanguage = "xx"; // unknown: ignored
            Assert.Equal("ru", first.CurrentLanguage);
            // A second instance shares nothing in memory with the first, so "ru" can only have
            // come from the file.
            var second = Localization.Load(Localization.ContentFolder, pref);
            Assert.Equal("ru", second.CurrentLanguage);
            Assert.Equal("Прямо с завода", second.Translate("Quality/FactoryNew"));
            // A stored language that does not exist falls back to English.
            File.WriteAllText(pref, "klingon");
            Assert.Equal("en", Localization.Load(Localization.ContentFolder, pref).CurrentLanguage);
        }
        finally
        {
            // If the test fails before the folder exists, an unguarded Delete would throw and hide
            // the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Full_coloured_name_joins_model_and_paint_in_the_tier_colour()
    {
        using var host = new CatalogueTestHost();
        Localization.Current = Localization.Load(Localization.ContentFolder, null);
        var skin = Records.Skin<SkinnedKnife>("k", Records.Knife, 10f, paint: Records.Default);
        // Gives the model a key that the shipped table translates; the paint half of the name
        // comes from the default paint.
        skin.item_model.item_name = "Model/crescent_blade";
        Assert.Equal("<color=#FF8000>Crescent Blade | Bare Steel</color>", skin.GetFullColoredName());
    }

    /// <summary>
    /// English and German use the first form for exactly 1 and the last for the rest, including 0
    /// and 1.5. Russian goes by the final digits: 1 and 21 take the first form, 2 and 34 the
    /// second, while 0, 5, 11, 12 and 111 take the third. The fraction 2.5 takes the second.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "Win 1 match")]
    [InlineData("en", 0, "Win 0 matches")]
    [InlineData("en", 2, "Win 2 matches")]
    [InlineData("en", 1.5, "Win 1.5 matches")]
    [InlineData("de", 1, "Gewinne 1 Match")]
    [InlineData("de", 3, "Gewinne 3 Matches")]
    [InlineData("ru", 1, "Выиграй 1 матч")]
    [InlineData("ru", 21, "Выиграй 21 матч")]
    [InlineData("ru", 2, "Выиграй 2 матча")]
    [InlineData("ru", 34, "Выиграй 34 матча")]
    [InlineData("ru", 5, "Выиграй 5 матчей")]
    [InlineData("ru", 11, "Выиграй 11 матчей")]
    [InlineData("ru", 12, "Выиграй 12 матчей")]
    [InlineData("ru", 111, "Выиграй 111 матчей")]
    [InlineData("ru", 0, "Выиграй 0 матчей")]
    [InlineData("ru", 2.5, "Выиграй 2.5 матча")]
    public void Counted_words_take_the_form_of_their_number(string language, double n, string expected)
    {
        string format = language switch
        {
            "ru" => "Выиграй {0} {0|матч|матча|матчей}",
            "de" => "Gewinne {0} {0|Match|Matches}",
            _ => "Win {0} {0|match|matches}",
        };
        // The number arrives wrapped in markup, and the colour code contains digits too; the 34 in
        // FFD34D must not be taken for the count.
        string painted = "<color=#FFD34D>" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>";
        // Resolving replaces only the plural token and keeps {0}. It must run first, because
        // string.Format throws on a token such as {0|match|matches}.
        string resolved = PluralText.Resolve(format, language, [painted]);
        Assert.Equal(expected, string.Format(System.Globalization.CultureInfo.InvariantCulture, resolved, n));
        // a plain number as the argument reads the same
        Assert.Equal(resolved, PluralText.Resolve(format, language, [n]));
    }

    [Fact]
    public void Plural_tokens_without_a_number_or_with_too_few_forms_take_the_last_form_and_leave_other_braces_alone()
    {
        Assert.Equal("{0} matches", PluralText.Resolve("{0} {0|match|matches}", "en", ["many"]));
        Assert.Equal("{0} matches", PluralText.Resolve("{0} {0|match|matches}", "en", []));
        // Seven calls for the third Russian form; with two given, the last one is used.
        Assert.Equal("{0} матча", PluralText.Resolve("{0} {0|матч|матча}", "ru", [7]));
        Assert.Equal("Open {0} × {1}", PluralText.Resolve("Open {0} × {1}", "en", [1, "x"]));
        // A token without its closing brace is left as it stands, and so is a placeholder with a
        // number format.
        Assert.Equal("{1:0.0} {0|a|b", PluralText.Resolve("{1:0.0} {0|a|b", "en", [1]));
    }

    /// <summary>The Russian texts address the player as «вы» throughout: no informal imperative or «ты» form.</summary>
    [Fact]
    public void Russian_texts_address_the_player_formally()
    {
        var loc = Localization.Load(Localization.ContentFolder, null);
        loc.CurrentLanguage = "ru";
        // A listed word counts only when it stands alone between a space, bracket, quote or text
        // edge and a following mark. "Открой" is found, but the formal "Откройте" is not, since
        // letters follow. Informal words missing from the list go unnoticed.
        var informal = new System.Text.RegularExpressions.Regex(
            @"(^|[\s«(])(Положи|Открой|Узнай|Нажми|Выбери|Найми|Получи|Сыграй|Продай|Забери|Посмотри|Смотри|Войди|Коснись|Собери|Возьми|ты|тебе|тебя|твой|твоя|твои|твоё|твоих)([\s,.!?:»)]|$)",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        // Keeps the key beside the text, so a failure shows which entry to change.
        var found = loc.KeysOf("ru").Select(k => (k, t: loc.Translate(k))).Where(p => informal.IsMatch(p.t)).Select(p => p.k + ": " + p.t).ToList();
        Assert.Empty(found);
    }
}
