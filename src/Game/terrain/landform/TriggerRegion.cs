using System.Numerics;
using Engine;

namespace Landform;

/// <summary>An area around its object that a waypoint uses instead of its radius.</summary>
public abstract class TriggerRegion : Behaviour
{
    public abstract bool Contains(Vector3 position);
}

public class CircleTriggerRegion : TriggerRegion
{
    public float radius;

    public override bool Contains(Vector3 position) => Vector3.Distance(Transform.Position, position) <= radius;
}

/// <summary>A ring sector around the object's forward direction; the angle is measured in 3D.</summary>
public class SectorTriggerRegion : TriggerRegion
{
    public float radiusMin;
    public float radiusMax;
    public float angleMin;
    public float angleMax;

    public override bool Contains(Vector3 position)
    {
        var offset = position - Transform.Position;
        float d = offset.Length();
        float a = Vectors.Angle(offset, Transform.Forward);
        return radiusMin <= d && d <= radiusMax && angleMin <= a && a <= angleMax;
    }
}
