using System.Numerics;

namespace Landform;

/// <summary>How a height raycast walks inside a tile.</summary>
public enum ERaycastMode
{
    /// <summary>Walks lattice points: each walked square is centred on one lattice point.</summary>
    HeiTile = 0,

    /// <summary>Walks lattice squares and tests their interpolated surfaces.</summary>
    Lattice = 1,
}

/// <summary>The record a raycast fills: where it stopped or hit, and how far the walk got.</summary>
public class LandformHit
{
    public Vector3 source;
    public Vector3 target;
    public int count;
    public bool result;
    public Vector3 position;
    public Vector3 tangent;
    public ERaycastMode mode;
    public float deviation;
    public float height;

    public void Reset()
    {
        source = target = position = Vector3.Zero;
        count = 0;
        result = false;
        mode = ERaycastMode.HeiTile;
        height = 0f;
    }

    public bool SetHit(bool hit, Vector3 point)
    {
        position = point;
        result = hit;
        return hit;
    }
}

/// <summary>The per-square tests a height tile runs for the raycasts; each returns true to stop the walk.</summary>
public interface IHeightRaycastGrid
{
    bool OnRaycastLatticeGround(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit);
    bool OnRaycastLatticeBlock(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit);
    bool OnRaycastHeightBlock(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit);
    bool OnRaycastHeightGround(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit);
}
