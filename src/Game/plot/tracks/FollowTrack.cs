using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>Pins the bound transform to an object of the scene (a bone, say) while its clips weigh.</summary>
public sealed class FollowTrack : PlotBoundTrack<Transform, FollowMixerBehaviour>;

public sealed class FollowClip : PlayableAsset
{
    public FollowBehaviour template = new();
    public ExposedReference<Transform> parent;
    /// <summary>A path below the parent, names separated by "/"; empty for the parent itself.</summary>
    public string path = "";
    [NonSerialized] public Transform? cacheParent;
    public bool updateAnimatorInEditor;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        var behaviour = playable.GetBehaviour<FollowBehaviour>()!;
        behaviour.parent = cacheParent = parent.Resolve(graph.Resolver);
        behaviour.path = path;
        behaviour.updateAnimatorInEditor = updateAnimatorInEditor;
        behaviour.director = owner.GetComponent<PlotDirector>() ?? owner.AddComponent<PlotDirector>();
        if (behaviour.parent != null && path.Length > 0 && behaviour.parent.Find(path) is { } found) behaviour.follow = found;
        return playable;
    }
}

[Serializable]
public sealed class FollowBehaviour : PlayableBehaviour
{
    [NonSerialized] public Transform? parent;
    public string path = "";
    /// <summary>Added along the world axes, not turned with the followed object.</summary>
    public Vector3 localPosition;
    /// <summary>Euler angles in degrees, after the followed object's rotation.</summary>
    public Vector3 localRotation;
    public Vector3 localScale = Vector3.One;
    /// <summary>Follows again at every late frame, after the animation of the followed object.</summary>
    public bool lateUpdate = true;
    [NonSerialized] public PlotDirector? director;
    [NonSerialized] public Transform? follow;
    [NonSerialized] public Transform? target;
    public bool updateAnimatorInEditor;

    private Action? m_LateFollow;

    public void Follow()
    {
        if (parent == null) return;
        follow = path.Length == 0 ? parent : parent.Find(path);
        if (follow == null || target == null) return;
        target.Position = follow.Position + localPosition;
        target.Rotation = follow.Rotation * Rotations.Euler(localRotation);
        target.LocalScale = follow.LocalScale * localScale;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (director != null) director.AddLateUpdate(m_LateFollow ??= OnLateUpdate);
        Follow();
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Follow();

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        Follow();
        if (director != null && m_LateFollow != null) director.RemoveLateUpdate(m_LateFollow);
    }

    public override PlayableBehaviour Clone()
    {
        var copy = (FollowBehaviour)base.Clone();
        copy.m_LateFollow = null;
        return copy;
    }

    private void OnLateUpdate()
    {
        if (lateUpdate) Follow();
    }
}

/// <summary>Hands the bound transform to every weighing clip; with none weighing it sits at its local origin.</summary>
public sealed class FollowMixerBehaviour : PlayableBehaviour
{
    public Transform? target;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        target = playerData as Transform;
        if (target == null) return;
        bool any = false;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f || PlotClips.Of<FollowBehaviour>(playable, i) is not { } clip) continue;
            clip.target = target;
            clip.Follow();
            any = true;
        }
        if (any) return;
        target.LocalPosition = Vector3.Zero;
        target.LocalRotation = Quaternion.Identity;
        target.LocalScale = Vector3.One;
    }
}
