namespace Engine;

/// <summary>
/// Arrays lent for the copy a call iterates while what it copied may change. They are kept for the thread and
/// never trimmed, as the shared pool's are after a full collection, so a steady frame makes none; a call made
/// from inside another takes an array of its own.
/// </summary>
internal static class LentArrays<T>
{
    [ThreadStatic] private static Stack<T[]>? _free;

    // callbacks nest a few deep (an event raised from another's listener): as many arrays are made on first use, so
    // the first such nesting later makes none
    private const int MadeAhead = 4;
    private const int Least = 8;

    public static T[] Rent(int length)
    {
        var free = _free ??= MadeFirst();
        if (free.Count > 0)
        {
            var kept = free.Pop();
            if (kept.Length >= length) return kept;
            return new T[Math.Max(length, 2 * kept.Length)];
        }
        return new T[Math.Max(length, Least)];
    }

    private static Stack<T[]> MadeFirst()
    {
        var free = new Stack<T[]>(MadeAhead);
        for (var i = 0; i < MadeAhead; i++) free.Push(new T[Least]);
        return free;
    }

    public static void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        (_free ??= new Stack<T[]>()).Push(array);
    }
}
