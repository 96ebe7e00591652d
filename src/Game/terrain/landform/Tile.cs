/*
 * Places a tile in its grid and converts positions between world space and the tile's own corner.
 * OnInit stores the grid and the column and row, and the size, corners and conversions are
 * computed from these on each read, so they throw until it has run.
 */
using System.Numerics;

namespace Landform;

/// <summary>One square of a <see cref="GridMap{TTile, TMap}"/>: its place in the grid and its world rectangle.</summary>
[Serializable]
public class Tile<TTile, TGrid>
    where TTile : Tile<TTile, TGrid>
    where TGrid : GridMap<TTile, TGrid>
{
    public int index;
    public uint flag;
    public int x;
    public int z;

    public TGrid? grid { get; private set; }

    public float width => Grid.deltaX;
    public float height => Grid.deltaZ;
    /// <summary>
    /// With deltaX 10 and x 3 the tile spans 30 to 40, measured from the grid's minimum corner.
    /// </summary>
    public Vector3 localMin => new(Grid.deltaX * x, 0f, Grid.deltaZ * z);
    public Vector3 localMax => new(Grid.deltaX * (x + 1), 0f, Grid.deltaZ * (z + 1));
    public Vector3 worldMin => localMin + Grid.bounds.Min;
    public Vector3 worldMax => localMax + Grid.bounds.Min;

    private TGrid Grid => grid ?? throw new InvalidOperationException("The tile's grid has not been initialised.");

    public virtual void OnInit(TGrid owner, int column, int row)
    {
        grid = owner;
        x = column;
        z = row;
    }

    public Vector3 ToLocalPosition(Vector3 world)
    {
        var min = worldMin;
        // Only X and Z are shifted; the height stays a world height.
        return new Vector3(world.X - min.X, world.Y, world.Z - min.Z);
    }

    public Vector2 ToLocalPosition(Vector2 point)
    {
        var min = worldMin;
        // The point's Y holds world Z, hence min.Z.
        return new Vector2(point.X - min.X, point.Y - min.Z);
    }

    public Vector3 ToWorldPosition(Vector3 local)
    {
        var min = worldMin;
        return new Vector3(local.X + min.X, local.Y, local.Z + min.Z);
    }
}
