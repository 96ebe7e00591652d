using Engine;
using Engine.Timeline;

/// <summary>A timeline clip that sends the track's navigation agent to a destination once the clip takes over.</summary>
public sealed class NavMeshAgentControlClip : PlayableAsset
{
    [SerializeField] private ExposedReference<Transform> _destination;

    public ExposedReference<Transform> destination { get => _destination; set => _destination = value; }

    public NavMeshAgentControlBehaviour template { get; set; } = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var behaviour = (NavMeshAgentControlBehaviour)template.Clone();
        behaviour.destination = _destination.Resolve(graph.Resolver);
        return Playable.Create(graph, behaviour);
    }
}

/// <summary>One clip's destination and whether it has been given to the agent yet.</summary>
public sealed class NavMeshAgentControlBehaviour : PlayableBehaviour
{
    public Transform? destination;
    public bool destinationSet;

    public override void OnPlayableCreate(Playable playable) => destinationSet = false;
}

/// <summary>Gives the agent the destination of each clip weighing above one half, once per clip, while the agent is on the mesh.</summary>
public sealed class NavMeshAgentControlMixerBehaviour : PlayableBehaviour
{
    private const float OnMeshDistance = 0.5f;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not NavMeshAgent agent) return;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0.5f) continue;
            if (playable.GetInput(i)?.GetBehaviour<NavMeshAgentControlBehaviour>() is not { destinationSet: false, destination: { } target } clip) continue;
            if (!NavMesh.SamplePosition(agent.Transform.Position, out _, OnMeshDistance, agent.areaMask)) continue;
            agent.SetDestination(target.Position);
            clip.destinationSet = true;
        }
    }
}

/// <summary>The track that places navigation-agent clips on a timeline; it binds a <see cref="NavMeshAgent"/>.</summary>
public sealed class NavMeshAgentControlTrack : TrackAsset
{
    public override Type? BindingType => typeof(NavMeshAgent);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create<NavMeshAgentControlMixerBehaviour>(graph, null, inputCount);
}
