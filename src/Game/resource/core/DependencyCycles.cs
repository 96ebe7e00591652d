using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// A dependency map must be free of cycles, or bundle loads and patch-size sums would recurse for ever.
/// Each edge that closes a cycle is dropped with an error naming the cycle.
/// </summary>
internal static class DependencyCycles
{
    /// <param name="file">The map's file as the log names it.</param>
    public static void Break(Dictionary<string, List<string>> map, string file) => Walk(map, cycle =>
    {
        Debug.LogError("[Resource] Dependency cycle dropped in " + file + ": " + string.Join(" -> ", cycle));
        return true;
    });

    /// <summary>The first cycle of the map as a path that ends where it starts, or null; the map is not changed.</summary>
    public static List<string>? Find(Dictionary<string, List<string>> map)
    {
        List<string>? found = null;
        Walk(map, cycle =>
        {
            found ??= cycle;
            return false;
        });
        return found;
    }

    /// <summary>Depth-first walk; <paramref name="onCycle"/> gets each closing path and says whether to drop its last edge.</summary>
    private static void Walk(Dictionary<string, List<string>> map, Func<List<string>, bool> onCycle)
    {
        var state = new Dictionary<string, bool>(); // false: on the current path, true: done
        var path = new List<string>();
        foreach (var start in map.Keys.ToArray()) Visit(start, map, state, path, onCycle);
    }

    private static void Visit(string node, Dictionary<string, List<string>> map, Dictionary<string, bool> state, List<string> path, Func<List<string>, bool> onCycle)
    {
        if (state.ContainsKey(node)) return;
        state[node] = false;
        path.Add(node);
        if (map.TryGetValue(node, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var next = list[i];
                if (state.TryGetValue(next, out bool done) && !done)
                {
                    if (onCycle(path.Skip(path.IndexOf(next)).Append(next).ToList())) list.RemoveAt(i--);
                    continue;
                }
                Visit(next, map, state, path, onCycle);
            }
        }
        path.RemoveAt(path.Count - 1);
        state[node] = true;
    }
}
