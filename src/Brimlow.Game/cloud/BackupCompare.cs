using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>
/// Compares two save summaries before one replaces the other, and words the question the player is asked.
/// Progress is rank, items owned, crates opened, quests completed and money; a backup asks only when the cloud
/// copy is ahead on rank, items owned or crates opened (money and quests come and go in play), a restore always.
/// </summary>
public static class BackupCompare
{
    /// <summary>The figures, as summary field keys, in which <paramref name="replacing"/> has less than
    /// <paramref name="replaced"/>, in the order rank, items, crates, quests, money.</summary>
    public static IReadOnlyList<string> LessIn(BackupInfoJson replacing, BackupInfoJson replaced)
    {
        var less = new List<string>();
        if (replacing.playerLevel < replaced.playerLevel) less.Add("playerLevel");
        if (replacing.gunsOwn < replaced.gunsOwn) less.Add("gunsOwn");
        if (replacing.casesOpened < replaced.casesOpened) less.Add("casesOpened");
        if (replacing.questsCompleted < replaced.questsCompleted) less.Add("questsCompleted");
        if (replacing.money < replaced.money) less.Add("money");
        return less;
    }

    /// <summary>Whether backing <paramref name="local"/> up over <paramref name="cloud"/> must ask first: the cloud
    /// copy has a higher rank, more items owned or more crates opened.</summary>
    public static bool BackupAsks(BackupInfoJson local, BackupInfoJson? cloud) =>
        cloud != null && (cloud.playerLevel > local.playerLevel || cloud.gunsOwn > local.gunsOwn || cloud.casesOpened > local.casesOpened);

    /// <summary>The culture of the game's language (dates and numbers in the language's form).</summary>
    public static CultureInfo LanguageCulture()
    {
        try
        {
            return CultureInfo.GetCultureInfo(Localization.Current.CurrentLanguage);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.CurrentCulture;
        }
    }

    /// <summary>A translated format with its counted words resolved (<see cref="PluralText"/>), in the language's form.</summary>
    public static string Format(string key, params object?[] args) =>
        string.Format(LanguageCulture(), PluralText.Resolve(Translations.Translate(key), Localization.Current.CurrentLanguage, args), args);

    /// <summary>A date in the language's short form ("25 December 14:02", "25. Dezember 14:02"), or with the year
    /// ("25 December 2026 14:02") where it stands alone, as in the summary columns.</summary>
    public static string FormatDate(DateTime date, bool withYear = false) =>
        date.ToString(Translations.Translate(withYear ? "CloudSave/DateFormatYear" : "CloudSave/DateFormat"), LanguageCulture());

    /// <summary>One side of a question: "rank 36, 332 items, 120 crates, 14 quests, $959,299", then ", saved
    /// 25 December 14:02" when <paramref name="savedAt"/> is given, or ", not saved yet" for <paramref name="unsaved"/>.</summary>
    public static string Describe(BackupInfoJson info, DateTime? savedAt, bool unsaved = false)
    {
        var text = Format("CloudSave/Side", info.playerLevel, info.gunsOwn, info.casesOpened, info.questsCompleted, info.money.FormatCurrency(false));
        if (savedAt is { } at) text += Format("CloudSave/SideSaved", FormatDate(at));
        else if (unsaved) text += Translations.Translate("CloudSave/SideNotSaved");
        return text;
    }

    /// <summary>The question: "{replaced side} — will be replaced by {replacing side}", then what would be lost.</summary>
    public static string Question(string questionKey, string replacedSide, string replacingSide, BackupInfoJson replacing, BackupInfoJson replaced)
    {
        var text = string.Format(LanguageCulture(), Translations.Translate(questionKey), replacedSide, replacingSide);
        var less = LessIn(replacing, replaced);
        if (less.Count > 0)
            text += "\n\n" + string.Format(LanguageCulture(), Translations.Translate("CloudSave/Question/Less"),
                string.Join(", ", less.Select(k => Translations.Translate("CloudField/" + k))));
        return text;
    }

    /// <summary>When this device last saved: the newest of its save files on disk (local time), or null when it
    /// never saved. A save commits its files by renaming them into place, so each one carries the time of the save
    /// that wrote it and a failed save leaves the previous times; a save may write only some of the files.</summary>
    public static DateTime? LocalSavedAt(string saveFolder)
    {
        DateTime? newest = null;
        foreach (var name in PersistDataSerializer.SaveFileNames)
        {
            var path = Path.Combine(saveFolder, name);
            try
            {
                if (!File.Exists(path)) continue;
                var at = File.GetLastWriteTime(path);
                if (newest == null || at > newest) newest = at;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot read the time of `" + path + "`: " + e.Message);
            }
        }
        return newest;
    }
}
