/*
 * Wraps the engine's navigation mesh for a map split into regions. NavMeshDynamic gathers the
 * NavMeshRegion components below it on Awake, passes rebuild requests to them, and answers path
 * queries through the engine for its agent type. Each region leaves the building to its surface.
 * ReachMeshOverride takes the triangulation once, when constructed, so after a rebuild a new
 * instance is needed to see the new mesh. NavigateAgent finds or adds the agent component on its
 * own object.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>The map's engine navigation surfaces as numbered regions: rebuilds them and asks the engine for paths.</summary>
public class NavMeshDynamic : Behaviour
{
    public NavMeshRegion? main;
    public NavMeshRegion[] regions = [];
    public int agentTypeId;

    public int AgentTypeId
    {
        get => agentTypeId;
        set => agentTypeId = value;
    }

    protected override void Awake() => regions = GetComponentsInChildren<NavMeshRegion>();

    public void Rebuild()
    {
        main?.Rebuild();
        foreach (var region in regions) region.Rebuild();
    }

    public void Clear() => main?.Rebuild();

    public bool RebuildByName(string regionName)
    {
        // The last cached region with the name wins. The fallback looks at direct children by
        // name, which can find a region added after Awake filled the array.
        var region = regions.LastOrDefault(r => r && r.Name == regionName)
            ?? Transform.Children.FirstOrDefault(c => c.Name == regionName)?.GetComponent<NavMeshRegion>();
        if (region == null) return false;
        region.Rebuild();
        return true;
    }

    public bool RebuildByIndex(int index)
    {
        foreach (var region in regions)
        {
            region.Rebuild();
            if (region.Index == index) return true;
        }
        return false;
    }

    public int GetRegionIndex(Vector3 position)
    {
        foreach (var region in regions)
        {
            var surface = region.Surface;
            if (surface == null) continue;
            // The point is moved into the surface's local space because the box is built from the
            // surface's own centre and size, so a shifted or turned surface still matches. Where
            // boxes overlap, the first region in the array wins.
            if (new Bounds(surface.center, surface.size).Contains(surface.Transform.InverseTransformPoint(position))) return region.Index;
        }
        return -1;
    }

    public LandformPath CalculatePath(Vector3 source, Vector3 target)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(source, target, new NavMeshQueryFilter { agentTypeID = agentTypeId, areaMask = NavMesh.AllAreas }, path))
            return LandformPath.Fail(LandformPath.Unreachable);
        // A path needs a start and an end, so fewer than two corners counts as unreachable even
        // though the engine's call succeeded.
        bool reached = path.corners.Length >= 2;
        return new LandformPath { points = path.corners, result = reached, reason = reached ? "" : LandformPath.Unreachable };
    }
}

/// <summary>One numbered region of the map's engine navigation mesh: the surface it builds and the links below it.</summary>
public class NavMeshRegion : Behaviour
{
    public int index;
    public NavMeshDynamic? manager;
    public NavMeshSurface? surface;
    public NavMeshLink[] links = [];

    public int Index => index;
    public NavMeshDynamic? Manager => manager ??= GetComponentInParent<NavMeshDynamic>();
    public NavMeshSurface? Surface => surface;
    public NavMeshLink[] Links => links;

    protected override void Awake()
    {
        // References assigned beforehand are kept; only missing ones are looked up.
        if (manager == null) manager = GetComponentInParent<NavMeshDynamic>();
        if (surface == null) surface = GetComponentInChildren<NavMeshSurface>();
        links = GetComponentsInChildren<NavMeshLink>();
    }

    public void Rebuild()
    {
        // Throws instead of skipping, so a loop over the regions ends here and the ones after it
        // keep their old mesh.
        if (surface == null) throw new InvalidOperationException($"Navigation region {index} ({Name}) has no surface to build.");
        surface.BuildNavMesh();
    }

    public void Clear()
    {
    }
}

/// <summary>A snapshot of the built engine mesh's triangles for point tests; the height of a point plays no part.</summary>
public class ReachMeshOverride
{
    public readonly NavMeshTriangulation triangulation = NavMesh.CalculateTriangulation();

    public bool Contains(Vector3 position)
    {
        var v = triangulation.vertices;
        var ids = triangulation.indices;
        for (int i = 0; i + 2 < ids.Length; i += 3)
        {
            Vector3 a = v[ids[i]], b = v[ids[i + 1]], c = v[ids[i + 2]];
            // Corners on one line enclose no area, so such a triangle is skipped before the
            // same-side test.
            if (LandformMath.IsTwoLineParallel(a, b, a, c)) continue;
            if (LandformMath.InTriangleSamesideMethod(a, b, c, position)) return true;
        }
        return false;
    }
}

/// <summary>One engine navigation agent for the scripts.</summary>
public class NavigateAgent : Behaviour
{
    public static NavigateAgent? Instance { get; private set; }

    public NavMeshAgent? agent;

    protected override void Awake()
    {
        Instance = this;
        agent = GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();
    }

    public void OnChange(Action? action)
    {
    }
}
