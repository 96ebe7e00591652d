/*
 * Keeps a box's centre and full size in local space and turns them, through the object's world
 * matrix, into the centre, unit axes and half-sizes that its BoxShape is queried by.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;
    private readonly BoxShape _shape = new();

    /// <summary>In the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size along the local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // Written as a negated test so that NaN, which fails every comparison, is refused
            // along with negative sizes.
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size is at least 0 along every axis.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape Shape => _shape;

    internal override void UpdateShape(Matrix4x4 localToWorld)
    {
        var scale = AxisScale(localToWorld);
        // Scale moves out of the axes into the half-sizes: a size of 2 under a scale of 3 gives 3.
        _shape.Set(
            Vector3.Transform(_center, localToWorld),
            Geometry.SafeNormalize(AxisRow(localToWorld, 0), Vector3.UnitX),
            Geometry.SafeNormalize(AxisRow(localToWorld, 1), Vector3.UnitY),
            Geometry.SafeNormalize(AxisRow(localToWorld, 2), Vector3.UnitZ),
            _size * 0.5f * scale);
    }
}
