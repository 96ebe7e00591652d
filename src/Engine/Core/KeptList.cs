namespace Engine;

/// <summary>
/// A working list kept for a search that runs many times a frame. It is taken out while in use, so a search
/// started from inside another (a callback that asks again) makes a list of its own instead of emptying this one.
/// </summary>
internal static class KeptList
{
    public static List<T> Take<T>(ref List<T>? kept)
    {
        var list = kept ?? [];
        kept = null;
        return list;
    }

    public static void Give<T>(ref List<T>? kept, List<T> list)
    {
        list.Clear();
        kept = list;
    }
}
