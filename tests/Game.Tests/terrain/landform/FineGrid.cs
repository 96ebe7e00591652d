using System.Numerics;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>
/// A reference for path lengths: the walkable ground of a navigation mesh sampled on a fine square grid, and the
/// shortest eight-way path over it (no cutting of blocked corners).
/// </summary>
internal sealed class FineGrid
{
    private readonly bool[] _open;
    private readonly int _side;
    private readonly float _cell;
    private readonly Vector2 _min;

    public FineGrid(NavmeshMap map, Vector2 min, float size, float cell)
    {
        (_min, _cell, _side) = (min, cell, (int)(size / cell));
        _open = new bool[_side * _side];
        for (int z = 0; z < _side; z++)
        for (int x = 0; x < _side; x++)
            _open[x + z * _side] = map.CanReach(Centre(x, z));
    }

    private Vector3 Centre(int x, int z) => new(_min.X + (x + 0.5f) * _cell, 0f, _min.Y + (z + 0.5f) * _cell);

    private int CellOf(Vector3 p) =>
        Math.Clamp((int)((p.X - _min.X) / _cell), 0, _side - 1) + Math.Clamp((int)((p.Z - _min.Y) / _cell), 0, _side - 1) * _side;

    /// <summary>The grid path's length between the cells of the two points; infinity when none joins them.</summary>
    public float ShortestLength(Vector3 from, Vector3 to)
    {
        int start = CellOf(from), goal = CellOf(to);
        if (!_open[start] || !_open[goal]) return float.PositiveInfinity;
        var cost = new Dictionary<int, float> { [start] = 0f };
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        var closed = new HashSet<int>();
        int gx = goal % _side, gz = goal / _side;
        while (queue.TryDequeue(out int at, out _))
        {
            if (at == goal) return cost[at] * _cell;
            if (!closed.Add(at)) continue;
            int x = at % _side, z = at / _side;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= _side || nz >= _side || !_open[nx + nz * _side]) continue;
                if (dx != 0 && dz != 0 && (!_open[nx + z * _side] || !_open[x + nz * _side])) continue;
                int n = nx + nz * _side;
                float g = cost[at] + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                if (cost.TryGetValue(n, out float known) && known <= g) continue;
                cost[n] = g;
                int ax = Math.Abs(nx - gx), az = Math.Abs(nz - gz);
                queue.Enqueue(n, g + Math.Max(ax, az) + (MathF.Sqrt(2f) - 1f) * Math.Min(ax, az));
            }
        }
        return float.PositiveInfinity;
    }
}
