using System.Diagnostics.CodeAnalysis;

namespace GameCommon.Collections;

/// <summary>
/// Sequence operations of the client's own code. Eager operations release the source's enumeration
/// when they end, also when a callback throws.
/// </summary>
public static class ExtendedEnumerable
{
    public static void ForEach<T>(this IEnumerable<T>? collection, Action<T> action)
    {
        if (collection == null) return;
        foreach (var item in collection) action(item);
    }

    /// <summary>Lazy: <paramref name="action"/> runs item by item as the consumer advances, afresh on each enumeration.</summary>
    public static IEnumerable<R> MapTo<T, R>(this IEnumerable<T>? collection, Func<T, R> action)
    {
        if (collection == null) yield break;
        foreach (var item in collection) yield return action(item);
    }

    /// <summary>Lazy: the items for which <paramref name="action"/> is true, in order.</summary>
    public static IEnumerable<T> Filter<T>(this IEnumerable<T>? collection, Func<T, bool> action)
    {
        if (collection == null) yield break;
        foreach (var item in collection)
        {
            if (action(item)) yield return item;
        }
    }

    [return: NotNullIfNotNull(nameof(collection))]
    public static T[]? ToArray<T>(this IEnumerable<T>? collection)
    {
        if (collection == null) return null;
        var list = new List<T>();
        foreach (var item in collection) list.Add(item);
        return list.ToArray();
    }

    public static List<T> ToList<T>(this IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var list = new List<T>();
        foreach (var item in collection) list.Add(item);
        return list;
    }

    public static HashSet<T> ToHashSet<T>(this IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var set = new HashSet<T>();
        foreach (var item in collection) set.Add(item);
        return set;
    }

    /// <summary>A new array sorted with <paramref name="comparison"/> (unstable); the source is unchanged.</summary>
    public static T[] Sort<T>(this IEnumerable<T> collection, Comparison<T> comparison)
    {
        var items = ToArray(collection) ?? throw new ArgumentNullException(nameof(collection));
        Array.Sort(items, comparison);
        return items;
    }

    /// <summary>The items sorted by their keys with the key type's default ordering (unstable).</summary>
    public static T[] OrderBy<T, K>(this IEnumerable<T> collection, Func<T, K> key)
    {
        var items = ToArray(collection) ?? throw new ArgumentNullException(nameof(collection));
        var keys = ToArray(MapTo(collection, key))!;
        Array.Sort(keys, items);
        return items;
    }

    /// <summary>The item with the largest key; T's default for an empty source.</summary>
    public static T? Max<T, K>(this IEnumerable<T> collection, Func<T, K> key)
    {
        var sorted = OrderBy(collection, key);
        return sorted.Length == 0 ? default : sorted[^1];
    }

    /// <summary>The item with the smallest key; T's default for an empty source.</summary>
    public static T? Min<T, K>(this IEnumerable<T> collection, Func<T, K> key)
    {
        var sorted = OrderBy(collection, key);
        return sorted.Length == 0 ? default : sorted[0];
    }

    /// <summary>Running maximum that starts from T's default, so the comparison must order the default below every item.</summary>
    public static T? Max<T>(this IEnumerable<T> collection, Comparison<T?> comparison)
    {
        T? running = default;
        foreach (var item in collection)
        {
            if (comparison(running, item) < 0) running = item;
        }
        return running;
    }

    /// <summary>Running minimum that starts from T's default, so the comparison must order the default above every item.</summary>
    public static T? Min<T>(this IEnumerable<T> collection, Comparison<T?> comparison)
    {
        T? running = default;
        foreach (var item in collection)
        {
            if (comparison(item, running) < 0) running = item;
        }
        return running;
    }

    public static int Count<T>(this IEnumerable<T> collection)
    {
        int count = 0;
        foreach (var _ in collection) count++;
        return count;
    }

    public static int Count<T>(this IEnumerable<T> collection, Func<T, bool> action)
    {
        int count = 0;
        foreach (var item in collection)
        {
            if (action(item)) count++;
        }
        return count;
    }

    public static bool Any<T>(this IEnumerable<T> collection, Func<T, bool> action)
    {
        foreach (var item in collection)
        {
            if (action(item)) return true;
        }
        return false;
    }

    public static bool All<T>(this IEnumerable<T> collection, Func<T, bool> action)
    {
        foreach (var item in collection)
        {
            if (!action(item)) return false;
        }
        return true;
    }

    public static T FirstOrDefault<T>(this IEnumerable<T> collection, T defaultValue)
    {
        foreach (var item in collection) return item;
        return defaultValue;
    }

    public static T FirstOrDefault<T>(this IEnumerable<T> collection, Func<T, bool> predicate, T defaultValue)
    {
        foreach (var item in collection)
        {
            if (predicate(item)) return item;
        }
        return defaultValue;
    }

    public static double Sum(this IEnumerable<double> collection)
    {
        double sum = 0;
        foreach (var item in collection) sum += item;
        return sum;
    }

    public static double Sum(this IEnumerable<float> collection)
    {
        double sum = 0;
        foreach (var item in collection) sum += item;
        return sum;
    }

    public static long Sum(this IEnumerable<int> collection)
    {
        long sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    public static long Sum(this IEnumerable<long> collection)
    {
        long sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    public static long Sum(this IEnumerable<short> collection)
    {
        long sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    public static ulong Sum(this IEnumerable<ushort> collection)
    {
        ulong sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    public static ulong Sum(this IEnumerable<uint> collection)
    {
        ulong sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    public static ulong Sum(this IEnumerable<ulong> collection)
    {
        ulong sum = 0;
        foreach (var item in collection) sum = unchecked(sum + item);
        return sum;
    }

    /// <summary>0 for an empty sequence; the source is enumerated twice (count, then sum).</summary>
    public static float Average(this IEnumerable<float> collection)
    {
        int count = Count(collection);
        if (count == 0) return 0f;
        return (float)(Sum(collection) / count);
    }
}
