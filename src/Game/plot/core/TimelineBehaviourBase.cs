using Engine.Timeline;

namespace Game.Plot;

/// <summary>The common base of the plot's clip behaviours.</summary>
public abstract class TimelineBehaviourBase : PlayableBehaviour;
