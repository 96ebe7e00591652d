namespace Engine;

/// <summary>
/// Makes the colliders on its object and below it one body. Bodies are kinematic: they go where their
/// transforms put them and nothing pushes them. A body's colliders raise trigger messages with the triggers
/// they overlap, and its object hears them as well as the collider's own.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Always true: nothing simulates forces on a body.</summary>
    public bool IsKinematic => true;

    internal override void HostActivated() => GameObject.Loop.Physics.BodiesChanged();

    internal override void HostDeactivated() => GameObject.Loop.Physics.BodiesChanged();

    internal override void HostDestroying() => GameObject.Loop.Physics.BodiesChanged();
}
