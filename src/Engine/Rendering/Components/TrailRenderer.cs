using System.Numerics;

namespace Engine;

/// <summary>
/// A strip behind a moving object: the effect phase keeps a point wherever the object has moved at least
/// <see cref="MinVertexDistance"/> since the last one, and drops points older than <see cref="Time"/>
/// seconds. The strip starts at the object (width and colour at 0) and ends at the oldest point.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    // Oldest first, in world space.
    private Vector3[] _points = new Vector3[16];
    private float[] _born = new float[16];
    private int _start;
    private int _count;
    private Vector3[] _drawn = [];

    public TrailRenderer() : base("Trail") { }

    /// <summary>Seconds a point lasts.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Off, no new points are added; the old ones still fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Kept points, the object's own position not counted.</summary>
    public int PositionCount => _count;

    /// <summary>The kept point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail keeps {_count} points.");
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>The effect step: drops expired points and keeps the object's position when it moved far enough.</summary>
    internal void Sample()
    {
        var now = Engine.Time.TimeSinceStart;
        while (_count > 0 && now - _born[_start] >= Time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var position = Transform.Position;
        if (_count > 0 && Vector3.Distance(position, Newest) < MinVertexDistance) return;
        if (_count == _points.Length) GrowRing();
        var slot = (_start + _count) % _points.Length;
        _points[slot] = position;
        _born[slot] = now;
        _count++;
    }

    private Vector3 Newest => _points[(_start + _count - 1) % _points.Length];

    private protected override ReadOnlySpan<Vector3> GatherPoints(out bool worldSpace, out bool loop)
    {
        worldSpace = true;
        loop = false;
        if (_drawn.Length < _count + 1) _drawn = new Vector3[Math.Max(_count + 1, _drawn.Length * 2)];
        var n = 0;
        var head = Transform.Position;
        if (_count == 0 || Vector3.DistanceSquared(head, Newest) > 1e-12f) _drawn[n++] = head;
        for (var i = _count - 1; i >= 0; i--) _drawn[n++] = _points[(_start + i) % _points.Length];
        return _drawn.AsSpan(0, n);
    }

    internal override void HostActivated()
    {
        base.HostActivated();
        EffectSimulator.RegistryOf(GameObject.Loop).Trails.Add(this);
    }

    internal override void HostDeactivated()
    {
        base.HostDeactivated();
        EffectSimulator.RegistryOf(GameObject.Loop).Trails.Remove(this);
    }

    internal override void HostDestroying()
    {
        base.HostDestroying();
        EffectSimulator.RegistryOf(GameObject.Loop).Trails.Remove(this);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        var other = (TrailRenderer)source;
        Time = other.Time;
        MinVertexDistance = other.MinVertexDistance;
        Emitting = other.Emitting;
    }

    private void GrowRing()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new float[_born.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            points[i] = _points[(_start + i) % _points.Length];
            born[i] = _born[(_start + i) % _born.Length];
        }
        _points = points;
        _born = born;
        _start = 0;
    }
}
