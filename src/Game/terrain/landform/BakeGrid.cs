using System.Numerics;

namespace Landform;

/// <summary>The tile grid a baker lays over a mesh's extent, refused when the map could not store it.</summary>
internal static class BakeGrid
{
    /// <summary>Tile indices are stored in 16 bits, so a map holds at most this many tiles.</summary>
    public const int MaxTiles = short.MaxValue;

    public static (int Width, int Height) TileCounts(Vector3 min, Vector3 max, float tileSize)
    {
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
            throw new ArgumentException("The mesh has a vertex that is not a finite position.");
        double width = Math.Max(1d, Math.Ceiling(((double)max.X - min.X) / tileSize));
        double height = Math.Max(1d, Math.Ceiling(((double)max.Z - min.Z) / tileSize));
        if (width * height > MaxTiles)
            throw new ArgumentException(
                $"The mesh spans {max.X - min.X} by {max.Z - min.Z} m, {width} by {height} tiles of {tileSize} m; a map holds at most {MaxTiles} tiles.");
        return ((int)width, (int)height);
    }
}
