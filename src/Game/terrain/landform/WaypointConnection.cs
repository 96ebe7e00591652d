using System.Numerics;

namespace Landform;

/// <summary>A directed connection to another waypoint with the movement data the scripts play along it.</summary>
[Serializable]
public class WaypointConnection
{
    public WaypointNode? node;
    public EConnectMode mode = EConnectMode.Jumping;
    public bool customRotation;
    public Vector3 angles;
    public int anim;
    public EConnectionSetting setting = EConnectionSetting.Fields;
    public float speed;
    public Vector3 acceleration;
    public int action;
    public float startDelay;
    public float finishDelay;
    public float weight = 1f;
    public bool camerFilter;
}
