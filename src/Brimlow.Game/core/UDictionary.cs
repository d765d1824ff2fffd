namespace Brimlow.Core;

/// <summary>
/// A map that scene data stores as two parallel lists, keys and values. After loading, the map is
/// rebuilt from the lists in order (a repeated key keeps the later value) and the lists are
/// dropped; before storing, the lists are rebuilt from the map.
/// </summary>
public sealed class UDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    public UDictionary() { }

    public UDictionary(IEnumerable<KeyValuePair<TKey, TValue>> pairs)
    {
        foreach (var (k, v) in pairs) this[k] = v;
    }

    /// <summary>Rebuilds the map from the two lists and drops the lists.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++) this[keys[i]] = values[i];
        keys = new List<TKey>();
        values = new List<TValue>();
    }

    /// <summary>Rebuilds the two lists from the map.</summary>
    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(Keys);
        values = new List<TValue>(Values);
    }
}
