using System.Numerics;
using Engine;

/// <summary>Keeps its object at the main camera's position, the camera's height multiplied by <see cref="height"/>.</summary>
public class SmoothFollowTarget : Behaviour
{
    public Transform? target;
    public float height = 1f;

    protected override void Awake() => target = Camera.Main?.Transform;

    protected override void FixedUpdate()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, p.Y * height, p.Z);
    }
}
