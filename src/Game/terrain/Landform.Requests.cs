using System.Numerics;
using Engine;

namespace Landform;

/// <summary>One path search spread over frames: <see cref="done"/> turns true once <see cref="path"/> holds its answer.</summary>
public sealed class LandformPathRequest
{
    internal LandformPathRequest(LandformPath path, bool done)
    {
        this.path = path;
        this.done = done;
    }

    public LandformPath path { get; internal set; }
    public bool done { get; internal set; }

    internal AstarFinder? finder;
    internal PathFindingQuery? query;
    internal NavmeshMap? map;
    internal Vector3 target;
    internal int mask;
}

/// <summary>The facade's path requests that spread one search over frames within the engine's per-frame budget.</summary>
public partial class Landform
{
    private readonly List<LandformPathRequest> m_Requests = [];

    /// <summary>Requests still searching.</summary>
    public int pendingPathRequests => m_Requests.Count;

    /// <summary>
    /// Starts the own search as <see cref="FindPath"/> does, but runs its A* over the coming frames: all pending
    /// requests together take at most <see cref="NavMesh.pathfindingIterationsPerFrame"/> steps a frame, the oldest
    /// first. Until it is done the path answers false with the reason "pending". With bit 19 (the engine's path)
    /// or when no search is needed, the request is done at once.
    /// </summary>
    public LandformPathRequest RequestPath(Vector3 source, Vector3 target, int mask)
    {
        if (navmeshMap == null || queryWithRaycast == null || LandformMath.IsUseEngineFindPath(mask))
            return new LandformPathRequest(FindPath(source, target, mask), true);
        try
        {
            var own = PrepareQuery(ref source, ref target);
            var path = own.Prepare(navmeshMap, source, target, new LandformPath(), out bool needsSearch);
            if (!needsSearch) return new LandformPathRequest(Logged(path, source, target), true);
            var finder = new AstarFinder();
            if (own.PathFinder is AstarFinder shared) finder.MaxExpansions = shared.MaxExpansions;
            finder.Begin(navmeshMap, path, own.alpha, mask);
            path.reason = LandformPath.Pending;
            var request = new LandformPathRequest(path, false) { finder = finder, query = own, map = navmeshMap, target = target, mask = mask };
            m_Requests.Add(request);
            return request;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
        {
            Debug.LogError($"[Landform] the path request from {source} to {target} on {navmeshMap.Name} failed: {e}");
            return new LandformPathRequest(LandformPath.Fail(LandformPath.Unreachable), true);
        }
    }

    protected override void Update() => StepPathRequests();

    /// <summary>One frame's share of the pending searches.</summary>
    public void StepPathRequests()
    {
        int budget = NavMesh.pathfindingIterationsPerFrame;
        while (budget > 0 && m_Requests.Count > 0)
        {
            var request = m_Requests[0];
            var finder = request.finder!;
            int before = finder.Steps;
            bool finished;
            try
            {
                finished = finder.Step(budget, out var found);
                if (finished)
                    request.path = Logged(request.query!.Finish(request.map!, request.path, request.target, request.mask, found, finder.GaveUp),
                        request.path.source, request.target);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
            {
                Debug.LogError($"[Landform] the path request to {request.target} on {request.map!.Name} failed: {e}");
                request.path = LandformPath.Fail(LandformPath.Unreachable);
                finished = true;
            }
            budget -= Math.Max(1, finder.Steps - before);
            if (!finished) continue;
            request.done = true;
            m_Requests.RemoveAt(0);
        }
    }

    private static LandformPath Logged(LandformPath path, Vector3 source, Vector3 target)
    {
        if (!path.result) Debug.Log($"[Landform] no path from {source} to {target}: {path.reason}");
        return path;
    }
}
