/*
 * Fills a label with the translation of its key, again on each language change and when storage
 * finishes loading. On sets the fields and applies at once, while Start applies again and
 * subscribes Apply to both events.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Progression;

/// <summary>A label that shows the translation of a key and follows language changes.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key = string.Empty;
    public bool upperCase;
    public Label? label;

    /// <summary>Puts a translated key on a label.</summary>
    public static LocalizedText On(Label label, string key, bool upperCase = false)
    {
        var t = label.Node.AddComponent<LocalizedText>();
        t.label = label;
        t.key = key;
        t.upperCase = upperCase;
        t.Apply();
        return t;
    }

    protected override void Start()
    {
        Apply();
        var storage = StorageService.instance;
        if (storage != null) storage.OnLanguageRevalidate += Apply;
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += Apply;
    }

    public void Apply()
    {
        // Without an assigned label, the one on the same node is used; with neither, or with an
        // empty key, the text stays untouched.
        var l = label ?? GetComponent<Label>();
        if (l == null || string.IsNullOrEmpty(key)) return;
        var text = Translations.Translate(key);
        l.Text = upperCase ? text.ToUpperInvariant() : text;
    }
}
