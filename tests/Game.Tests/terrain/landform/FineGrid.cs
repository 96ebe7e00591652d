using System.Numerics;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>
/// A reference for path lengths: the walkable ground of a navigation mesh sampled on a fine square grid, the
/// shortest eight-way path over it (no cutting of blocked corners), and the any-angle path over it (Theta*: a
/// cell takes its parent's parent when it sees it over open cells), which a person walking takes.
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
            foreach (var (n, nx, nz, diagonal) in Steps(at))
            {
                float g = cost[at] + (diagonal ? MathF.Sqrt(2f) : 1f);
                if (cost.TryGetValue(n, out float known) && known <= g) continue;
                cost[n] = g;
                int ax = Math.Abs(nx - gx), az = Math.Abs(nz - gz);
                queue.Enqueue(n, g + Math.Max(ax, az) + (MathF.Sqrt(2f) - 1f) * Math.Min(ax, az));
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The any-angle path's length between the two points over the open cells; infinity when none joins them.</summary>
    public float AnyAngleLength(Vector3 from, Vector3 to)
    {
        int start = CellOf(from), goal = CellOf(to);
        if (!_open[start] || !_open[goal]) return float.PositiveInfinity;
        var a = Local(from);
        var b = Local(to);
        if (Sees(a, b)) return Vector2.Distance(a, b) * _cell;
        var cost = new Dictionary<int, float> { [start] = 0f };
        var parent = new Dictionary<int, int> { [start] = start };
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        var closed = new HashSet<int>();
        Vector2 Point(int cell) => cell == start ? a : cell == goal ? b : new Vector2(cell % _side + 0.5f, cell / _side + 0.5f);
        while (queue.TryDequeue(out int at, out _))
        {
            if (at == goal) return cost[at] * _cell;
            if (!closed.Add(at)) continue;
            int up = parent[at];
            foreach (var (n, _, _, _) in Steps(at))
            {
                if (closed.Contains(n)) continue;
                var p = Point(n);
                var (via, g) = Sees(Point(up), p) ? (up, cost[up] + Vector2.Distance(Point(up), p)) : (at, cost[at] + Vector2.Distance(Point(at), p));
                if (cost.TryGetValue(n, out float known) && known <= g) continue;
                cost[n] = g;
                parent[n] = via;
                queue.Enqueue(n, g + Vector2.Distance(p, b));
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The open cells one step from a cell, eight ways, without cutting a blocked corner.</summary>
    private IEnumerable<(int Cell, int X, int Z, bool Diagonal)> Steps(int at)
    {
        int x = at % _side, z = at / _side;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            if (dx == 0 && dz == 0) continue;
            int nx = x + dx, nz = z + dz;
            if (nx < 0 || nz < 0 || nx >= _side || nz >= _side || !_open[nx + nz * _side]) continue;
            if (dx != 0 && dz != 0 && (!_open[nx + z * _side] || !_open[x + nz * _side])) continue;
            yield return (nx + nz * _side, nx, nz, dx != 0 && dz != 0);
        }
    }

    private Vector2 Local(Vector3 p) => new((p.X - _min.X) / _cell, (p.Z - _min.Y) / _cell);

    /// <summary>Whether the straight line between two points, in cells, crosses open cells only (every cell it touches).</summary>
    private bool Sees(Vector2 from, Vector2 to)
    {
        int x = (int)MathF.Floor(from.X), z = (int)MathF.Floor(from.Y);
        int ex = (int)MathF.Floor(to.X), ez = (int)MathF.Floor(to.Y);
        float dx = to.X - from.X, dz = to.Y - from.Y;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tx = sx == 0 ? float.PositiveInfinity : ((sx > 0 ? x + 1 : x) - from.X) / dx;
        float tz = sz == 0 ? float.PositiveInfinity : ((sz > 0 ? z + 1 : z) - from.Y) / dz;
        float stepX = sx == 0 ? float.PositiveInfinity : sx / dx, stepZ = sz == 0 ? float.PositiveInfinity : sz / dz;
        for (int steps = Math.Abs(ex - x) + Math.Abs(ez - z); steps >= 0; steps--)
        {
            if (x < 0 || z < 0 || x >= _side || z >= _side || !_open[x + z * _side]) return false;
            if (x == ex && z == ez) return true;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open.
                if (x + sx < 0 || x + sx >= _side || z + sz < 0 || z + sz >= _side || !_open[x + sx + z * _side] || !_open[x + (z + sz) * _side]) return false;
                x += sx;
                z += sz;
                tx += stepX;
                tz += stepZ;
            }
            else if (tx < tz)
            {
                x += sx;
                tx += stepX;
            }
            else
            {
                z += sz;
                tz += stepZ;
            }
        }
        return false;
    }
}
