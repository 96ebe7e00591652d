namespace GameCommon.Collections;

/// <summary>
/// Search of a list sorted ascending by an extracted key. Among equal keys the first is found; a miss
/// gives the complement of the insertion point.
/// </summary>
public static class ExtendedBinarySearch
{
    public const float eps = 1e-6f;

    public static int BinarySearch<T>(this IList<T> list, int key, Func<T, int> extract)
    {
        if (list == null) throw new ArgumentNullException(nameof(list), "list is null");
        int hi = LowerBound(list.Count, i => extract(list[i]) < key);
        return hi == list.Count || extract(list[hi]) != key ? ~hi : hi;
    }

    public static int BinarySearch<T>(this IList<T> list, float key, Func<T, float> extract)
    {
        if (list == null) throw new ArgumentNullException(nameof(list), "list is null");
        int hi = LowerBound(list.Count, i => extract(list[i]) < key);
        return hi == list.Count || !_IsEqual(extract(list[hi]), key) ? ~hi : hi;
    }

    public static int BinarySearch<T>(this T[] array, int key, Func<T, int> extract)
    {
        if (array == null) throw new ArgumentNullException(nameof(array), "list is null");
        int hi = LowerBound(array.Length, i => extract(array[i]) < key);
        return hi == array.Length || extract(array[hi]) != key ? ~hi : hi;
    }

    public static int BinarySearch<T>(this T[] array, float key, Func<T, float> extract)
    {
        if (array == null) throw new ArgumentNullException(nameof(array), "list is null");
        int hi = LowerBound(array.Length, i => extract(array[i]) < key);
        return hi == array.Length || !_IsEqual(extract(array[hi]), key) ? ~hi : hi;
    }

    public static bool _IsEqual(float a, float b)
    {
        float d = a - b;
        return d > -eps && d < eps;
    }

    private static int LowerBound(int count, Func<int, bool> isBelow)
    {
        int lo = -1, hi = count;
        while (lo + 1 != hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (isBelow(mid)) lo = mid;
            else hi = mid;
        }
        return hi;
    }
}
