/*
 * Finds how far a camera can stand from its target before the ground blocks it, and runs
 * straight-line tests on the navigation mesh. AdjustCamera works in stages and returns at the
 * first that applies: a sphere sweep, then rays over the whole view line when its far end is
 * inside the landform, then rays based on the previous zoom when the camera is moving out. The
 * first corner loop fills static arrays that the later loops read. The navigation methods end in
 * Trace, which marks an unblocked path.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using GameWorld.Map;

public static partial class LuaHelper
{
    /// <summary>
    /// Pi / 180: the angle x is in degrees, while MathF.Cos takes radians.
    /// </summary>
    private const float DegToRad = 0.017453292f;
    /// <summary>
    /// Corners at the wanted distance, indexed k = 2 * a + b: a picks down or up, b picks right or
    /// left, so 0 is down right and 3 is up left. camera_cornerFrom holds the near ends in the same
    /// order.
    /// </summary>
    private static readonly Vector3[] camera_corners = new Vector3[4];
    private static readonly Vector3[] camera_cornerFrom = new Vector3[4];
    private static readonly bool[] cornerInVoxel = new bool[4];
    /// <summary>
    /// Turns a loop index of 0 or 1 into the sign of a corner offset.
    /// </summary>
    private static readonly float[] dir = [-1f, 1f];

    /// <summary>
    /// How far the camera may stand behind <paramref name="assistPos"/>: a sphere sweep against the ground layer,
    /// then height-block rays of the current map's landform over the view axis and the four corners of a
    /// w x h rectangle around it. Not re-entrant: the corner arrays are shared.
    /// </summary>
    public static void AdjustCamera(float x, float y, float zoom, Vector3 assistPos, float prevZoom, bool zoomDirty, bool forceHit,
        float plane, float w, float h, float bodyRadius, out float finalDist, out bool anyHit)
    {
        var landform = MapSceneManager.Instance.landform
                       ?? throw new InvalidOperationException("[LuaHelper] AdjustCamera needs a current map scene with a landform");
        var rotation = Rotations.Euler(x, y, 0f);
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        var left = Vector3.Normalize(Vector3.Transform(-Vector3.UnitX, rotation));
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        // Rays start this far behind assistPos, which keeps bodyRadius as the horizontal gap at
        // any pitch: at x = 60 the cosine is 0.5 and d0 is twice bodyRadius. The pitch must stay
        // clear of 90 degrees, where the cosine nears zero.
        float d0 = bodyRadius / MathF.Cos(x * DegToRad);
        var start = assistPos - forward * d0;
        var wanted = assistPos - forward * zoom;
        finalDist = zoom;
        // The rectangle's half height h doubles as the sphere's radius. A hit here settles the
        // distance, and no landform ray is cast.
        if (SphereRaycast(assistPos, wanted, h, out var contact))
        {
            anyHit = true;
            finalDist = Vector3.Distance(assistPos, contact);
            return;
        }
        anyHit = false;
        bool anyCornerInVoxel = false;
        for (int a = 0; a < 2; a++)
        {
            for (int b = 0; b < 2; b++)
            {
                int k = 2 * a + b;
                var offset = left * (dir[b] * w) + up * (dir[a] * h);
                camera_cornerFrom[k] = start + offset;
                camera_corners[k] = wanted + offset;
                cornerInVoxel[k] = landform.InsideVoxel(camera_corners[k]);
                anyCornerInVoxel |= cornerInVoxel[k];
            }
        }
        // One far point inside the landform is enough to test the whole view line; forceHit asks
        // for that test regardless.
        if (anyCornerInVoxel || landform.InsideVoxel(wanted) || forceHit)
        {
            if (landform.RaycastHeightBlock(start, wanted, 0f, 0, out var p))
            {
                anyHit = true;
                // The ray began at start, so d0 is added back to measure from assistPos: d0 = 0.5
                // and a hit 3 along the ray give 3.5.
                finalDist = d0 + Vector3.Distance(start, p);
            }
            for (int k = 0; k < 4; k++)
            {
                // Each corner ray is only as long as the distance found so far, so a later hit can
                // shorten finalDist but not lengthen it.
                var end = camera_cornerFrom[k] - forward * (finalDist - d0);
                if (!landform.RaycastHeightBlock(camera_cornerFrom[k], end, 0f, 0, out var q)) continue;
                anyHit = true;
                finalDist = d0 + Vector3.Distance(camera_cornerFrom[k], q);
            }
            return;
        }
        // What remains matters only while zooming out from a known distance; otherwise finalDist
        // stays at zoom and anyHit at false.
        if (!(prevZoom > 0f && zoomDirty && zoom > prevZoom)) return;
        float candidate = zoom;
        float extension = zoom - prevZoom;
        // The same as assistPos - forward * prevZoom, the camera's place at the previous zoom.
        var previous = start + forward * (d0 - prevZoom);
        bool blocked;
        // If the previous place is now inside the landform, the search restarts from the near
        // side; if not, only the added stretch beyond it is tested.
        if (landform.InsideVoxel(previous))
        {
            blocked = landform.RaycastHeightBlock(start, previous, 0f, 0, out var p);
            if (blocked)
            {
                anyHit = true;
                candidate = d0 + Vector3.Distance(start, p);
                extension = candidate - prevZoom;
            }
        }
        else
        {
            blocked = false;
            if (landform.RaycastHeightBlock(previous, previous - forward * extension, 0f, 0, out var p))
            {
                anyHit = true;
                // With prevZoom = 5, zoom = 8 and a hit 1.2 past the previous place, candidate is
                // 6.2 and extension drops from 3 to 1.2, which shortens the corner rays below.
                candidate = prevZoom + Vector3.Distance(previous, p);
                extension = candidate - prevZoom;
            }
        }
        for (int a = 0; a < 2; a++)
        {
            for (int b = 0; b < 2; b++)
            {
                int k = 2 * a + b;
                var corner = previous + left * (dir[b] * w) + up * (dir[a] * h);
                // Once a near-side ray has hit, blocked stays true and the remaining corners are
                // tested from the near side too.
                if (blocked || landform.InsideVoxel(corner))
                {
                    if (!landform.RaycastHeightBlock(camera_cornerFrom[k], corner, 0f, 0, out var p)) continue;
                    anyHit = true;
                    candidate = d0 + Vector3.Distance(camera_cornerFrom[k], p);
                    extension = candidate - prevZoom;
                    blocked = true;
                }
                else
                {
                    blocked = false;
                    if (!landform.RaycastHeightBlock(corner, corner - forward * extension, 0f, 0, out var p)) continue;
                    anyHit = true;
                    candidate = prevZoom + Vector3.Distance(corner, p);
                    extension = candidate - prevZoom;
                }
            }
        }
        // Takes the candidate only when it is shorter by more than 0.001, so tiny differences do
        // not move the camera.
        if (anyHit && (double)finalDist - candidate > 0.001) finalDist = candidate;
    }

    /// <summary>The sphere sweep from <paramref name="from"/> to <paramref name="to"/> against the ground layer only.</summary>
    [LuaHide]
    public static bool SphereRaycast(Vector3 from, Vector3 to, float radius, out Vector3 hitPoint)
    {
        var d = to - from;
        float length = d.Length();
        // The length test comes first because dividing a zero vector by its length gives no
        // direction.
        if (length > 0f && Physics.SphereCast(from, radius, d / length, out var hit, length, LayerGroundMask))
        {
            hitPoint = hit.Point;
            return true;
        }
        hitPoint = Vector3.Zero;
        return false;
    }

    /// <summary>The agent's straight trace on the navigation mesh towards <paramref name="pos"/>; distance -1 when nothing blocks it.</summary>
    public static NavMeshHit NavMeshAgentRaycast(NavMeshAgent agent, Vector3 pos) =>
        Trace(agent.Transform.Position, pos, agent.areaMask);

    public static bool NavMeshAgentRaycastResult(NavMeshAgent agent, Vector3 pos) => NavMeshAgentRaycast(agent, pos).hit;

    /// <summary>
    /// Accepts every navigation area, whereas the agent version is limited to the agent's own mask.
    /// </summary>
    public static NavMeshHit NavMeshRaycast(Vector3 source, Vector3 pos) => Trace(source, pos, NavMesh.AllAreas);

    public static bool NavMeshRaycastResult(Vector3 source, Vector3 pos) => NavMeshRaycast(source, pos).hit;

    private static NavMeshHit Trace(Vector3 source, Vector3 target, int areaMask)
    {
        // Raycast returns true when something blocks the line; only a clear trace has its distance
        // overwritten, so -1 cannot be confused with a block at distance 0.
        if (NavMesh.Raycast(source, target, out var hit, areaMask)) return hit;
        hit.distance = -1f;
        return hit;
    }
}
