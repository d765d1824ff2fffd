using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Catalogue;

public class LocalizationTests
{
    [Fact]
    public void Missing_keys_show_the_key_and_are_logged_once_per_language()
    {
        using var host = new CatalogueTestHost();
        var loc = Localization.Load(Localization.ContentFolder, null);
        Localization.Current = loc;
        Assert.Equal("Factory New", SkinnedItemQuality.FactoryNew.GetCurrentTranslation());
        Assert.Equal("", ((SkinnedItemQuality)9).GetCurrentTranslation());
        Assert.Equal("", InventoryItem.Types.GradeTag.Usual.GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        Assert.Equal(1, host.Count(LogKind.Warning, "No/Such/Key"));
        loc.CurrentLanguage = "de";
        Assert.Equal("Fabrikneu", SkinnedItemQuality.FactoryNew.GetCurrentTranslation());
        Assert.Equal("No/Such/Key", new LocalizedString("No/Such/Key").GetCurrentTranslation());
        Assert.Equal(2, host.Count(LogKind.Warning, "No/Such/Key"));
    }

    [Fact]
    public void The_chosen_language_is_kept_in_its_own_preference_file()
    {
        using var host = new CatalogueTestHost();
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-lang-" + Guid.NewGuid().ToString("N"));
        string pref = Path.Combine(dir, Localization.PREFERENCE_FILE);
        try
        {
            var first = Localization.Load(Localization.ContentFolder, pref);
            Assert.Equal("en", first.CurrentLanguage);
            first.CurrentLanguage = "ru";
            first.CurrentLanguage = "xx"; // unknown: ignored
            Assert.Equal("ru", first.CurrentLanguage);
            var second = Localization.Load(Localization.ContentFolder, pref);
            Assert.Equal("ru", second.CurrentLanguage);
            Assert.Equal("Прямо с завода", second.Translate("Quality/FactoryNew"));
            File.WriteAllText(pref, "klingon");
            Assert.Equal("en", Localization.Load(Localization.ContentFolder, pref).CurrentLanguage);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Full_coloured_name_joins_model_and_paint_in_the_tier_colour()
    {
        using var host = new CatalogueTestHost();
        Localization.Current = Localization.Load(Localization.ContentFolder, null);
        var skin = Records.Skin<SkinnedKnife>("k", Records.Knife, 10f, paint: Records.Default);
        skin.item_model.item_name = "Model/crescent_blade";
        Assert.Equal("<color=#FF8000>Crescent Blade | Bare Steel</color>", skin.GetFullColoredName());
    }
}
