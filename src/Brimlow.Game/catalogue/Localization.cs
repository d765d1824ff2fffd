using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Brimlow.Core;

namespace Brimlow.Catalogue;

/// <summary>
/// The translation tables: key → text per language, read from the files "&lt;lang&gt;.json" and
/// "&lt;lang&gt;.&lt;part&gt;.json" of one folder (all parts of a language are merged). The current
/// language is kept in the service's own preference file in the data folder, not in the save
/// records. A key the current language lacks shows as the key itself and is logged once.
/// </summary>
public sealed class Localization
{
    public const string DEFAULT_LANGUAGE = "en";
    public const string PREFERENCE_FILE = "language.pref";

    // Only for code that runs without any game (tools, tests of the tables); a game keeps its tables on its host.
    private static Localization? s_withoutGame;
    private readonly Dictionary<string, Dictionary<string, string>> _tables;
    private readonly ConcurrentDictionary<(string, string), byte> _reportedMissing = new();
    private readonly string? _preferencePath;
    private Dictionary<string, string> _table;
    private string _language;

    /// <summary>
    /// The live tables the translation functions read: the running game's (kept on its host, see
    /// <see cref="GameRuntime.Host"/>); an empty English table until one is loaded.
    /// </summary>
    public static Localization Current
    {
        get => Peek() ?? Store(Empty());
        set => Store(value);
    }

    private static Localization? Peek() =>
        GameRuntime.Host is { } host ? host.Services.Get<Localization>() : s_withoutGame;

    private static Localization Store(Localization value)
    {
        if (GameRuntime.Host is { } host) host.Services.Set(value);
        else s_withoutGame = value;
        return value;
    }

    private static Localization Empty() => new(new Dictionary<string, Dictionary<string, string>>(), null, DEFAULT_LANGUAGE);

    /// <summary>Whether tables were loaded (not the empty stand-in).</summary>
    public bool IsEmpty => _tables.Count == 0;

    /// <summary>Loads the game's tables into <see cref="Current"/> unless tables are already there.</summary>
    public static Localization EnsureLoaded()
    {
        var current = Peek();
        return current == null || current.IsEmpty ? Store(LoadDefault()) : current;
    }

    /// <summary>The folder the game's translation tables ship in.</summary>
    /// <summary>The language to start in while the player has chosen none: the desktop host gives the system's
    /// ("de" for LANG=de_DE); English when it is unset or not one of ours.</summary>
    public static string? SystemLanguage { get; set; }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "lang");

    private Localization(Dictionary<string, Dictionary<string, string>> tables, string? preferencePath, string language)
    {
        _tables = tables;
        _preferencePath = preferencePath;
        _language = tables.ContainsKey(language) ? language : DEFAULT_LANGUAGE;
        _table = tables.TryGetValue(_language, out var t) ? t : new Dictionary<string, string>();
    }

    /// <summary>The language keys on offer ("en", "ru", "de"), English first, then in name order.</summary>
    public IReadOnlyList<string> Languages =>
        _tables.Keys.OrderBy(k => k == DEFAULT_LANGUAGE ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal).ToList();

    /// <summary>The current language; setting it switches every lookup at once and stores the choice.</summary>
    public string CurrentLanguage
    {
        get => _language;
        set
        {
            if (!_tables.TryGetValue(value, out var table))
            {
                Log.Warning("Unknown language " + value + "; keeping " + _language);
                return;
            }
            _language = value;
            _table = table;
            SavePreference();
        }
    }

    /// <summary>The current language's text for <paramref name="key"/>, or the key itself when it has none.</summary>
    public string Translate(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        if (_table.TryGetValue(key, out var text)) return text;
        if (_reportedMissing.TryAdd((_language, key), 0))
            Log.Warning("Missing translation of " + key + " in " + _language);
        return key;
    }

    /// <summary>Whether the current language has a text for the key.</summary>
    public bool Has(string key) => _table.ContainsKey(key);

    /// <summary>Whether a language has a text for the key.</summary>
    public bool Has(string language, string key) => _tables.TryGetValue(language, out var t) && t.ContainsKey(key);

    /// <summary>Every key of one language.</summary>
    public IReadOnlyCollection<string> KeysOf(string language) =>
        _tables.TryGetValue(language, out var t) ? t.Keys : Array.Empty<string>();

    /// <summary>
    /// Reads every table in <paramref name="folder"/>, then the stored language from
    /// <paramref name="preferencePath"/> (English when there is none or it names an unknown language).
    /// A table that cannot be read is logged and left out.
    /// </summary>
    public static Localization Load(string folder, string? preferencePath)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                string lang = Path.GetFileName(file).Split('.')[0];
                if (!tables.TryGetValue(lang, out var table)) tables[lang] = table = new Dictionary<string, string>(StringComparer.Ordinal);
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String) continue;
                        if (!table.TryAdd(p.Name, p.Value.GetString()!))
                            Log.Warning("Translation of " + p.Name + " in " + lang + " is given twice; " + Path.GetFileName(file) + " is ignored for it");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
                {
                    Log.Err("Cannot read translation table " + file + ": " + e.Message);
                }
            }
        }
        else
        {
            Log.Err("No translation tables in " + folder);
        }
        return new Localization(tables, preferencePath, ReadPreference(preferencePath));
    }

    /// <summary>The game's tables, with the preference file in the data folder.</summary>
    public static Localization LoadDefault() =>
        Load(ContentFolder, Path.Combine(GamePaths.DataFolder, PREFERENCE_FILE));

    private static string ReadPreference(string? path)
    {
        string first = SystemLanguage ?? DEFAULT_LANGUAGE;
        if (path == null) return first;
        try
        {
            if (!File.Exists(path)) return first;
            string lang = File.ReadAllText(path, Encoding.UTF8).Trim();
            return lang.Length == 0 ? first : lang;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the language preference: " + e.Message);
            return DEFAULT_LANGUAGE;
        }
    }

    private void SavePreference()
    {
        if (_preferencePath == null) return;
        string tmp = _preferencePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_preferencePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(_language);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _preferencePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot store the language preference: " + e.Message);
        }
    }
}
