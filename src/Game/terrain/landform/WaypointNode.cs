/*
 * Represents one waypoint, with its trigger area and its outgoing connections to other waypoints.
 * It adds itself to the parent map when enabled and removes itself when disabled or destroyed, so
 * its index is valid only between such changes.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>An authored waypoint below a <see cref="WaypointMap"/>; it joins its map while enabled.</summary>
public class WaypointNode : Behaviour
{
    private WaypointMap? m_Map;

    public float radius = 1f;
    public ENodeType type = ENodeType.Trigger;
    public ETriggerMode triggerMode = ETriggerMode.Auto;
    public List<WaypointConnection> connections = new();
    public TriggerRegion? region;

    /// <summary>
    /// The map is kept once found, so moving the node below another map does not change it; a
    /// failed lookup is repeated on the next read.
    /// </summary>
    public WaypointMap? map => m_Map ??= GetComponentInParent<WaypointMap>(true);

    /// <summary>
    /// Searches the map's list on each read; -1 without a map or while not listed.
    /// </summary>
    public int index => map?.IndexOf(this) ?? -1;

    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    protected override void OnEnable() => map?.AddNode(this);

    protected override void OnDisable() => map?.RemoveNode(this);

    /// <summary>
    /// After OnDisable has removed the node this finds nothing, and the map's Revision stays
    /// unchanged.
    /// </summary>
    protected override void OnDestroy() => map?.RemoveNode(this);

    public void ConnectTo(WaypointNode? node, EConnectMode mode)
    {
        // Connections are one-way, and connecting again keeps the existing entry with its first
        // mode.
        if (node == null || IsConnectTo(node)) return;
        connections.Add(new WaypointConnection { node = node, mode = mode, setting = EConnectionSetting.Config, speed = -1f });
    }

    public void DisconnectTo(WaypointNode? node) => connections.RemoveAll(c => c.node == node);

    public bool IsConnectTo(WaypointNode? node) => node != null && connections.Exists(c => c.node == node);

    public WaypointConnection? GetConnnection(WaypointNode? node) => connections.Find(c => node != null && c.node == node);

    public bool IsInTriggerRange(Vector3 pos)
    {
        if (type != ENodeType.Trigger) return false;
        // A region replaces the radius entirely.
        if (region) return region!.Contains(pos);
        return Vector3.Distance(position, pos) <= radius;
    }
}
