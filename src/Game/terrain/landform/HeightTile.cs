/*
 * Answers height, slope, terrain and solidity questions about one tile from its array of height
 * columns. GetCell rounds a position to the nearest lattice point, while GetLattice takes the
 * square around it and picks a layer for each corner by height. Ground and ceiling heights run
 * through GetLattice and then InterpolationGrid; normals and slope tests read the corner heights
 * directly. SphereInVoxel instead floods over column indices, using static working sets that it
 * clears on entry. The column array must be filled before a column is read.
 */
using System.Numerics;

namespace Landform;

/// <summary>
/// A tile of the height grid: (size + 1)² lattice points <see cref="delta"/> apart, each a
/// <see cref="HeightCell"/>. Positions are tile-local (x and z from the tile's world minimum, y in world height).
/// </summary>
[Serializable]
public partial class HeightTile : Tile<HeightTile, HeightGrid>, IGridMap, IHeightRaycastGrid
{
    public HeightCell[]? cells;
    /// <summary>
    /// Intervals per side, not points: cells needs (size + 1) * (size + 1) entries, and size must
    /// be above zero because delta divides by it.
    /// </summary>
    public int size;

    // Working sets of the sphere flood, shared by every tile: main thread only.
    private static readonly Stack<(int i, int j)> s_Stack = new();
    private static readonly HashSet<int> s_Visited = new();
    private static readonly (int dx, int dz)[] s_Directions = [(-1, 0), (1, 0), (0, 1), (0, -1)];

    public float delta => width / size;
    /// <summary>
    /// The largest height difference that still counts as walkable; it grows with the lattice
    /// spacing.
    /// </summary>
    public float stepHeight => delta * LandformSetting.moveableIntervalRatio;

    public int xCount => size;
    public int zCount => size;
    public float interval => delta;

    public HeightCell this[int i, int j]
    {
        // Columns lie row by row: with size 16, point (2, 3) is entry 2 + 3 * 17 = 53. The indices
        // are not checked singly, so an i above size lands in the next row instead of failing.
        get => Cells[i + j * (size + 1)];
        set => Cells[i + j * (size + 1)] = value;
    }

    private HeightCell[] Cells => cells ?? throw new InvalidOperationException($"Height tile {index} has no cells.");

    private int Round(float v) => (int)MathF.Floor((v + delta / 2f) / delta);

    public HeightCell GetCell(Vector3 position) =>
        this[Math.Clamp(Round(position.X), 0, size), Math.Clamp(Round(position.Z), 0, size)];

    /// <summary>
    /// Unlike GetCell this does not clamp, so a position off the tile gives indices outside 0 to
    /// size, which the caller must clamp before reading a column.
    /// </summary>
    public (int i, int j) GetCellIndex(Vector3 position) => (Round(position.X), Round(position.Z));

    public (int i, int j) GetCellIndex(Vector2 point) => (Round(point.X), Round(point.Y));

    /// <summary>The lattice square under the position with each corner's layer of the position's height.</summary>
    public bool GetLattice(out Lattice lattice, Vector3 position, bool upper)
    {
        float d = delta;
        // The last square starts at size - 1, so a position on the far edge belongs to it: with
        // size 16 and delta 1, x = 16 gives square 15, and its far side.
        int i = Math.Clamp((int)MathF.Floor(position.X / d), 0, size - 1);
        int j = Math.Clamp((int)MathF.Floor(position.Z / d), 0, size - 1);
        HeightCell a = this[i, j], b = this[i + 1, j], c = this[i, j + 1], e = this[i + 1, j + 1];
        float y = position.Y;
        // Each corner looks up its own layer for the same height, so layer numbers may differ
        // between corners; a negative one means that the corner has no layer there.
        lattice = new Lattice { x = i, z = j, la = a.GetLayer(y), lb = b.GetLayer(y), lc = c.GetLayer(y), ld = e.GetLayer(y) };
        // A failed lookup leaves sentinel heights, never a previous square's.
        if (lattice.la < 0 || lattice.lb < 0 || lattice.lc < 0 || lattice.ld < 0)
        {
            float none = upper ? LandformMath.MAX_HEIGHT : LandformMath.MIN_HEIGHT;
            lattice.ha = lattice.hb = lattice.hc = lattice.hd = none;
            return false;
        }
        if (upper)
        {
            lattice.ha = a.GetUpperHeight(lattice.la);
            lattice.hb = b.GetUpperHeight(lattice.lb);
            lattice.hc = c.GetUpperHeight(lattice.lc);
            lattice.hd = e.GetUpperHeight(lattice.ld);
        }
        else
        {
            lattice.ha = a.GetLowerHeight(lattice.la);
            lattice.hb = b.GetLowerHeight(lattice.lb);
            lattice.hc = c.GetLowerHeight(lattice.lc);
            lattice.hd = e.GetLowerHeight(lattice.ld);
        }
        // The corner with the lowest indices alone decides how the whole square is interpolated.
        lattice.mode = (EInterpolationMode)(a.GetInfo(lattice.la) & HeightCell.INTERPOLATION_MASK);
        return true;
    }

    public static float InterpolationGrid(EInterpolationMode mode, float dx, float dz, float d, in Lattice lattice)
    {
        const float eps = float.Epsilon;
        float ha = lattice.ha, hb = lattice.hb, hc = lattice.hc, hd = lattice.hd;
        float lowest = lattice.Lowest;
        // A square too steep to walk is not sloped but level at its lowest corner; this comes
        // before the mode, so it holds for FlatSqure too.
        if (lattice.Highest - lowest > LandformSetting.moveableIntervalRatio * d) return lowest;
        float e = dx / d;
        // Heights at this x on the square's two edges, at dz = 0 and at dz = d; the modes below
        // blend between them.
        float bottom = ha + e * (hb - ha), top = hc + e * (hd - hc);
        switch (mode)
        {
            case EInterpolationMode.Square:
                return bottom + dz / d * (top - bottom);
            case EInterpolationMode.TriangleL:
            {
                // The square is split along the diagonal from hb to hc, and m is the diagonal's
                // height at this x. With d = 1 and dx = dz = 0.25 the diagonal lies at dz = 0.75,
                // so the result is a third of the way from bottom to m. The eps tests avoid
                // dividing by zero at a corner.
                float m = hc + e * (hb - hc);
                if (dx < d - dz) return d - dx <= eps ? hb : bottom + dz / (d - dx) * (m - bottom);
                return dx <= eps ? hc : top + (d - dz) / dx * (m - top);
            }
            case EInterpolationMode.TriangleR:
            {
                // Here the split runs from ha to hd. With d = 1, dx = 0.5 and dz = 0.25 the
                // diagonal lies at dz = 0.5, so the result is halfway from bottom to m.
                float m = ha + e * (hd - ha);
                if (dx < dz) return d - dx <= eps ? hd : top + (d - dz) / (d - dx) * (m - top);
                return dx <= eps ? ha : bottom + dz / dx * (m - bottom);
            }
            case EInterpolationMode.FlatSqure:
                return lattice.Highest;
            default:
                return 0f;
        }
    }

    public float GetGroundHeight(Vector3 position)
    {
        // A position without a complete lattice yields the sentinel MIN_HEIGHT, which callers must
        // not take for a real floor.
        if (!GetLattice(out var lattice, position, false)) return LandformMath.MIN_HEIGHT;
        float d = delta;
        return InterpolationGrid(lattice.mode, position.X - d * lattice.x, position.Z - d * lattice.z, d, lattice);
    }

    public float GetCeilingHeight(Vector3 position)
    {
        if (!GetLattice(out var lattice, position, true)) return LandformMath.MAX_HEIGHT;
        float d = delta;
        return InterpolationGrid(lattice.mode, position.X - d * lattice.x, position.Z - d * lattice.z, d, lattice);
    }

    /// <summary>
    /// Builds the four corner points and crosses two edges of the triangle under the position, or
    /// both diagonals in Square mode. The steepness limit is not applied, so a steep square gives a
    /// tilted normal although GetGroundHeight treats it as level.
    /// </summary>
    public Vector3 GetGroundNormal(Vector3 position)
    {
        if (!GetLattice(out var l, position, false)) return Vector3.UnitY;
        float d = delta;
        var a = new Vector3(d * l.x, l.ha, d * l.z);
        var b = new Vector3(d * (l.x + 1), l.hb, d * l.z);
        var c = new Vector3(d * l.x, l.hc, d * (l.z + 1));
        var e = new Vector3(d * (l.x + 1), l.hd, d * (l.z + 1));
        float dx = position.X - d * l.x, dz = position.Z - d * l.z;
        Vector3 n = l.mode switch
        {
            EInterpolationMode.Square => Vector3.Cross(e - a, c - b),
            EInterpolationMode.TriangleL => dx < d - dz ? Vector3.Cross(b - a, c - a) : Vector3.Cross(c - b, e - b),
            EInterpolationMode.TriangleR => dx < dz ? Vector3.Cross(c - a, e - a) : Vector3.Cross(b - a, e - a),
            _ => Vector3.UnitY,
        };
        if (n.LengthSquared() <= 0f) return Vector3.UnitY;
        n = Vector3.Normalize(n);
        // The cross products differ in winding: on flat ground the first TriangleL product points
        // down and the first TriangleR product points up. Flipping by sign makes the result point
        // upward in either case.
        return n.Y < 0f ? -n : n;
    }

    /// <summary>
    /// False also when no lattice is found, as is CheckLatticeReachable, so neither is the plain
    /// negation of the other.
    /// </summary>
    public bool IsOnSteep(Vector3 position) =>
        GetLattice(out var l, position, false) && l.Highest - l.Lowest > LandformSetting.moveableIntervalRatio * delta;

    public ETerrianType GetTerrian(Vector3 position)
    {
        var cell = GetCell(position);
        int k = cell.GetLayer(position.Y);
        // Water is the answer for a height without a layer and for a column without infos.
        if (k < 0 || cell.infos == null || cell.infos.Length == 0) return ETerrianType.Water;
        return cell.GetTerrian(k);
    }

    /// <summary>
    /// A column whose infos are null counts as one layer.
    /// </summary>
    public int GetLayerCount(Vector3 position) => GetCell(position).infos?.Length ?? 1;

    public int GetLayer(Vector3 position) => GetCell(position).GetLayer(position.Y);

    /// <summary>
    /// Solid includes the surfaces themselves: with floor 3 and ceiling 8, y = 3 is in the voxel
    /// here but not for InsideVoxel. A floor at or below 0.100001, or a ceiling at or below zero,
    /// makes the column solid at every height.
    /// </summary>
    public bool IsInVoxel(Vector3 position)
    {
        var cell = GetCell(position);
        int k = cell.GetLayer(position.Y);
        float f = cell.GetLowerHeight(k), c = cell.GetUpperHeight(k), y = position.Y;
        return f <= 0.100001f || c <= 0f || y <= f || y >= c;
    }

    public bool InsideVoxel(Vector3 position)
    {
        var cell = GetCell(position);
        int k = cell.GetLayer(position.Y);
        float f = cell.GetLowerHeight(k), c = cell.GetUpperHeight(k), y = position.Y;
        return f <= 0.100001f || c <= 0f || y < f || y > c;
    }

    /// <summary>
    /// True only strictly between the highest floor corner and the lowest ceiling corner, so the
    /// height is open across the whole square.
    /// </summary>
    public bool IsInRegion(Vector3 position)
    {
        if (!GetLattice(out var lower, position, false) || !GetLattice(out var upper, position, true)) return false;
        return position.Y > lower.Highest && position.Y < upper.Lowest;
    }

    public bool CheckLatticeReachable(Vector3 position) =>
        GetLattice(out var l, position, false) && stepHeight >= l.Highest - l.Lowest;

    /// <summary>Whether a walker can step from one lattice point to the next; both heights become the floors found.</summary>
    public bool IsCellLink(int source, int target, ref float sh, ref float th)
    {
        // A packed index holds the column in its low bits and the row from bit 16 up.
        var s = this[source & LandformMath.INDEX_MASK, (int)((uint)source >> 16)];
        var t = this[target & LandformMath.INDEX_MASK, (int)((uint)target >> 16)];
        float d = delta;
        // Layers are looked up one interval above the given heights. Both references are then
        // overwritten with the floors found, whatever the method returns.
        int ls = s.GetLayer(sh + d), lt = t.GetLayer(th + d);
        sh = s.GetLowerHeight(ls);
        th = t.GetLowerHeight(lt);
        int r = (int)((uint)target >> 16) - (int)((uint)source >> 16);
        if (r == 0) return true;
        if (r > 1) return false;
        return MathF.Abs(th - sh) <= stepHeight && t.GetTerrian(lt) != ETerrianType.Water;
    }

    /// <summary>
    /// The square runs from lattice point (i, j) to the next one and is not centred on it; an index
    /// equal to size therefore gives a square just past the tile's edge.
    /// </summary>
    public void GetCellRange(int i, int j, out Vector3 min, out Vector3 max)
    {
        float d = delta;
        var origin = worldMin;
        min = origin + new Vector3(d * i, 0f, d * j);
        max = origin + new Vector3(d * (i + 1), 0f, d * (j + 1));
    }

    public static bool CircleOverlapedRect(Vector3 centre, float radius, Vector3 min, Vector3 max)
    {
        if (max.Z < centre.Z - radius || centre.Z + radius < min.Z || centre.X + radius < min.X || max.X < centre.X - radius) return false;
        // The offset from the centre to the nearest point of the rectangle, zero on an axis where
        // the centre lies within it. The strict comparison below means that mere contact is no
        // overlap: an offset of 1 with radius 1 gives false.
        float cx = LandformMath.Clamp(centre.X, min.X, max.X) - centre.X, cz = LandformMath.Clamp(centre.Z, min.Z, max.Z) - centre.Z;
        return cx * cx + cz * cz < radius * radius;
    }

    public bool Overlaped(Vector3 centre, float radius) => CircleOverlapedRect(centre, radius, worldMin, worldMax);

    /// <summary>Whether a sphere (world centre) touches solid matter in this tile: a flood over lattice points.</summary>
    public bool SphereInVoxel(Vector3 centre, float radius)
    {
        // A hit returns early and leaves entries behind, so both sets must be emptied before each
        // flood.
        s_Stack.Clear();
        s_Visited.Clear();
        Vector3 min = worldMin, max = worldMax;
        // Clamping lets a sphere centred outside the tile start from the nearest edge.
        var start = new Vector3(LandformMath.Clamp(centre.X, min.X, max.X), centre.Y, LandformMath.Clamp(centre.Z, min.Z, max.Z));
        var (si, sj) = GetCellIndex(ToLocalPosition(start));
        si = Math.Clamp(si, 0, size);
        sj = Math.Clamp(sj, 0, size);
        s_Stack.Push((si, sj));
        s_Visited.Add(si + sj * (size + 1));
        while (s_Stack.Count > 0)
        {
            var (i, j) = s_Stack.Pop();
            GetCellRange(i, j, out var lo, out var hi);
            // Neighbours are pushed only from squares the circle overlaps, which ends the flood at
            // its rim.
            if (!CircleOverlapedRect(centre, radius, lo, hi)) continue;
            if (ColumnTouches(this[i, j], centre, radius, lo, hi)) return true;
            foreach (var (dx, dz) in s_Directions)
            {
                int ni = i + dx, nj = j + dz;
                // Add returns false for a point already seen, so no point is pushed twice.
                if (ni < 0 || nj < 0 || ni > size || nj > size || !s_Visited.Add(ni + nj * (size + 1))) continue;
                s_Stack.Push((ni, nj));
            }
        }
        return false;
    }

    private static bool ColumnTouches(in HeightCell cell, Vector3 centre, float radius, Vector3 lo, Vector3 hi)
    {
        var p = new Vector3(LandformMath.Clamp(centre.X, lo.X, hi.X), 0f, LandformMath.Clamp(centre.Z, lo.Z, hi.Z));
        int n = cell.GetHeightLen();
        // Heights alternate between the top and the bottom of solid spans, and t is the index of a
        // span's top. Heights 2, 6 and 9 give solid matter below 2 and from 6 to 9. An even count
        // leaves the last span open upward to MAX_HEIGHT, and a column without heights is solid
        // throughout.
        for (int t = 0; t - 1 < n; t += 2)
        {
            float bottom = t == 0 ? LandformMath.MIN_HEIGHT : cell.GetHeightByIndex(t - 1);
            float top = t >= n ? LandformMath.MAX_HEIGHT : cell.GetHeightByIndex(t);
            // Clamping the centre's height into the span gives the nearest solid point, so one
            // distance test is enough for each span.
            p.Y = LandformMath.Clamp(centre.Y, bottom, top);
            if (Vector3.Distance(centre, p) < radius) return true;
        }
        return false;
    }
}
