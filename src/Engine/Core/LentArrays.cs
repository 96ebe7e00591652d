namespace Engine;

/// <summary>
/// Arrays lent for the copy a call iterates while what it copied may change. They are kept for the thread and
/// never trimmed, as the shared pool's are after a full collection, so a steady frame makes none; a call made
/// from inside another takes an array of its own.
/// </summary>
internal static class LentArrays<T>
{
    [ThreadStatic] private static Stack<T[]>? _free;

    public static T[] Rent(int length)
    {
        if (_free is { Count: > 0 } free)
        {
            var kept = free.Pop();
            if (kept.Length >= length) return kept;
        }
        return new T[Math.Max(length, 8)];
    }

    public static void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        (_free ??= new Stack<T[]>()).Push(array);
    }
}
