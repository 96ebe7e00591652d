using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule around <see cref="Center"/> along one local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z):
/// <see cref="Height"/> is its whole length, caps included. The height scales with that axis, the radius
/// with the larger of the other two.
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;
    private readonly CapsuleShape _shape = new();

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = AtLeastZero(value, "radius"); ShapeChanged(); } }

    public float Height { get => _height; set { _height = AtLeastZero(value, "height"); ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along axis 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override Shape Shape => _shape;

    internal override void UpdateShape(Matrix4x4 localToWorld)
    {
        var axis = AxisRow(localToWorld, _direction);
        var lengthScale = axis.Length();
        var scale = AxisScale(localToWorld);
        var radiusScale = MathF.Max(scale[(_direction + 1) % 3], scale[(_direction + 2) % 3]);
        var radius = _radius * radiusScale;
        var half = MathF.Max(0f, _height * lengthScale * 0.5f - radius);
        var centre = Vector3.Transform(_center, localToWorld);
        var unit = Geometry.SafeNormalize(axis, Geometry.Axis(_direction));
        _shape.Set(centre - unit * half, centre + unit * half, radius);
    }
}
