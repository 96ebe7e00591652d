using Engine;

/// <summary>A map's grid of 4-bit ground kinds, two cells a byte, row by row over x and z from <see cref="origin"/>.</summary>
public class TerrainAreaTypes : Behaviour
{
    public System.Numerics.Vector3 origin;
    public float cellSize = 1f;
    public int width;
    public int height;
    public byte[] data = [];

    /// <summary>The ground kind of the cell under the position, or -1 outside the grid.</summary>
    public int GetAreaType(System.Numerics.Vector3 position)
    {
        if (cellSize <= 0f) return -1;
        int x = (int)MathF.Floor((position.X - origin.X) / cellSize);
        int z = (int)MathF.Floor((position.Z - origin.Z) / cellSize);
        if (x < 0 || z < 0 || x >= width || z >= height) return -1;
        int cell = z * width + x;
        if (cell / 2 >= data.Length) return -1;
        int packed = data[cell / 2];
        return (cell & 1) == 0 ? packed & 0xF : packed >> 4;
    }
}
