using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>
/// The language row of the settings: shows the current language's name and opens the language popup. Choosing a
/// language switches the localisation service (every text it manages follows at once), then raises
/// <see cref="StorageService.OnLanguageRevalidate"/> so the pages that build their own texts redraw. The choice is
/// kept by the localisation service's own preference, not by the save records.
/// </summary>
public sealed class ButtonSelectLanguage : Behaviour
{
    public Label? textCurrentLanguage;

    /// <summary>The languages offered, in the order shown. Keys are the localisation service's language names.</summary>
    public List<LangEntry> langs = new();

    protected override void Start() => Redraw();

    /// <summary>Shows the current language's name; a language missing from <see cref="langs"/> leaves the old text.</summary>
    public void Redraw()
    {
        string current = Localization.Current.CurrentLanguage;
        foreach (var entry in langs)
        {
            if (!string.Equals(entry.Key, current, StringComparison.Ordinal)) continue;
            if (textCurrentLanguage != null) textCurrentLanguage.Text = entry.Name;
            return;
        }
        Log.Warning("No display name for the current language " + current + "; the language label keeps its text");
    }

    public void ShowLanguageSelectPopup()
    {
        var popup = PopupSelectLang.instance;
        if (popup == null)
        {
            Log.Warning("No language popup in the scene. Skip");
            return;
        }
        popup.Appear(langs, UpdateAppLang);
    }

    /// <summary>Switches the language, tells the pages, and redraws; runs in full even for the current language.</summary>
    public void UpdateAppLang(string newLangKey)
    {
        Localization.Current.CurrentLanguage = newLangKey;
        var storage = StorageService.instance;
        try
        {
            if (storage != null) storage.RaiseLanguageRevalidate();
            else Log.Warning("No StorageService to tell about the language change");
        }
        catch (Exception e)
        {
            // A page that fails to redraw must not keep the row on the old language's name.
            Log.Err("A language-revalidation listener failed: " + e);
        }
        Redraw();
    }
}
