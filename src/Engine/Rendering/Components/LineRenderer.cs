using System.Numerics;

namespace Engine;

/// <summary>A strip through points the caller sets, in world space or the object's local space, optionally closed.</summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = [];
    private int _count;

    public LineRenderer() : base("Line") { }

    /// <summary>Points are world positions; off, they are in the object's local space and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Growing adds points at the origin; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Replaces every point; the count becomes the array's length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        positions.CopyTo(_positions, 0);
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = Math.Min(positions.Length, _count);
        Array.Copy(_positions, positions, n);
        return n;
    }

    private protected override ReadOnlySpan<Vector3> GatherPoints(out bool worldSpace, out bool loop)
    {
        worldSpace = UseWorldSpace;
        loop = Loop;
        return _positions.AsSpan(0, _count);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        var other = (LineRenderer)source;
        UseWorldSpace = other.UseWorldSpace;
        Loop = other.Loop;
        _positions = other._positions.AsSpan(0, other._count).ToArray();
        _count = other._count;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
    }
}
