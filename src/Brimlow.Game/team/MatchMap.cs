using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The map picture and name of the match (in the current language); hidden for an unknown map.</summary>
public sealed class MatchMap : Behaviour
{
    public Image? icon;
    public Label? textName;

    private string _shown = "";

    /// <summary>
    /// The name a map shows in the current language: the phrase "Map/" + its name in lower case with every run of
    /// other characters as one "_" ("Dune Bazaar" is "Map/dune_bazaar"), or the catalogue name when there is none.
    /// </summary>
    public static string DisplayName(string name)
    {
        string key = "Map/" + System.Text.RegularExpressions.Regex.Replace(name.ToLowerInvariant().Replace("'", ""), "[^a-z0-9]+", "_").Trim('_');
        var loc = Localization.Current;
        return loc.Has(key) ? loc.Translate(key) : name;
    }

    private Brimlow.Core.StorageService? _storage;

    protected override void Start()
    {
        _storage = Brimlow.Core.StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Retranslate;
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= Retranslate;
    }

    private void Retranslate()
    {
        if (_shown.Length > 0 && textName != null) textName.Text = DisplayName(_shown);
    }

    public bool IsShown => Node.ActiveSelf;

    public void ShowWithMap(string? name)
    {
        var storage = AssetStorage.instance;
        if (string.IsNullOrWhiteSpace(name) || storage == null || !storage.BattleMaps.TryGetValue(name, out var record))
        {
            Hide();
            return;
        }
        _shown = record.name;
        if (textName != null) textName.Text = DisplayName(record.name);
        Node.SetActive(false);
        var wanted = record.name;
        IconLoader.LoadAssetAsyncIfValid(Node.Host, record.refIcon, sprite =>
        {
            if (Node.IsDestroyed || _shown != wanted) return;
            if (icon != null) icon.Sprite = sprite;
            Node.SetActive(true);
        });
    }

    public void Hide()
    {
        _shown = "";
        Node.SetActive(false);
    }
}
