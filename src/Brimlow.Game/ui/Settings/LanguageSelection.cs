using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>One language on offer: the localisation service's language key and the name shown for it.</summary>
public readonly record struct LangEntry(string Key, string Name);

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

/// <summary>The language popup: a freshly built list of language buttons each time it opens.</summary>
public sealed class PopupSelectLang : BaseSingletonBehaviour<PopupSelectLang>
{
    /// <summary>The list's container; its children are replaced on every <see cref="Appear"/>.</summary>
    public Node? langContainer;

    /// <summary>Makes one language button (the template).</summary>
    public Func<ButtonLang>? buttonLangTemplate;

    private PopupBase? _popupBase;

    private PopupBase? PopupBase => _popupBase ??= GetComponent<PopupBase>();

    /// <summary>Lists <paramref name="availableLangs"/> in their order and shows the popup; choosing one calls
    /// <paramref name="onSelect"/> with its key and closes the popup.</summary>
    public void Appear(IReadOnlyList<LangEntry> availableLangs, Action<string> onSelect)
    {
        if (langContainer == null || buttonLangTemplate == null || PopupBase == null)
        {
            Log.Warning("PopupSelectLang is not wired (container, template or popup missing). Skip");
            return;
        }
        var children = langContainer.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();

        void Handler(string key)
        {
            onSelect(key);
            Disappear();
        }

        foreach (var entry in availableLangs)
        {
            var button = buttonLangTemplate();
            button.Node.SetParent(langContainer);
            button.Init(entry, Handler);
        }
        PopupBase.Appear();
    }

    public void Disappear() => PopupBase?.Disappear();

    /// <summary>Whether the popup is shown (and not closing).</summary>
    public bool IsShown => PopupBase is { } p && p.IsVisible() && !p.IsClosing;
}

/// <summary>One entry of the language popup.</summary>
public sealed class ButtonLang : Behaviour
{
    public Label? textLang;

    /// <summary>Shown on the entry of the language in use (optional).</summary>
    public Node? markCurrent;

    private Action<string>? _onSelected;
    private string _langKey = string.Empty;

    public string LangKey => _langKey;

    public void Init(LangEntry entry, Action<string> onSelected)
    {
        _langKey = entry.Key;
        _onSelected = onSelected;
        if (textLang != null) textLang.Text = entry.Name;
        markCurrent?.SetActive(string.Equals(entry.Key, Localization.Current.CurrentLanguage, StringComparison.Ordinal));
    }

    /// <summary>Bound to the entry's tap.</summary>
    public void Select()
    {
        if (_onSelected == null)
        {
            Log.Warning("Language button " + _langKey + " was not initialised. Skip");
            return;
        }
        _onSelected(_langKey);
    }
}
