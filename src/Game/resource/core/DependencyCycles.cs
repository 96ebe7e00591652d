using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// A dependency map must be free of cycles, or bundle loads and patch-size sums would recurse for ever.
/// Each edge that closes a cycle is dropped with an error naming the cycle.
/// </summary>
internal static class DependencyCycles
{
    public static void Break(Dictionary<string, List<string>> map)
    {
        var state = new Dictionary<string, bool>(); // false: on the current path, true: done
        var path = new List<string>();
        foreach (var start in map.Keys.ToArray()) Visit(start, map, state, path);
    }

    private static void Visit(string node, Dictionary<string, List<string>> map, Dictionary<string, bool> state, List<string> path)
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
                    var cycle = path.Skip(path.IndexOf(next)).Append(next);
                    Debug.LogError("[Resource] Dependency cycle dropped: " + string.Join(" -> ", cycle));
                    list.RemoveAt(i--);
                    continue;
                }
                Visit(next, map, state, path);
            }
        }
        path.RemoveAt(path.Count - 1);
        state[node] = true;
    }
}
