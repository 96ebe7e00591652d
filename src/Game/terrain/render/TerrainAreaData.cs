using System.Numerics;
using Engine;

/// <summary>
/// A map's grid of 4-bit ground kinds: two cells a byte (even column in the low nibble), rows of (width + 1) / 2
/// bytes from row 0, over the grid whose origin is the minimum corner of <see cref="bounds"/>.
/// </summary>
public sealed class TerrainAreaData : DataAsset
{
    public byte[] types = [];
    public Bounds bounds;
    public float scale_x;
    public float scale_z;
    public int width;
    public int height;

    /// <summary>The ground kind (0 to 15) of the cell nearest the position; 0 off the grid.</summary>
    public int GetAreaType(Vector3 pos)
    {
        var min = bounds.Min;
        // Round half to even, as the baker does when it places cells.
        float fx = MathF.Round(scale_x * (pos.X - min.X), MidpointRounding.ToEven);
        float fz = MathF.Round(scale_z * (pos.Z - min.Z), MidpointRounding.ToEven);
        if (!(fx >= 0f && fz >= 0f && fx < width && fz < height)) return 0;
        int column = (int)fx, row = (int)fz;
        int index = row * ((width + 1) / 2) + column / 2;
        // A short array (a damaged asset) reads as no kind rather than failing every footstep.
        if (index >= types.Length) return 0;
        return (types[index] >> (4 * (column % 2))) & 15;
    }
}
