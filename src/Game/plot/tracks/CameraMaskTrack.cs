using Engine;
using Engine.Timeline;

namespace Game.Plot.Cameras;

/// <summary>Holds camera mask clips; each clip names its camera itself, so the track binds nothing.</summary>
public sealed class CameraTrack : TrackAsset;

public sealed class CameraMaskClip : PlayableAsset
{
    public ExposedReference<Camera> camera;
    public CameraMaskBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        playable.GetBehaviour<CameraMaskBehaviour>()!.camera = camera.Resolve(graph.Resolver);
        return playable;
    }
}

/// <summary>Shows the clip's layers on its camera while the clip plays and gives the camera its own mask back after.</summary>
[Serializable]
public sealed class CameraMaskBehaviour : PlayableBehaviour
{
    [NonSerialized] public Camera? camera;
    public LayerMask cullingMask;
    [NonSerialized] public LayerMask cacheMask;
    [NonSerialized] public bool isCached;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (camera == null) return;
        if (!isCached)
        {
            cacheMask = camera.CullingMask;
            isCached = true;
        }
        camera.CullingMask = cullingMask;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (camera == null || !isCached) return;
        camera.CullingMask = cacheMask;
        isCached = false;
    }
}
