/*
 * Checks the Landform facade from outside: direct paths, paths with the engine's help, requests
 * worked off over several frames, and the same calls from Lua. Facade builds a map object around a
 * small navmesh drawn as text, where '.' is ground and '#' is blocked. Islands provides targets
 * that cannot be reached, and Winding a route long enough to need a real search. The engine's
 * navmesh data and its budget per frame are global, so Dispose clears the one and restores the
 * other.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using Landform;
using static Game.Tests.Terrain.Landform.NavmeshFixture;

namespace Game.Tests.Terrain.Landform;

/// <summary>The facade's paths: why one failed, the engine's path beside the own one, and searches spread over frames.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class FacadePathTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Field initializers run before the test body, so this holds the value from before any facade
    /// changed it.
    /// </summary>
    private readonly int _budget = NavMesh.pathfindingIterationsPerFrame;

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        NavMesh.pathfindingIterationsPerFrame = _budget;
        _loop.Quit();
    }

    private static global::Landform.Landform Facade(NavmeshMap? navmesh)
    {
        var go = new GameObject("map");
        // The object stays inactive until the navmesh and bounds are set, so the facade's start-up
        // on activation finds both. Adding the component to an active object would start it
        // without them.
        go.SetActive(false);
        var facade = go.AddComponent<global::Landform.Landform>();
        facade.navmeshMap = navmesh;
        var box = new Bounds();
        box.SetMinMax(new Vector3(-10f, -10f, -10f), new Vector3(60f, 30f, 60f));
        facade.bounds = box;
        go.SetActive(true);
        return facade;
    }

    // Two islands of ground, x 0..4 and 5..9, one metre deep.
    private static NavmeshMap Islands() => Map(1f, 4f, "....#....");

    // A winding corridor that needs many search steps from (0.5, 0.5) to (0.5, 8.5).
    private static NavmeshMap Winding() => Map(1f, 2f,
        ".........", "########.", ".........", ".########", ".........", "########.", ".........", ".########", ".........");

    [Fact]
    public void A_failed_path_says_why_beside_its_result()
    {
        var islands = Facade(Islands());
        var apart = islands.FindPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(8.5f, 0f, 0.5f), 0);
        // Start and target both lie on ground, but on different islands.
        Assert.Equal((false, LandformPath.Unreachable), (apart.result, apart.reason));

        // The ground is only 1 deep, so a target at z = 3 is pulled back to its edge. The path
        // leads there, but is reported as failed because it ends somewhere other than asked.
        var moved = islands.FindPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(2.5f, 0f, 3f), 0);
        Assert.Equal((false, LandformPath.TargetMoved), (moved.result, moved.reason));
        Assert.InRange(moved.points![^1].Z, 0.98f, 1f);

        var winding = Facade(Winding());
        ((AstarFinder)winding.queryWithRaycast!.PathFinder).MaxExpansions = 5;
        var cut = winding.FindPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 8.5f), 0);
        Assert.Equal((false, LandformPath.BudgetUsedUp), (cut.result, cut.reason));

        // The engine bit is set here, but there is neither an own navmesh nor engine data to fall
        // back on.
        var none = Facade(null).FindPath(Vector3.Zero, Vector3.One, LandformMath.SetUseEngineFindPath(0));
        Assert.Equal((false, LandformPath.NoNavmesh), (none.result, none.reason));

        // The limit of 5 expansions still applies, but this target lies straight along the open
        // first row. A path that succeeds has an empty reason.
        var found = winding.FindPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(8.5f, 0f, 0.5f), 0);
        Assert.Equal((true, ""), (found.result, found.reason));
    }

    [Theory]
    [InlineData(6f, true, true)]    // the engine's path ends 2.5 m short: it is kept
    [InlineData(2f, true, false)]   // 6.5 m short: the own path reaches the target and replaces it
    [InlineData(2f, false, false)]  // 6.5 m short and the own search fails: not reached
    public void With_the_engine_bit_a_path_that_stops_short_never_passes_for_reaching_the_target(float engineEnd, bool joined, bool engineKept)
    {
        var dynamic = EngineNavmeshBridgeTests.Regions(("floor", 1, 0f, engineEnd));
        dynamic.Rebuild();
        // The engine's floor and the own map are chosen separately, so the engine's path can stop
        // short while the own map either connects start and target or splits them.
        var facade = Facade(joined ? Map(1f, 4f, ".........") : Islands());
        facade.navMeshDynamic = dynamic;
        var path = facade.FindPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(8.5f, 0f, 0.5f), LandformMath.SetUseEngineFindPath(0));
        Assert.Equal(engineKept || joined, path.result);
        // The end point tells whose path came back: 6 for the engine's when kept, 8.5 for the own
        // one. When both fall short, the points still end at the engine's 2, but the result is
        // false.
        Assert.Equal(engineKept ? engineEnd : joined ? 8.5f : engineEnd, path.points![^1].X, 3);
        if (!path.result) Assert.Equal(LandformPath.Unreachable, path.reason);
    }

    [Fact]
    public void A_requested_path_spreads_its_search_over_frames_within_the_engine_budget()
    {
        var facade = Facade(Winding());
        // Creating a facade sets the engine's budget, so the test may lower it only afterwards.
        Assert.Equal(global::Landform.Landform.PathfindingIterationsPerFrame, NavMesh.pathfindingIterationsPerFrame);
        var from = new Vector3(0.5f, 0f, 0.5f);
        var to = new Vector3(0.5f, 0f, 8.5f);
        var direct = facade.FindPath(from, to, 0);
        Assert.True(direct.result);

        // Two steps per frame are far too few for the winding corridor, which forces the search to
        // continue over several ticks.
        NavMesh.pathfindingIterationsPerFrame = 2;
        var request = facade.RequestPath(from, to, 0);
        var other = facade.RequestPath(from, new Vector3(8.5f, 0f, 4.5f), 0);
        // Until it is done, a request carries a path that reads as failed with the reason Pending,
        // so callers should look at done before judging the result.
        Assert.Equal((false, false, LandformPath.Pending), (request.done, request.path.result, request.path.reason));
        int frames = 0;
        // Waiting on the second request covers both, since they are served in the order they were
        // made. The limit of 200 frames keeps a stuck search from hanging the test.
        while (!other.done && frames < 200)
        {
            _loop.Tick(1f / 30f);
            frames++;
            // The second request must not overtake the first.
            if (!request.done) Assert.False(other.done);
        }
        Assert.True(other.done);
        Assert.InRange(frames, 3, 199);
        Assert.Equal(0, facade.pendingPathRequests);
        // Splitting the search over frames must not change its outcome: the points equal those of
        // the direct call.
        Assert.Equal(direct.points, request.path.points);
        Assert.True(request.path.result);
        Assert.True(other.path.result);

        // A line on the mesh needs no search: the request is done at once.
        var straight = facade.RequestPath(from, new Vector3(8.5f, 0f, 0.5f), 0);
        Assert.True(straight.done && straight.path.result);
    }

    [Fact]
    public void The_query_under_its_other_name_finds_the_same_paths()
    {
        var map = Winding();
        var facade = Facade(map);
        var quary = new PathFindingQuary(facade, map, new AstarFinder(), new CornerModifier(), new RaycastModifier());
        var query = new PathFindingQuery(facade, map, new AstarFinder(), new CornerModifier(), new RaycastModifier());
        var a = quary.FindPath(map, new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 8.5f), 0);
        var b = query.FindPath(map, new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 8.5f), 0);
        Assert.True(a.result);
        // The text form covers the path as a whole, so both classes have to agree on more than the
        // result flag.
        Assert.Equal(b.ToString(), a.ToString());
    }

    [Fact]
    public void Scripts_read_why_a_path_failed_and_follow_a_requested_one()
    {
        // The returned facade is not needed here, because the script reaches it through
        // Landform.current.
        Facade(Islands());
        using var h = Game.Tests.lua.LuaMgrTests.Started("return { init = function() end }");
        // The first path crosses to the other island and fails. The second stays on one island in
        // a straight line, so its request is already done when the script reads it.
        var answer = h.Run("""
            local V = System.Numerics.Vector3
            local landform = Landform.Landform.current
            local apart = landform:FindPath(V(0.5, 0, 0.5), V(8.5, 0, 0.5), 0)
            local request = landform:RequestPath(V(0.5, 0, 0.5), V(3.5, 0, 0.5), 0)
            return tostring(apart.result) .. ' ' .. apart.reason .. '|' .. tostring(request.done) .. ' ' .. tostring(request.path.result)
            """);
        Assert.Equal("false unreachable|true true", answer);
    }

    // A visit of the map makes its paths afresh, and its facade its search: prepared, the map's first search into a
    // path grows nothing, where an unprepared path grows its node list and buffers on the way.
    [Fact]
    public void A_prepared_path_takes_the_maps_first_search_without_allocating()
    {
        var winding = Facade(Winding());
        var (from, to) = (new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 8.5f));

        long Allocated(LandformPath path)
        {
            // The counter covers only the current thread, so work on other threads does not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var found = winding.FindPath(from, to, LandformMath.SetUseRaycastModifier(0), path);
            // Taken before the assertion, whose message string is itself allocated and would
            // otherwise be counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(found.result && found.nodes!.Count > 8, $"{found.nodes?.Count} nodes");
            return bytes;
        }

        var prepared = winding.PreparePath(new LandformPath());
        // This is the facade's first search, so a zero also shows that PreparePath readied the
        // facade's own buffers and not just the path's.
        Assert.Equal(0, Allocated(prepared));
        // A path made by Fail() can be prepared and reused in the same way as a new one.
        Assert.Equal(0, Allocated(winding.PreparePath(LandformPath.Fail())));
        // The counter-check: the facade is warmed up by now, so what is counted comes from the
        // unprepared path. Without it, a measurement that reads zero for everything would pass
        // unnoticed.
        Assert.True(Allocated(new LandformPath()) > 0, "a fresh path grows as it is searched into");
    }
}
