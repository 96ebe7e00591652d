/*
 * Plays a timeline of two destination clips against a walkable mesh built from a 10 by 10 floor,
 * and checks what destination the bound agent ends up with. The constructor attaches the director
 * to the loop and builds the mesh, so both must exist before a test makes its agent. Each test
 * then takes a fresh director and track from Timeline, fills in references and the binding, calls
 * Play, and moves time on with Run. Dispose removes the mesh data, which is reached through static
 * calls, and then quits the loop.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Game.Tests.world;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class NavMeshAgentClipTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public NavMeshAgentClipTests()
    {
        PlayableDirector.Attach(_loop);
        var floor = new GameObject("floor");
        floor.AddComponent<MeshFilter>().SharedMesh = new Mesh("floor")
        {
            Vertices = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        floor.AddComponent<MeshRenderer>();
        new GameObject("surface").AddComponent<NavMeshSurface>().BuildNavMesh();
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        _loop.Quit();
    }

    private void Run(float seconds)
    {
        // Steps of an eighth of a second are exact in binary, so clip edges are met without
        // rounding drift: 0.5 s gives 4 ticks and 1 s gives 8.
        for (int i = (int)MathF.Round(seconds * 8f); i > 0; i--) _loop.Tick(0.125f);
    }

    private static Transform Marker(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    private static (PlayableDirector Director, NavMeshAgentControlTrack Track) Timeline()
    {
        var timeline = new TimelineAsset { Name = "walk" };
        var track = timeline.CreateTrack<NavMeshAgentControlTrack>("agent");
        // The clips lie end to end, "goal" from 0 to 2 s and "back" from 2 to 4 s. The names are
        // resolved through the director's reference values.
        track.CreateClip(new NavMeshAgentControlClip { destination = new ExposedReference<Transform>("goal") }, 0d, 2d);
        track.CreateClip(new NavMeshAgentControlClip { destination = new ExposedReference<Transform>("back") }, 2d, 2d);
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        director.PlayableAsset = timeline;
        return (director, track);
    }

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 0f; // stays where it is, so only the clips change its destination
        return agent;
    }

    [Fact]
    public void Each_clip_gives_the_bound_agent_its_resolved_destination_once()
    {
        var (director, track) = Timeline();
        var agent = Agent(new Vector3(1f, 0f, 1f));
        var goal = Marker("goal", new Vector3(8f, 0f, 8f));
        director.SetReferenceValue("goal", goal);
        director.SetReferenceValue("back", Marker("back", new Vector3(2f, 0f, 3f)));
        director.SetGenericBinding(track, agent);
        director.Play();

        Run(0.5f);
        Assert.Equal(new Vector3(8f, 0f, 8f), agent.destination);
        // At 0.5 s the first clip has already handed over its position. Moving the marker now
        // shows that the clip does not read it again during its span.
        goal.Position = new Vector3(5f, 0f, 5f);
        Run(1f);
        Assert.Equal(new Vector3(8f, 0f, 8f), agent.destination);
        // This brings the time to 2.5 s, inside the second clip.
        Run(1f);
        Assert.Equal(new Vector3(2f, 0f, 3f), agent.destination);
    }

    [Fact]
    public void An_agent_off_the_mesh_or_a_binding_that_is_no_agent_gets_nothing()
    {
        var (director, track) = Timeline();
        // The floor ends at 10 on both axes, so this agent has no mesh under it.
        var agent = Agent(new Vector3(40f, 0f, 40f));
        director.SetReferenceValue("goal", Marker("goal", new Vector3(8f, 0f, 8f)));
        director.SetGenericBinding(track, agent);
        director.Play();
        Run(0.5f);
        Assert.NotEqual(new Vector3(8f, 0f, 8f), agent.destination);

        var (other, otherTrack) = Timeline();
        other.SetReferenceValue("goal", Marker("goal", new Vector3(8f, 0f, 8f)));
        other.SetGenericBinding(otherTrack, new GameObject("not an agent"));
        other.Play();
        Run(0.5f); // a scene object bound in the agent's place is passed over without a fault
        Assert.Equal(PlayState.Playing, other.State);
    }
}
