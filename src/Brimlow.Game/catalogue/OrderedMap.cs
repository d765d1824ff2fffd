using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Brimlow.Catalogue;

/// <summary>
/// A read-only map from record name to record that iterates in insertion order (the catalogue's
/// order). Lookups are by hash; adding a name twice fails.
/// </summary>
public sealed class OrderedMap<T> : IReadOnlyDictionary<string, T> where T : class
{
    private readonly Dictionary<string, int> _index;
    private readonly List<KeyValuePair<string, T>> _entries;

    public OrderedMap(int capacity = 0)
    {
        _index = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
        _entries = new List<KeyValuePair<string, T>>(capacity);
    }

    public static readonly OrderedMap<T> Empty = new();

    public int Count => _entries.Count;

    /// <summary>Adds a record under its name; false (and nothing changes) when the name is taken.</summary>
    internal bool TryAdd(string key, T value)
    {
        if (!_index.TryAdd(key, _entries.Count)) return false;
        _entries.Add(new KeyValuePair<string, T>(key, value));
        return true;
    }

    public T this[string key] => _index.TryGetValue(key, out var i)
        ? _entries[i].Value
        : throw new KeyNotFoundException($"no catalogue record named '{key}'");

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        if (_index.TryGetValue(key, out var i)) { value = _entries[i].Value; return true; }
        value = null;
        return false;
    }

    /// <summary>The record at a position in catalogue order.</summary>
    public T At(int position) => _entries[position].Value;

    public IEnumerable<string> Keys { get { foreach (var e in _entries) yield return e.Key; } }

    public IEnumerable<T> Values { get { foreach (var e in _entries) yield return e.Value; } }

    public List<KeyValuePair<string, T>>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<KeyValuePair<string, T>> IEnumerable<KeyValuePair<string, T>>.GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _entries.GetEnumerator();
}
