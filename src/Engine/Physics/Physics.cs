/*
 * Checks the arguments of a physics query, then hands it to the PhysicsWorld of the current engine
 * loop, which does the searching. Rays and casts go through Cast, which throws on bad numbers,
 * reports a query that can meet nothing, and turns the direction into a unit vector; sphere
 * overlaps check their radius alone. The world gathers multi-hit results in scratch lists that its
 * next query clears, so these methods copy them into a fresh array or the caller's buffer before
 * returning. No query here calls SyncTransforms itself, so a caller that has just moved a
 * transform calls it first to have the new pose judged.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Collision queries against the colliders of the current loop: rays, sphere and capsule casts, sphere
/// overlaps. A ray or cast that starts inside a collider, or already touching it, does not hit that collider.
/// Hits of the "All" and "NonAlloc" forms come nearest first (equal distances in the order the colliders
/// became active), one per collider; the "NonAlloc" forms keep the nearest that fit the caller's buffer and
/// return how many they stored. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with one bit per layer, not a layer number: 1 &lt;&lt; 2 is 4, the bit for layer 2.
    /// The world's filter accepts a collider when the mask and 1 &lt;&lt; its layer share a bit.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Each bit but that of layer 2 is set, so a collider on layer 2 gives 4 &amp; ~4 = 0 and is
    /// passed over unless the caller names a mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether the current loop's queries asking <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool QueriesHitTriggers
    {
        // The value is kept on the loop's world, so loops do not share it; it starts as true and
        // is read when a query's filter is built.
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Looked up anew on each use, so a query follows whichever loop is current at the call and
    /// nothing here holds on to an old world.
    /// </summary>
    private static PhysicsWorld World => EngineLoop.Current.Physics;

    /// <summary>Puts every collider where its transform is now; the frame loop does it before its fixed steps.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Set before the early return, so a query that can meet nothing leaves an empty hit with a
        // null Collider.
        hitInfo = default;
        if (!Cast(origin, direction, 0f, maxDistance, out var unit)) return false;
        // The world gets the unit direction, so maxDistance and the hit's Distance are in world
        // units whatever the length of the caller's vector.
        return World.Raycast(origin, unit, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Cast(origin, direction, 0f, maxDistance, out var unit)) return [];
        // A radius of 0 makes CastAll test plain rays. The list it returns is the world's own
        // scratch list, so ToArray is needed to keep the hits past the next query.
        return World.CastAll(origin, 0f, unit, maxDistance, layerMask, queryTriggerInteraction).ToArray();
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked ahead of the query, so a null buffer throws even where the answer would have
        // been 0.
        ArgumentNullException.ThrowIfNull(results);
        if (!Cast(origin, direction, 0f, maxDistance, out var unit)) return 0;
        return CopyInto(World.CastAll(origin, 0f, unit, maxDistance, layerMask, queryTriggerInteraction), results);
    }

    /// <summary>A sphere of <paramref name="radius"/> moved from <paramref name="origin"/>; the hit point is on the collider.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Cast(origin, direction, radius, maxDistance, out var unit)) return false;
        return World.SphereCast(origin, radius, unit, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A radius of 0 is allowed, and CastAll then treats the cast as a ray.
        if (!Cast(origin, direction, radius, maxDistance, out var unit)) return [];
        return World.CastAll(origin, radius, unit, maxDistance, layerMask, queryTriggerInteraction).ToArray();
    }

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Cast(origin, direction, radius, maxDistance, out var unit)) return 0;
        return CopyInto(World.CastAll(origin, radius, unit, maxDistance, layerMask, queryTriggerInteraction), results);
    }

    /// <summary>A capsule around the segment <paramref name="point1"/>-<paramref name="point2"/> moved along the direction.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The radius, direction and distance are checked here along with the first end of the
        // capsule.
        if (!Cast(point1, direction, radius, maxDistance, out var unit)) return false;
        // With both ends equal the segment has no length and the capsule is just a sphere, so the
        // sphere test answers instead of the stepwise capsule advance.
        if (point1 == point2) return World.SphereCast(point1, radius, unit, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
        // With touchingBlocks false, a capsule that already touches a collider at the start passes
        // it by instead of reporting a hit at distance 0.
        return World.CapsuleCast(point1, point2, radius, unit, maxDistance, PhysicsWorld.Filter.Of(layerMask, queryTriggerInteraction), touchingBlocks: false, out hitInfo);
    }

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider within <paramref name="radius"/> of the point (touching counts), in the order they became active.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Overlap queries have no direction or distance to check, so they skip Cast and test the
        // radius directly.
        CheckRadius(radius);
        return World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckRadius(radius);
        var found = World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);
        // When the buffer is too small, the colliders that became active first are kept, not the
        // nearest: 5 found and room for 3 stores the first 3 and returns 3. Entries past the count
        // keep their old contents.
        var count = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>
    /// The default mask leaves out layer 2 while OverlapSphere's takes in all layers, so with
    /// default arguments the two can disagree about a collider on that layer.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckRadius(radius);
        return World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Count > 0;
    }

    // A query along no direction or no distance meets nothing; NaN is refused rather than answered.
    private static bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out Vector3 unit)
    {
        // Adding the components tests all three at once, since NaN spreads through a sum.
        // Infinities of opposite sign also add up to NaN and are refused too. An infinite
        // maxDistance is valid and means no limit.
        if (float.IsNaN(origin.X + origin.Y + origin.Z) || float.IsNaN(direction.X + direction.Y + direction.Z) || float.IsNaN(maxDistance))
            throw new ArgumentException("A physics query's origin, direction and distance are numbers.");
        // Runs before the direction is judged, so a bad radius throws even when the direction is
        // zero.
        CheckRadius(radius);
        unit = default;
        var length = direction.Length();
        // Returning false means "no hits", not an error. The length squares the components, so
        // very small ones such as 1e-30 underflow to 0 and very large ones such as 1e20 overflow
        // to infinity; both end here, before the division could give a useless vector. A
        // maxDistance of exactly 0 goes on to the world.
        if (!(length > 0f) || float.IsInfinity(length) || maxDistance < 0f) return false;
        // For example (0, 0, 5) has length 5 and becomes (0, 0, 1).
        unit = direction / length;
        return true;
    }

    private static void CheckRadius(float radius)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is refused
        // together with negative values; 0 passes.
        if (!(radius >= 0f) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A query's radius is a finite number of at least 0.");
    }

    /// <summary>
    /// Relies on CastAll having sorted the hits nearest first, so cutting the list to the buffer's
    /// length drops the farthest. An empty buffer stores nothing and gives 0.
    /// </summary>
    private static int CopyInto(List<RaycastHit> hits, RaycastHit[] results)
    {
        var count = Math.Min(hits.Count, results.Length);
        hits.CopyTo(0, results, 0, count);
        return count;
    }
}
