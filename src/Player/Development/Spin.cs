using System.Numerics;
using Engine;

namespace Player;

/// <summary>Turns its object about the world's up axis, so that consecutive frames differ.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}
