using Engine;

namespace GameCommon.Collections;

public static class ExtendedArray
{
    /// <summary>The same array when it already has <paramref name="newSize"/> items, else a truncated or padded copy.</summary>
    public static T[] Resize<T>(this T[]? array, int newSize)
    {
        if (array == null) return new T[newSize];
        if (array.Length == newSize) return array;
        var resized = new T[newSize];
        Array.Copy(array, resized, Math.Min(array.Length, newSize));
        return resized;
    }

    public static T? Get<T>(this T[]? array, int index) => Get(array, index, default(T));

    public static T? Get<T>(this T[]? array, int index, T? defaultValue)
    {
        if (array == null)
        {
            Debug.LogError("array is null");
            return defaultValue;
        }
        if (index < 0 || index >= array.Length)
        {
            Debug.LogError($"index out of range, index={index}, array.Length={array.Length}");
            return defaultValue;
        }
        return array[index];
    }
}
