/*
 * Sets the label on its own node from a delegate, once at Start and again whenever storage signals
 * a language change. The delegate must be assigned before Start for the first pass to write
 * anything.
 */
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>A label whose text is a phrase: set again after the language changed.</summary>
public sealed class RetranslatedText : Behaviour
{
    public Func<string>? text;
    private Brimlow.Core.StorageService? _storage;

    protected override void Start()
    {
        Apply();
        _storage = Brimlow.Core.StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Apply;
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the instance kept at Start, even if the singleton has changed.
        if (_storage != null) _storage.OnLanguageRevalidate -= Apply;
    }

    public void Apply()
    {
        var label = Node.GetComponent<Brimlow.Engine.UI.Label>();
        if (label != null && text != null) label.Text = text();
    }
}
