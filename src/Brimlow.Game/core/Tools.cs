/*
 * Picks random elements through the game's shared random source and looks up dictionary keys with
 * a fallback for missing ones. The list and array overloads funnel into the read-only one, which
 * holds the null and empty checks.
 */
namespace Brimlow.Core;

public static class Tools
{
    /// <summary>One element at a uniformly random index; an empty list is the caller's error.</summary>
    public static T GetRandomElement<T>(IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("cannot pick from an empty list", nameof(list));
        // The result is used directly as an index, so Range must leave out its upper bound: three
        // elements give 0 to 2.
        return list[GameRuntime.Random.Range(0, list.Count)];
    }

    /// <summary>
    /// Without the cast this call would bind to itself and recurse endlessly.
    /// </summary>
    public static T GetRandomElement<T>(List<T> list) => GetRandomElement((IReadOnlyList<T>)list);

    public static T GetRandomElement<T>(T[] array) => GetRandomElement((IReadOnlyList<T>)array);
}

public static class DictionaryExt
{
    public static TValue GetOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> map, TKey key, TValue defaultValue)
        => map.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// For value types a miss gives the zero value, not null, so a stored 0 looks like a missing
    /// key.
    /// </summary>
    public static TValue? GetOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> map, TKey key)
        => map.TryGetValue(key, out var v) ? v : default;

    public static TValue GetOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue defaultValue) where TKey : notnull
        => map.TryGetValue(key, out var v) ? v : defaultValue;

    public static TValue? GetOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key) where TKey : notnull
        => map.TryGetValue(key, out var v) ? v : default;
}
