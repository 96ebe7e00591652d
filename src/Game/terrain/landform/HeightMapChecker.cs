/*
 * Refreshes, on every Update while `run` is set, public fields that show what the height data and
 * the physics world report at this object's position. Probe finds the tile under the object, reads
 * its nearest lattice point and its interpolated floor and ceiling, casts a physics ray and, once
 * both ray markers are set, a landform ray. CreateChecker builds the object and its markers but
 * leaves `run` unset, so the caller sets it or calls Probe directly. When the map or tile lookup
 * fails the pass ends early and the fields keep their earlier values.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Authoring probe: shows what the height map says where the probe stands, what the physics ground says there,
/// and the answer of a test ray between two markers. It works only while <see cref="run"/> is set.
/// </summary>
public class HeightMapChecker : Behaviour
{
    private const float BlockClearance = 2f;

    public Landform? landform;
    public Transform? groundHeightChecker;
    public Transform? ceilingHeightChecker;
    public Transform? raycastSource;
    public Transform? raycastTarget;
    public bool run;
    public int tileX;
    public int tileZ;
    public int cellX;
    public int cellZ;
    public float groundheight;
    public float ceilingheight;
    public ETerrianType terrianType;
    public EInterpolationMode interpolationMode;
    public HeightCell cell;
    public int layer;
    public string? hitTag;
    public string? hitName;
    public bool hitRe;
    public bool checkGround;
    [SerializeField] private bool raycastResult;
    [SerializeField] private Vector3 hitPos;

    public bool RaycastResult => raycastResult;

    public Vector3 HitPos => hitPos;

    protected override void Update()
    {
        if (run) Probe();
    }

    public void Probe()
    {
        landform ??= FindObjectOfType<Landform>();
        if (landform?.heightMap is not { } map) return;
        var position = Transform.Position;
        if (map.grid.GetTile(position) is not { } tile) return;
        (tileX, tileZ) = (tile.x, tile.z);

        var local = position - tile.worldMin;
        int s = tile.size;
        float d = tile.width / s;
        // Half an interval is added before flooring so that the nearest lattice point wins: with d
        // = 1, a local X of 2.6 gives floor(3.1) = 3. The upper bound is s, not s - 1, because a
        // side has one more lattice point than it has intervals.
        cellX = Math.Clamp((int)MathF.Floor((local.X + d / 2f) / d), 0, s);
        cellZ = Math.Clamp((int)MathF.Floor((local.Z + d / 2f) / d), 0, s);
        cell = tile[cellX, cellZ];

        // Tile queries measure x and z from the tile's corner but take y as a world height, so Y
        // comes from position and not from local.
        var probe = new Vector3(local.X, position.Y, local.Z);
        groundheight = tile.GetGroundHeight(probe);
        ceilingheight = tile.GetCeilingHeight(probe);
        if (groundHeightChecker != null) groundHeightChecker.Position = new Vector3(position.X, groundheight, position.Z);
        if (ceilingHeightChecker != null) ceilingHeightChecker.Position = new Vector3(position.X, ceilingheight, position.Z);

        // The ray starts one unit above the height-map floor, so a collider surface lying a little
        // higher than that floor is still met. On a miss hitTag and hitName keep the values of the
        // last hit.
        hitRe = Physics.Raycast(new Vector3(position.X, groundheight + 1f, position.Z), -Vector3.UnitY, out var hit);
        if (hitRe && hit.Collider is { } collider)
        {
            hitTag = collider.Tag;
            hitName = collider.GameObject.Name;
        }

        // The layer can come back negative, so it is checked before it indexes infos; when the
        // check fails, the terrain and interpolation fields stay as they were.
        layer = cell.GetLayer(position.Y);
        if (cell.infos is { } infos && layer >= 0 && layer < infos.Length)
        {
            terrianType = cell.GetTerrian(layer);
            interpolationMode = (EInterpolationMode)(cell.GetInfo(layer) & HeightCell.INTERPOLATION_MASK);
        }

        if (raycastSource == null || raycastTarget == null) return;
        // Both variants walk squares centred on lattice points; only the block variant takes a
        // clearance.
        raycastResult = checkGround
            ? landform.RaycastHeightGround(raycastSource.Position, raycastTarget.Position, (int)ERaycastMode.HeiTile, out hitPos)
            : landform.RaycastHeightBlock(raycastSource.Position, raycastTarget.Position, BlockClearance, (int)ERaycastMode.HeiTile, out hitPos);
    }

    /// <summary>Places a probe with its markers on the facade's ground; nothing when the facade has no height map.</summary>
    public static HeightMapChecker? CreateChecker(Landform facade, Vector3 position)
    {
        if (facade.heightMap is not { } map) return null;
        var go = new GameObject("HeightMap Checker");
        // Only X and Z of the argument are kept; its Y gives way to the floor height the map
        // returns.
        go.Transform.Position = new Vector3(position.X, map.GetGroundHeight(position), position.Z);
        var checker = go.AddComponent<HeightMapChecker>();
        checker.landform = facade;

        var heights = new GameObject("Heights").Transform;
        heights.SetParent(go.Transform, false);
        checker.groundHeightChecker = CreateNode("Ground", heights, 1f);
        // The negative offset hangs this capsule below its marker, while the others stand above
        // theirs.
        checker.ceilingHeightChecker = CreateNode("Ceiling", heights, -1f);

        var raycast = new GameObject("Raycast").Transform;
        raycast.SetParent(go.Transform, false);
        checker.raycastSource = CreateNode("Source", raycast, 1f);
        checker.raycastTarget = CreateNode("Target", raycast, 1f);
        return checker;
    }

    /// <summary>A named marker under the parent carrying a capsule raised by the offset.</summary>
    public static Transform CreateNode(string name, Transform parent, float offset)
    {
        var node = new GameObject(name).Transform;
        node.SetParent(parent, false);
        var capsule = new GameObject("Capsule");
        capsule.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Capsule);
        capsule.AddComponent<MeshRenderer>();
        // The capsule is a child of the node, so the offset moves only the visible mesh and the
        // node's own position stays the exact point that Probe sets or reads.
        capsule.Transform.SetParent(node, false);
        capsule.Transform.LocalPosition = new Vector3(0f, offset, 0f);
        return node;
    }
}
