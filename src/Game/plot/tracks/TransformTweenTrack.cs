/*
 * Turns each tween clip into a playable whose behaviour carries the start, end and path found for
 * that graph, ready for the track's mixer to blend.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>Moves and turns the bound transform by its blending tween clips.</summary>
public sealed class TransformTweenTrack : PlotBoundTrack<Transform, TransformTweenMixerBehaviour>;

public sealed class TransformTweenClip : PlayableAsset
{
    public TransformTweenBehaviour template = new();
    public ExposedReference<Transform> startLocation;
    public ExposedReference<Transform> endLocation;
    public ExposedReference<CameraPath> path;

    /// <summary>
    /// Lets neighbouring clips overlap, so one move can ease into the next.
    /// </summary>
    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = Playable.Create(graph, template);
        var behaviour = playable.GetBehaviour<TransformTweenBehaviour>()!;
        // Exposed references get their objects only through a graph's resolver, so they are looked
        // up anew for each playable made.
        behaviour.startLocation = startLocation.Resolve(graph.Resolver);
        behaviour.endLocation = endLocation.Resolve(graph.Resolver);
        behaviour.path = path.Resolve(graph.Resolver);
        return playable;
    }
}
