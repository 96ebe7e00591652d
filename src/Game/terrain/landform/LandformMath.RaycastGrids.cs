using System.Numerics;

namespace Landform;

public static partial class LandformMath
{
    /// <summary>
    /// Visits, from source to target, every square of the grid that the segment crosses, handing each callback
    /// the piece of the segment inside that square (grid coordinates). True when a callback stopped the walk.
    /// </summary>
    public static bool RaycastGrids(IGridMap grid, Vector3 source, Vector3 target, ref LandformHit hit, OnRaycastGrids callback)
    {
        float g = grid.interval;
        int xCount = grid.xCount, zCount = grid.zCount;
        int c0 = Cell(source.X, g, xCount), r0 = Cell(source.Z, g, zCount);
        int c1 = Cell(target.X, g, xCount), r1 = Cell(target.Z, g, zCount);
        int dr = r0 < r1 ? 1 : -1, dc = c0 < c1 ? 1 : -1;
        int last = -1, c = c0, r = r0;
        Vector3 s = source, rowStart = source;
        while (true)
        {
            Vector3 exit = r == r1 ? target : source + (target - source) * Fraction(g * (dr > 0 ? r + 1 : r), source.Z, target.Z);
            int cE = Cell(exit.X, g, xCount);
            // Rounding can put the row's exit column behind the current one; then the row has no further square.
            while (dc > 0 ? c <= cE : c >= cE)
            {
                Vector3 t = c == c1 ? exit : rowStart + (exit - rowStart) * Fraction(g * (dc > 0 ? c + 1 : c), rowStart.X, exit.X);
                int id = (r << INDEX_LENGTH) + c;
                bool stop = callback(last, id, s, t, ref hit);
                c += dc;
                if (stop) return true;
                last = id;
                s = t;
            }
            if (r == r1) return false;
            c = cE;
            r += dr;
            rowStart = exit;
        }
    }

    private static int Cell(float v, float g, int count)
    {
        int cell = (int)MathF.Floor(v / g);
        return cell < 0 ? 0 : cell > count - 1 ? count - 1 : cell;
    }

    private static float Fraction(float boundary, float from, float to)
    {
        float f = MathF.Abs((boundary - from) / (to - from));
        return float.IsNaN(f) ? 0f : f < 0f ? 0f : f > 1f ? 1f : f;
    }
}
