/*
 * Gives dictionaries lookups with a fallback, get-or-insert and a text dump. The shorter overloads
 * pass default(V) on; SetDefault adds only when TryGetValue misses, so an existing value is kept.
 */
using System.Text;

namespace GameCommon.Collections;

public static class ExtendedIDictionary
{
    public static V? Get<K, V>(this IDictionary<K, V> dict, K key) => Get(dict, key, default(V));

    /// <summary>
    /// The fallback is returned but not stored; a key stored with null still yields null.
    /// </summary>
    public static V? Get<K, V>(this IDictionary<K, V> dict, K key, V? defaultValue) =>
        dict.TryGetValue(key, out var value) ? value : defaultValue;

    public static V? SetDefault<K, V>(this IDictionary<K, V> dict, K key) => SetDefault(dict, key, default(V)!);

    public static V SetDefault<K, V>(this IDictionary<K, V> dict, K key, V defaultValue)
    {
        if (dict.TryGetValue(key, out var value)) return value;
        dict.Add(key, defaultValue);
        return defaultValue;
    }

    /// <summary>
    /// The delegate runs only for a missing key, and before the Add, so nothing is stored if it
    /// throws.
    /// </summary>
    public static V SetDefault<K, V>(this IDictionary<K, V> dict, K key, Func<V> creater)
    {
        if (dict.TryGetValue(key, out var value)) return value;
        value = creater();
        dict.Add(key, value);
        return value;
    }

    public static V SetDefault<K, V>(this IDictionary<K, V> dict, K key, Func<K, V> creater)
    {
        if (dict.TryGetValue(key, out var value)) return value;
        value = creater(key);
        // Add throws if creater has already stored this key itself.
        dict.Add(key, value);
        return value;
    }

    /// <summary>Writes every pair of <paramref name="dictFrom"/> into <paramref name="dictTo"/>, replacing existing values.</summary>
    public static void AddRange<K, V>(this IDictionary<K, V> dictTo, IDictionary<K, V> dictFrom)
    {
        foreach (var pair in dictFrom) dictTo[pair.Key] = pair.Value;
    }

    /// <summary>
    /// Each pair ends with ';': a=1 and b=2 give {a:1;b:2;}, an empty dictionary {}.
    /// </summary>
    public static string GetDebugContent<K, V>(this IDictionary<K, V> dict)
    {
        var text = new StringBuilder("{");
        foreach (var pair in dict) text.Append(pair.Key).Append(':').Append(pair.Value).Append(';');
        return text.Append('}').ToString();
    }
}
