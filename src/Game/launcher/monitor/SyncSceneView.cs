using Engine;

/// <summary>A mark the profiling tools attach to an object they follow in their scene view; it does nothing itself.</summary>
public sealed class SyncSceneView : Behaviour;
