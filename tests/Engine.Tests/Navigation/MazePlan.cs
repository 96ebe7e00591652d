/*
 * Carves a maze in which each pair of cells is joined by exactly one route. Cell (x, z) lies at
 * block (2x + 1, 2z + 1), with wall blocks between and around the cells. The stack holds the way
 * back to cells that may still have unvisited neighbours.
 */
namespace Engine.Tests.Navigation;

/// <summary>A maze of (2n + 1)² unit blocks carved by a seeded depth-first walk; true marks a floor block.</summary>
public static class MazePlan
{
    /// <summary>
    /// Needs n of at least 1, as block (1, 1) must exist.
    /// </summary>
    public static bool[,] Carve(int n, int seed)
    {
        int size = 2 * n + 1;
        var open = new bool[size, size];
        var random = new Random(seed);
        var stack = new Stack<(int x, int z)>();
        var seen = new HashSet<(int, int)> { (0, 0) };
        open[1, 1] = true;
        stack.Push((0, 0));
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            var next = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }
                .Select(d => (x: x + d.Item1, z: z + d.Item2))
                .Where(c => c.x >= 0 && c.z >= 0 && c.x < n && c.z < n && !seen.Contains(c))
                .ToList();
            if (next.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var pick = next[random.Next(next.Count)];
            seen.Add(pick);
            open[2 * pick.x + 1, 2 * pick.z + 1] = true;
            // Opens the wall between the two cells: from (0, 0) to (1, 0) the cells are blocks (1,
            // 1) and (3, 1), and this is (2, 1).
            open[x + pick.x + 1, z + pick.z + 1] = true;
            stack.Push(pick);
        }
        return open;
    }
}
