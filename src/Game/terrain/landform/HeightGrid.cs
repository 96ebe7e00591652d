using System.Numerics;

namespace Landform;

/// <summary>The height map's grid of tiles; it walks its tiles for the raycasts.</summary>
[Serializable]
public class HeightGrid : GridMap<HeightTile, HeightGrid>
{
    private LandformMath.OnRaycastGrids? _ground, _block;

    internal LandformMath.OnRaycastGrids GroundCallback => _ground ??= OnRaycastHeightGround;
    internal LandformMath.OnRaycastGrids BlockCallback => _block ??= OnRaycastHeightBlock;

    public bool OnRaycastHeightGround(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit) =>
        WalkTile(current, source, target, ref hit, ground: true);

    public bool OnRaycastHeightBlock(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit) =>
        WalkTile(current, source, target, ref hit, ground: false);

    private bool WalkTile(int current, Vector3 source, Vector3 target, ref LandformHit hit, bool ground)
    {
        var tile = GetTile(current & LandformMath.INDEX_MASK, (int)((uint)current >> 16));
        if (tile == null) return true;
        if (!tile.Walk(source, target, ref hit, ground)) return false;
        hit.position = ToWorldPosition(hit.position);
        return true;
    }

    /// <summary>A walk that ends outside the map's box counts as a hit just inside it, on the way back to the source.</summary>
    public void RaycastBounds(LandformHit hit)
    {
        var p = hit.result ? hit.position : hit.target;
        if (bounds.Contains(p)) return;
        var back = hit.source - hit.target;
        if (!LandformMath.RayBox(bounds, p, back, out float t)) return;
        hit.result = true;
        hit.position = p + Vector3.Normalize(back) * (t + 0.01f);
    }
}
