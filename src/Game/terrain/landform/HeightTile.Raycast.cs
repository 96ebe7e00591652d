/*
 * Tests a height raycast against one tile, square by square. Walk shifts grid-local points into
 * tile coordinates, chooses a callback by hit.mode and by whether the ray follows the ground or
 * must stay clear of solid matter, and passes it to LandformMath.RaycastGrids, which calls it for
 * successive squares until one returns true. The ground callbacks carry the current floor height
 * in hit.position.Y, so squares must be visited in order with the same hit object.
 */
using System.Numerics;

namespace Landform;

public partial class HeightTile
{
    private LandformMath.OnRaycastGrids? _latticeGround, _latticeBlock, _heightGround, _heightBlock;

    /// <summary>
    /// Each delegate is created on first use and then kept, so repeated raycasts allocate no new
    /// ones.
    /// </summary>
    internal LandformMath.OnRaycastGrids LatticeGroundCallback => _latticeGround ??= OnRaycastLatticeGround;
    internal LandformMath.OnRaycastGrids LatticeBlockCallback => _latticeBlock ??= OnRaycastLatticeBlock;
    internal LandformMath.OnRaycastGrids HeightGroundCallback => _heightGround ??= OnRaycastHeightGround;
    internal LandformMath.OnRaycastGrids HeightBlockCallback => _heightBlock ??= OnRaycastHeightBlock;

    private Vector3 Half => new(delta / 2f, 0f, delta / 2f);

    public virtual bool OnRaycastLatticeGround(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit)
    {
        hit.count++;
        float d = delta, h = hit.height;
        // On the first square of a walk last is -1; the floor under the source then seeds the
        // height that later squares start from.
        if (last == -1) hit.position.Y = GetGroundHeight(new Vector3(source.X, source.Y + h, source.Z));
        // The midpoint identifies the walked square, since an end point on its border could be
        // floored into the neighbour.
        var m = (source + target) * 0.5f;
        if (CheckLatticeReachable(new Vector3(m.X, hit.position.Y + h, m.Z)))
        {
            hit.position.Y = GetGroundHeight(new Vector3(target.X, hit.position.Y + h, target.Z));
            return false;
        }
        float f = GetGroundHeight(new Vector3(source.X, hit.position.Y + h, source.Z));
        // The first counted square gets a second chance. InterpolationGrid returns the lowest
        // corner all over a square that is too steep, so two ends on the same floors compare equal
        // and the walk can leave it. This needs hit.count to be zero before the walk.
        if (hit.count == 1 && MathF.Abs(GetGroundHeight(new Vector3(target.X, hit.position.Y + h, target.Z)) - f) <= d * LandformSetting.moveableIntervalRatio)
            return false;
        return hit.SetHit(true, new Vector3(source.X, f, source.Z));
    }

    public virtual bool OnRaycastHeightGround(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit)
    {
        hit.count++;
        var half = Half;
        // The walk's points are shifted by half an interval, which is taken off again to read
        // heights in tile coordinates.
        float hs = GetGroundHeight(source - half), ht = GetGroundHeight(target - half);
        if (MathF.Abs(hs - ht) > stepHeight) return hit.SetHit(true, new Vector3(source.X, hs, source.Z));
        // There is no earlier lattice point to link from, and -1 does not unpack into a valid
        // index.
        if (last == -1) return false;
        if (hit.position.Y <= 0f) hit.position.Y = hs;
        float sh = hit.position.Y, th = hit.position.Y + 2f;
        var dir = Vector3.Normalize(target - source);
        // IsCellLink replaces sh and th with the floors it finds, so the test below and the height
        // carried onward use the found floor, not the guess of two units up.
        bool linked = IsCellLink(last, current, ref sh, ref th);
        bool reachable = CheckLatticeReachable(new Vector3(target.X, th, target.Z));
        bool stop = !(linked && reachable);
        // The stop point is drawn back 0.01 along the ray, to stay short of the refused square;
        // its Y is then overwritten by th.
        if (stop) hit.position = source - 0.01f * dir;
        hit.position.Y = th;
        if (stop) hit.result = true;
        return stop;
    }

    public virtual bool OnRaycastHeightBlock(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit)
    {
        hit.count++;
        var cell = this[current & LandformMath.INDEX_MASK, (int)((uint)current >> 16)];
        float h = hit.height;
        int a = cell.GetLayer(source.Y), e = cell.GetLayer(target.Y);
        float b = cell.GetLowerHeight(a), c = cell.GetUpperHeight(a);
        float f = cell.GetLowerHeight(e), g = cell.GetUpperHeight(e);
        // Touching the floor blocks, and so does coming within h of the ceiling. With the source
        // known to be open, a level segment can pass without further tests.
        if (source.Y <= b || source.Y >= c - h) return hit.SetHit(true, source);
        if ((a == e && f < target.Y && target.Y < g - h) || MathF.Abs(target.Y - source.Y) <= float.Epsilon) return false;
        // The fraction of the segment at which it meets the limit: with floor 0, ceiling 10, h = 2
        // and a rise from 5 to 11, t = (10 - 2 - 5) / 6 = 0.5, a hit at height 8.
        float t = target.Y > source.Y
            ? (c - h - source.Y) / (target.Y - source.Y)
            : (source.Y - b) / (source.Y - target.Y);
        return hit.SetHit(true, source + (target - source) * Math.Clamp(t, 0f, 1f));
    }

    public virtual bool OnRaycastLatticeBlock(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit)
    {
        hit.count++;
        var m = (source + target) * 0.5f;
        if (!GetLattice(out var lower, m, false) || !GetLattice(out var upper, m, true)) return hit.SetHit(true, source);
        // The highest floor corner and the lowest ceiling corner bound the whole square, so height
        // differences inside it narrow the opening.
        float lo = lower.Highest, hi = upper.Lowest - hit.height;
        bool sourceIn = LandformMath.Between(source.Y, lo, hi), targetIn = LandformMath.Between(target.Y, lo, hi);
        if (sourceIn && targetIn) return false;
        if (!sourceIn) return hit.SetHit(true, source);
        // One end is inside and the other outside, so their heights differ and the divisor is not
        // zero. With lo = 2, hi = 7 and a rise from 5 to 9, t = 0.5.
        float t = ((target.Y > source.Y ? hi : lo) - source.Y) / (target.Y - source.Y);
        return hit.SetHit(true, source + (target - source) * t);
    }

    /// <summary>Walks this tile for a grid-level raycast; points are grid-local, the hit position comes back grid-local.</summary>
    internal bool Walk(Vector3 source, Vector3 target, ref LandformHit hit, bool ground)
    {
        var min = localMin;
        switch (hit.mode)
        {
            case ERaycastMode.Lattice:
                // Only a stopped walk has its position converted back; after false it is mere
                // working state.
                if (!LandformMath.RaycastGrids(this, source - min, target - min, ref hit, ground ? LatticeGroundCallback : LatticeBlockCallback)) return false;
                hit.position += min;
                return true;
            case ERaycastMode.HeiTile:
                var half = Half;
                // Adding half an interval centres each walked square on a lattice point: with
                // delta 1, x = 2.6 becomes 3.1, so square 3 stands for point 3.
                if (!LandformMath.RaycastGrids(this, source - min + half, target - min + half, ref hit, ground ? HeightGroundCallback : HeightBlockCallback)) return false;
                hit.position += min - half;
                return true;
            default:
                throw new ArgumentException(string.Format("Raycast mode: {0} not support! ", hit.mode));
        }
    }
}
